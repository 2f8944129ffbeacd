/*
 * Checks the life of a singleton component: found or created on first access, kept across scene
 * changes, replaced after destruction and refused after quit. TestManager is the subject and
 * counts its own creations. The static lookups act on the current world, and NewWorld makes its
 * world current, so the order of those calls decides which instance a test sees.
 */
using Orvane.Utility;
using Kite;
using Kite.Testing;

namespace Orvane.Tests.Framework;

public sealed class TestManager : Singleton<TestManager>
{
    /// <summary>
    /// Stays at 1 as long as the creation hook runs once for this component, however often Instance
    /// is read.
    /// </summary>
    public int Created;
    protected override void OnCreate()
    {
        base.OnCreate();
        Created++;
    }
}

public class SingletonTests
{
    private readonly World _world = WorldDriving.NewWorld();

    /// <summary>
    /// Looks only at the root objects of the loaded scenes; a nested object with the same name is
    /// not counted.
    /// </summary>
    private static int CountObjectsNamed(string name)
    {
        int n = 0;
        foreach (var s in Scenes.Loaded)
            foreach (var r in s.Roots)
                if (r.Name == name) n++;
        return n;
    }

    [Fact]
    public void First_access_creates_one_named_object_that_survives_and_is_handed_out_again()
    {
        Assert.False(TestManager.CheckInstance); // never searches, never creates
        var first = TestManager.Instance;
        Assert.NotNull(first);
        Assert.Equal("Orvane.Tests.Framework.TestManager (Singleton)", first.SceneObject.Name);
        Assert.True(first.SceneObject.SurvivesSceneChanges); // marked on create, before Instance returned
        Assert.Equal(1, first.Created);
        Assert.Same(first, TestManager.Instance);
        Assert.Equal(1, CountObjectsNamed(first.SceneObject.Name));
        Assert.True(TestManager.CheckInstance);

        _world.Scenes.Register("Other", _ => { });
        _world.Scenes.Load("Other");
        Assert.Same(first, TestManager.Instance);
        Assert.False(first.IsDestroyed);
    }

    [Fact]
    public void An_active_placed_instance_is_found_and_an_inactive_one_is_not()
    {
        // The inactive one is added first, so getting placed back shows that the search skips
        // inactive objects. The count of 0 shows that nothing was created either.
        var inactive = Objects.Spawn("Sleeping");
        inactive.SetActive(false);
        inactive.AddComponent<TestManager>();
        var placed = Objects.Spawn("Placed").AddComponent<TestManager>();

        Assert.Same(placed, TestManager.Instance);
        Assert.Equal(0, CountObjectsNamed("Orvane.Tests.Framework.TestManager (Singleton)"));

        // A new world is needed because the current one already has its instance. Here the sleeper
        // is the only candidate, so Instance has to create an object of its own.
        WorldDriving.NewWorld();
        var sleeper = Objects.Spawn("Sleeping");
        sleeper.SetActive(false);
        var hidden = sleeper.AddComponent<TestManager>();
        var made = TestManager.Instance;
        Assert.NotSame(hidden, made);
        Assert.Equal("Orvane.Tests.Framework.TestManager (Singleton)", made!.SceneObject.Name);
    }

    [Fact]
    public void A_destroyed_instance_is_replaced_and_after_quit_there_is_none()
    {
        var first = TestManager.Instance!;
        // The destruction takes effect within this call, so CheckInstance can be read without
        // stepping the world.
        Objects.DestroyImmediate(first.SceneObject);
        Assert.False(TestManager.CheckInstance);
        var second = TestManager.Instance;
        Assert.NotSame(first, second);
        Assert.True(TestManager.CheckInstance);

        // Quitting closes access but leaves the second object in place: the count of 1 shows that
        // it still exists and that asking for Instance made no further one.
        _world.RunQuit();
        Assert.False(TestManager.CheckInstance);
        Assert.Null(TestManager.Instance);
        Assert.Equal(1, CountObjectsNamed("Orvane.Tests.Framework.TestManager (Singleton)"));
    }

    [Fact]
    public void DontDestroy_keeps_its_object_and_children_across_a_scene_change()
    {
        _world.Scenes.Register("A", scene =>
        {
            var keep = scene.Add(new SceneObject("Keep"));
            keep.AddComponent<DontDestroy>();
            var child = new SceneObject("Child");
            // Attached after DontDestroy was added and without a component of its own, so the
            // child is kept only through its parent.
            child.Transform.SetParent(keep.Transform);
            scene.Add(new SceneObject("Lose"));
        });
        _world.Scenes.Register("B", _ => { });
        _world.Scenes.Load("A");
        // Fetched before the change, because the reference is needed afterwards to ask whether the
        // object was destroyed.
        var lose = Objects.Find("Lose")!;
        _world.Scenes.Load("B");
        Assert.NotNull(Objects.Find("Keep/Child"));
        Assert.True(lose.IsDestroyed);
    }

    [Fact]
    public void Each_world_has_its_own_instance_and_closing_flag()
    {
        var mine = TestManager.Instance!;
        var other = WorldDriving.NewWorld();
        Assert.False(TestManager.CheckInstance); // the other world has none yet
        var theirs = TestManager.Instance!;
        Assert.NotSame(mine, theirs);
        Assert.Same(other, theirs.World);

        other.RunQuit();
        Assert.Null(TestManager.Instance);
        // Makes the first world current for this block; the static calls before it went to the
        // other world.
        using (_world.Enter())
        {
            Assert.Same(mine, TestManager.Instance); // quitting the other world closed only its own
            Assert.True(TestManager.CheckInstance);
        }
    }
}
