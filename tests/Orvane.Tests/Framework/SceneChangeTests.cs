/*
 * Checks two kinds of loading: a scene change that goes through a loading scene with a progress
 * bar, and a queue of loading steps run one after another. The scene tests register both scenes,
 * start the change through the manager, then advance frames until Stage is among the loaded
 * scenes. The step tests write events to a shared static list and compare it as a whole, so a
 * missing, repeated or misplaced call fails. That list must be cleared before each test.
 */
using Orvane;
using Orvane.Loading;
using Kite;
using Kite.Testing;

namespace Orvane.Tests.Framework;

public class SceneChangeTests
{
    private readonly World _world = WorldDriving.NewWorld();

    /// <summary>A loading scene whose bar hands itself over on start, and a target scene built in five steps.</summary>
    private UiImage? RegisterScenes(bool withBar = true)
    {
        UiImage? bar = null;
        _world.Scenes.Register("loading", scene =>
        {
            if (!withBar) return;
            var canvas = scene.Add(SceneObject.CreateUi("Canvas"));
            canvas.AddComponent<Canvas>();
            var fill = Objects.SpawnUi("Bar", canvas.Transform);
            bar = fill.AddComponent<UiImage>();
            bar.Kind = ImageKind.Filled;
            bar.FillAmount = 0;
            fill.AddComponent<LoadingProgressBar>();
        });
        _world.Scenes.Register("Stage", Steps);
        return bar;

        // Each yield reports progress, 0.2, 0.4 and so on up to 1, and lets the build spread over
        // frames instead of finishing in one go.
        static IEnumerable<float> Steps(Scene scene)
        {
            for (int i = 1; i <= 5; i++)
            {
                scene.Add(new SceneObject("Part " + i));
                yield return i / 5f;
            }
        }
    }

    private static bool StageLive() => Scenes.Loaded.Any(s => s.Name == "Stage");

    [Fact]
    public void A_change_passes_through_the_loading_scene_and_activates_only_when_the_bar_is_exactly_full()
    {
        RegisterScenes();
        var manager = SceneManager.Instance!;
        manager.LoadScene("Stage");

        // fills gets one entry per frame, so its index equals the frame number; -1 marks a frame
        // with no bar present. The loop ends when Stage is live, or after 600 frames with liveAt
        // still -1, which fails the next assertion.
        var fills = new List<float>();
        int liveAt = -1;
        for (int frame = 0; frame < 600 && liveAt < 0; frame++)
        {
            _world.Step();
            fills.Add(manager.progressBar.Present() ? manager.progressBar.FillAmount : -1f);
            if (StageLive()) liveAt = frame;
        }
        Assert.True(liveAt > 0);
        // IndexOf needs exactly 1. If the bar never got there, fullAt would be -1 and the
        // comparison below would expect frame 0, which cannot hold once liveAt is above 20.
        int fullAt = fills.IndexOf(1f);
        // Built in a few frames, the scene waits for the bar, and comes in the frame after it is exactly full.
        Assert.True(liveAt > 20, $"came in at frame {liveAt}");
        Assert.Equal(fullAt + 1, liveAt);
        for (int i = 0; i < fullAt; i++) Assert.True(fills[i] < 1f);
        // Frames without a bar are dropped so that their -1 does not disturb the never-decreasing
        // check. A value between 0 and 0.9 then proves that the bar moves gradually instead of
        // jumping to full.
        var shown = fills.Where(f => f >= 0).ToList();
        for (int i = 1; i < shown.Count; i++) Assert.True(shown[i] >= shown[i - 1]);
        Assert.Contains(shown, f => f > 0f && f < 0.9f);
        // The loading scene stays loaded beside the new one; the manager survived the change.
        Assert.Contains(Scenes.Loaded, s => s.Name == "loading");
        Assert.Same(manager, SceneManager.Instance);
    }

    [Fact]
    public void The_routine_waits_one_second_after_the_new_scene_came_in()
    {
        RegisterScenes();
        var manager = SceneManager.Instance!;
        // Starting the routine by hand gives a handle to watch. It must still run 0.9 s after
        // Stage came in and be finished at 1.1 s, which brackets the one-second wait.
        var handle = manager.StartRoutine(manager.LoadSceneAsync("Stage"));
        Assert.True(_world.RunUntil(StageLive, 600));
        _world.RunFor(0.9f);
        Assert.True(handle.IsRunning);
        _world.RunFor(0.2f);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void A_change_with_no_bar_handed_over_still_completes()
    {
        // The loading scene is built empty, so progressBar stays null and the change must not wait
        // for a bar to fill.
        RegisterScenes(withBar: false);
        SceneManager.Instance!.LoadScene("Stage");
        Assert.True(_world.RunUntil(StageLive, 600));
        Assert.Null(SceneManager.Instance!.progressBar);
    }
}

public class LoadingFlowTests
{
    private readonly World _world = WorldDriving.NewWorld();
    /// <summary>
    /// Static because the flow creates the nodes from their type, so a test cannot hand them a list
    /// of its own. xUnit runs the tests of one class one after another, which keeps their entries
    /// apart.
    /// </summary>
    internal static readonly List<string> Calls = new();

    public LoadingFlowTests() => Calls.Clear();

    public abstract class Step : LoadingNode
    {
        protected abstract string Id { get; }
        public override void DoLoading() => Calls.Add(Id + " start");
        public void Finish()
        {
            // Recorded before Done(), since Done() may move the flow on and so add later entries.
            Calls.Add(Id + " done");
            Done();
        }
    }

    public sealed class A : Step { protected override string Id => "A"; }
    public sealed class B : Step { protected override string Id => "B"; }
    public sealed class C : Step { protected override string Id => "C"; }

    public sealed class Instant : LoadingNode
    {
        public override void DoLoading()
        {
            Calls.Add("instant " + Time.FrameCount);
            Done();
        }
    }

    private LoadingFlow Flow()
    {
        var flow = LoadingFlow.Instance!;
        flow.ShowLoadingDelegate = () => Calls.Add("show");
        flow.HideLoadingDelegate = () => Calls.Add("hide");
        return flow;
    }

    [Fact]
    public void Steps_run_in_order_each_after_the_one_before_is_done_between_one_show_and_one_hide()
    {
        var flow = Flow();
        flow.PushLoadingNode<A>();
        flow.PushLoadingNode<B>();
        flow.PushLoadingNode<C>();
        flow.StartLoading();
        Assert.Equal(["show", "A start"], Calls);
        _world.RunFor(0.5f);
        Assert.Equal(["show", "A start"], Calls);

        // The next start and the removal of the finished node need not happen inside Finish(), so
        // the world runs 0.15 s before each check.
        flow.GetComponent<A>()!.Finish();
        _world.RunFor(0.15f);
        Assert.Equal(["show", "A start", "A done", "B start"], Calls);
        Assert.Null(flow.GetComponent<A>()); // destroyed once done
        flow.GetComponent<B>()!.Finish();
        _world.RunFor(0.15f);
        flow.GetComponent<C>()!.Finish();
        _world.RunFor(0.15f);
        Assert.Equal(["show", "A start", "A done", "B start", "B done", "C start", "C done", "hide"], Calls);
        Assert.False(flow.loading);
    }

    [Fact]
    public void A_step_done_inside_its_start_costs_no_wait_and_an_empty_queue_shows_and_hides_at_once()
    {
        var flow = Flow();
        flow.StartLoading();
        Assert.Equal(["show", "hide"], Calls);
        Calls.Clear();

        _world.Step();
        flow.PushLoadingNode<Instant>();
        flow.PushLoadingNode<Instant>();
        flow.StartLoading();
        // Read with no world step since StartLoading, so equal numbers prove that both nodes ran
        // within that one call.
        long frame = Time.FrameCount;
        Assert.Equal(["show", "instant " + frame, "instant " + frame, "hide"], Calls);
        _world.Step();
        Assert.Null(flow.GetComponent<Instant>());
    }

    [Fact]
    public void Pushing_and_starting_during_a_run_change_nothing()
    {
        var flow = Flow();
        flow.PushLoadingNode<A>();
        flow.StartLoading();
        flow.PushLoadingNode<B>();
        flow.StartLoading();
        // A left the queue when it started, so an empty queue here shows that B was turned away,
        // not kept for a later run.
        Assert.Empty(flow.loadingNodes);
        Assert.Null(flow.GetComponent<B>());
        flow.GetComponent<A>()!.Finish();
        _world.RunFor(0.2f);
        Assert.Equal(["show", "A start", "A done", "hide"], Calls);
    }
}
