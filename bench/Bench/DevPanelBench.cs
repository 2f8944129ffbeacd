using BenchmarkDotNet.Attributes;
using Orvane.EasterEgg;
using Twinklo.Content;
using Kite;
using Kite.Testing;

namespace Bench;

/// <summary>
/// The immediate-mode GUI: a steady frame of the demo scene with the developer panel open (its 40 buttons,
/// 50 messages, the input line; both passes of its hook), against the same scene with the panel closed.
/// </summary>
[MemoryDiagnoser]
public class DevPanelBench
{
    private World _world = null!;
    private EasterEggDemo _panel = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = WorldDriving.NewWorld(resourceFolder: TwinkloContent.ResourceFolder);
        TwinkloContent.Register(_world);
        _world.Scenes.Load(EasterEggDemoScene.Name);
        _world.Step(2);
        _panel = Objects.FindComponent<EasterEggDemo>()!;
        _panel.ShowEasterEggButton();
        // Fill the message list by pressing the demo buttons in the middle of the screen.
        var at = new System.Numerics.Vector2(Platform.ScreenWidth / 2f, Platform.ScreenHeight * 0.3f);
        for (int i = 0; i < 60; i++)
        {
            _world.Input.SetMousePosition(at - new System.Numerics.Vector2(0, i % 8 * 25));
            _world.Input.ClickMouseButton(0);
            _world.Step();
        }
        _world.Step(240);
    }

    /// <summary>One 60 Hz frame with the panel open and nothing changing.</summary>
    [Benchmark]
    public void OpenPanelFrame() => _world.Frame(1f / 60f);

    /// <summary>One 60 Hz frame of the same screen with the panel closed, for comparison.</summary>
    [Benchmark(Baseline = true)]
    public void ClosedPanelFrame()
    {
        _panel.HideEasterEggButton();
        _world.Frame(1f / 60f);
        _panel.ShowEasterEggButton();
    }
}
