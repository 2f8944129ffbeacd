/*
 * Pins down the order in which the engine calls a component's hooks. A Probe writes its label and
 * the hook's name to a static journal, the test drives frames by hand, and the journal is compared
 * whole, so an extra or missing call fails as well.
 */
using Twinklo.Engine;
using Twinklo.Engine.Testing;

namespace Engine.Tests;

public class LifecycleTests
{
    /// <summary>Records every hook call into a shared journal.</summary>
    public sealed class Probe : Component
    {
        public static readonly List<string> Journal = new();
        public string Label = "";
        public Action<Probe>? OnCreateAction;
        public Action<Probe>? OnFrameAction;

        private void Note(string hook) => Journal.Add($"{Label}.{hook}");
        protected override void OnCreate() { Note("create"); OnCreateAction?.Invoke(this); }
        protected override void OnEnable() => Note("enable");
        protected override void OnStart() => Note("start");
        protected override void OnPhysicsStep() => Note("step");
        protected override void OnFrame() { Note("frame"); OnFrameAction?.Invoke(this); }
        protected override void OnDisable() => Note("disable");
        protected override void OnDestroy() => Note("destroy");
    }

    /// <summary>
    /// The journal is static and outlives a test, while xUnit builds the class anew for each one,
    /// so it is emptied here.
    /// </summary>
    public LifecycleTests()
    {
        WorldDriving.NewWorld();
        Probe.Journal.Clear();
    }

    private static Probe Add(SceneObject o, string label)
    {
        var p = o.AddComponent<Probe>();
        p.Label = label;
        return p;
    }

    [Fact]
    public void Hooks_run_create_enable_start_then_physics_steps_before_frame()
    {
        var o = Objects.Spawn("A");
        var p = o.AddComponent<Probe>();
        // AddComponent has already run create and enable by now, so those two entries carry the
        // empty label.
        p.Label = "a";
        World.Current.Frame(0.02f);
        World.Current.Frame(0.02f);
        Assert.Equal(
            new[] { ".create", ".enable", "a.start", "a.step", "a.frame", "a.step", "a.frame" },
            Probe.Journal);
    }
}
