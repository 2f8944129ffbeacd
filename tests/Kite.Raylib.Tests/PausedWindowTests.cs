using System.Diagnostics;
using Twinklo.Content;
using Twinklo.Content.Game;
using Kite;
using Kite.Raylib;

namespace Kite.Raylib.Tests;

/// <summary>The shipped game in the window while the window is in the background: few frames, nothing moving.</summary>
[Collection(WindowCollection.Name)]
public class PausedWindowTests
{
    private readonly record struct Drawn(double At, double GameTime, double RealTime, float IdolZ, bool Paused, bool Overlay);

    /// <summary>
    /// Notes every frame the window runs: when (by the wall clock), the game's clock, the frames' own clock and
    /// where the idol is. The run starts at the fifth frame.
    /// </summary>
    private sealed class FrameLog(Stopwatch clock, MainGameManager manager, PauseOverlay overlay) : IWorldSystem
    {
        public readonly List<Drawn> Frames = new();

        public void Run(World world)
        {
            if (Frames.Count == 5) manager.m_InGame!.OnClickTouchStart();
            Frames.Add(new Drawn(clock.Elapsed.TotalSeconds, world.Time.SinceStartPrecise, world.Time.UnscaledSinceStartPrecise,
                manager.m_movehandler!.Transform.Position.Z, world.IsPaused, overlay.IsShown));
        }
    }

    [SkippableFact]
    public void In_the_background_mid_run_the_window_draws_a_few_frames_a_second_and_the_stage_stands_still_until_a_tap()
    {
        Skip.IfNot(RaylibHost.DisplayAvailable, "No display: window tests need one (run them under xvfb-run).");
        // In front for the first second (the run starts), behind another window for the next three, in front again for one.
        var clock = new Stopwatch();
        const double away = 1.0, back = 4.0, end = 5.0;
        bool Behind() => clock.Elapsed.TotalSeconds is >= away and < back;
        RaylibHost? hostRef = null;
        var host = hostRef = new RaylibHost(new HostOptions { Hidden = true, TargetFps = 60, Width = 225, Height = 400, InBackground = Behind });
        var world = WindowDrawingTests.WorldFor(host, TwinkloContent.ResourceFolder);
        TwinkloContent.Register(world);
        FrameLog? log = null;
        MainGameManager? manager = null;
        using var closer = new Timer(_ => hostRef.RequestClose(), null, TimeSpan.FromSeconds(end), Timeout.InfiniteTimeSpan);
        host.Run(world, () =>
        {
            world.Scenes.Load(GameScene.Name);
            manager = Objects.FindComponent<MainGameManager>()!;
            log = new FrameLog(clock, manager, Objects.FindComponent<PauseOverlay>(includeInactive: true)!);
            world.AddSystem(FramePhase.HostAfter, log);
            clock.Start();
        });
        Assert.NotNull(log);
        var frames = log.Frames;
        // The run is under way before the window goes behind.
        var before = frames.Where(f => f.At < away).ToList();
        Assert.True(before[^1].IdolZ > before[0].IdolZ + 0.5f, "the idol walks before the window goes behind");

        // Behind: the paused picture's few frames, then one repaint a second.
        var behind = frames.Where(f => f.At >= away + 0.1 && f.At < back).ToList();
        string seen = string.Join(", ", behind.Select(f => $"{f.At:0.00} s"));
        Assert.True(behind.Count <= 3 + (int)(back - away) + 1, $"{behind.Count} frames drawn behind: {seen}");
        Assert.True(behind.Count >= 2, $"the window still repaints behind: {seen}");
        Assert.All(behind, f => Assert.True(f.Paused));
        // Nothing moves while it is behind, not even the frames' own clock: everything stands where it was.
        Assert.Single(behind.Select(f => (f.GameTime, f.RealTime, f.IdolZ)).Distinct());

        // In front again: frames at the full rate and their clock going on, while the game waits for the tap on
        // the overlay with its clock and the idol where they stood.
        var after = frames.Where(f => f.At >= back + 0.2).ToList();
        Assert.True(after.Count >= 10, $"{after.Count} frames in front again");
        Assert.All(after, f => Assert.False(f.Paused));
        Assert.True(after[^1].RealTime > behind[^1].RealTime);
        Assert.Equal(behind[^1].GameTime, after[^1].GameTime);
        Assert.Equal(behind[^1].IdolZ, after[^1].IdolZ);
        Assert.True(after[^1].Overlay, "\"" + PauseOverlay.Message + "\" waits for a tap");
        Assert.DoesNotContain(before, f => f.Overlay);
    }
}
