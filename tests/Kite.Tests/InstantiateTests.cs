/*
 * Checks what copying a tree of scene objects with Objects.Instantiate carries over. BuildTemplate
 * makes a root, a panel and an inactive button, and fills a Popup with references inside and
 * outside that tree, records, an asset and signal calls; the first test copies it and compares
 * field by field. The second test reads the journal kept by Probe to see when hooks run on a copy,
 * and the third copies a live object through one of its components. A world must be current before
 * Objects.Spawn is called, so the fixture makes one first.
 */
using System.Numerics;
using Kite;
using Kite.Testing;

namespace Kite.Tests;

public class InstantiateTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees objects spawned by
    /// another.
    /// </summary>
    private readonly World _world = WorldDriving.NewWorld();

    [Serializable]
    public sealed class Slot
    {
        public string Label = "";
        public SceneObject? Occupant;
        public Component? Keeper;
    }

    public sealed class Popup : Component
    {
        public SceneObject? Panel;          // inside the tree: remapped
        public Transform? Outside;          // outside the tree: kept
        public List<SceneObject> Items = new();
        public Component[] Parts = [];
        public Slot Slot = new();
        public List<Slot> Slots = new();
        public Material? Look;              // an asset: shared
        public int Score = 7;
        public Vector3 Offset;
        public Signal OnOk = new();
        /// <summary>
        /// Private, yet carried over because of the attribute; the test reads it back through
        /// Secret and expects "s3".
        /// </summary>
        [Authored] private string _secret = "";
        public int RuntimeCounter;          // public, so copied
        public string Fresh = "initial";    // reset below to check the initialiser runs
        public Dictionary<string, int> Lookup = new() { ["seed"] = 1 }; // not a record: starts fresh

        public string Secret
        {
            get => _secret;
            set => _secret = value;
        }

        /// <summary>
        /// Counted per instance, so the test can tell whether a signal call landed on the copy or
        /// on the template.
        /// </summary>
        public int OkCount;
        public void OnClickOK() => OkCount++;
    }

    public sealed class Listener : Component
    {
        public int Heard;
        public void Hear() => Heard++;
    }

    /// <summary>
    /// The objects are made with new, not Objects.Spawn, so the template joins no scene. The tuple
    /// hands back the originals for comparison with the copies.
    /// </summary>
    private static (SceneObject root, Popup popup, SceneObject panel, Listener inner) BuildTemplate(Transform outside, Material look)
    {
        var root = new SceneObject("Popup") { Tag = "UI", Layer = 5 };
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(root.Transform);
        panel.Transform.LocalPosition = new Vector3(1, 2, 3);
        var button = new SceneObject("Button");
        button.Transform.SetParent(panel.Transform);
        button.SetActive(false);
        var inner = button.AddComponent<Listener>();
        var popup = root.AddComponent<Popup>();
        popup.Panel = panel;
        popup.Outside = outside;
        // Mixes two objects of the tree with one from outside, so a single list has to be treated
        // element by element: the copy must hold its own panel and button, but the very same
        // outside object.
        popup.Items = [panel, button, outside.SceneObject];
        // Includes the popup itself: a component's reference to itself must become a reference to
        // its copy.
        popup.Parts = [inner, popup];
        popup.Slot = new Slot { Label = "a", Occupant = button, Keeper = inner };
        popup.Slots = [new Slot { Label = "b", Occupant = outside.SceneObject }];
        popup.Look = look;
        popup.Score = 42;
        popup.Offset = new Vector3(4, 5, 6);
        popup.Secret = "s3";
        popup.RuntimeCounter = 9;
        // The copy must not have this key. Its dictionary comes from the field initialiser, so
        // "seed" is the only key expected there.
        popup.Lookup["extra"] = 2;
        popup.OnOk.AddPersistent(popup, nameof(Popup.OnClickOK));
        popup.OnOk.AddPersistent(inner, nameof(Listener.Hear));
        // Throws so that a listener wrongly carried over would fail the test when the copy's
        // signal is invoked. The template's own signal must therefore not be invoked here.
        popup.OnOk.AddListener(() => throw new InvalidOperationException("run-time listeners are not copied"));
        return (root, popup, panel, inner);
    }

    [Fact]
    public void Copies_remap_references_inside_the_tree_and_keep_those_outside()
    {
        var outside = Objects.Spawn("World Thing").Transform;
        var look = new Material(Color.Red);
        var (template, original, _, _) = BuildTemplate(outside, look);
        var parent = Objects.Spawn("Canvas").Transform;

        var copy = Objects.Instantiate(template, parent);
        var p = copy.GetComponent<Popup>()!;
        var panel = copy.Transform.Find("Panel")!.SceneObject;
        var button = copy.Transform.Find("Panel/Button")!.SceneObject;
        var inner = button.GetComponent<Listener>()!;

        Assert.NotSame(original, p);
        Assert.Same(parent, copy.Transform.Parent);
        Assert.Equal(("Popup", "UI", 5), (copy.Name, copy.Tag, copy.Layer));
        Assert.False(button.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), panel.Transform.LocalPosition);

        Assert.Same(panel, p.Panel);
        Assert.Same(outside, p.Outside);
        Assert.Equal([panel, button, outside.SceneObject], p.Items);
        Assert.NotSame(original.Items, p.Items);
        Assert.Equal(new Component[] { inner, p }, p.Parts);
        Assert.NotSame(original.Slot, p.Slot);
        Assert.Equal(("a", button, (Component?)inner), (p.Slot.Label, p.Slot.Occupant, p.Slot.Keeper));
        Assert.Same(outside.SceneObject, p.Slots[0].Occupant);
        Assert.Same(look, p.Look);
        Assert.Equal((42, new Vector3(4, 5, 6), "s3", 9), (p.Score, p.Offset, p.Secret, p.RuntimeCounter));
        Assert.Equal(["seed"], p.Lookup.Keys);

        // Persistent calls follow the copy; the run-time listener stayed behind.
        Assert.Equal(0, p.OnOk.ListenerCount);
        p.OnOk.Invoke();
        // Two persistent calls fire once each on the copy, giving 1 and 1, and the template's
        // counters stay at 0. Hear is reached although its button is inactive.
        Assert.Equal((1, 1, 0, 0), (p.OkCount, inner.Heard, original.OkCount, template.Transform.Find("Panel/Button")!.SceneObject.GetComponent<Listener>()!.Heard));
    }

    [Fact]
    public void A_template_stays_outside_every_scene_and_copies_come_alive_in_hierarchy_order()
    {
        Probe.Journal.Clear();
        var template = new SceneObject("T");
        template.AddComponent<Probe>();
        var child = new SceneObject("T child");
        child.AddComponent<Probe>();
        child.Transform.SetParent(template.Transform);
        // Two whole frames pass, which would have produced start and frame lines if the template
        // took part in the world.
        _world.Step(2);
        Assert.Empty(Probe.Journal);
        Assert.Null(template.Scene);

        var a = Objects.Instantiate(template);
        Assert.Same(_world.Scenes.Active, a.Scene);
        // A parent gets both create and enable before its child gets create. All four lines are
        // present as soon as Instantiate returns, with no frame in between.
        Assert.Equal(["T.create", "T.enable", "T child.create", "T child.enable"], Probe.Journal);
        Assert.Null(template.Scene);
        Assert.False(template.IsLive);
    }

    [Fact]
    public void Copying_a_live_object_and_getting_the_matching_component()
    {
        var live = Objects.Spawn("Live");
        var l = live.AddComponent<Listener>();
        l.Heard = 3;
        l.Enabled = false;
        // Given a component, Instantiate copies the whole object that carries it and returns the
        // counterpart of that component, here with Heard at 3 and still disabled.
        var copy = Objects.Instantiate(l);
        Assert.NotSame(l, copy);
        Assert.Equal(3, copy.Heard);
        Assert.False(copy.Enabled);
        Assert.Equal("Live", copy.SceneObject.Name);
        Assert.NotSame(live, copy.SceneObject);
    }
}
