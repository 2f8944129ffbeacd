using Orvane.PoolManager;
using Kite;

namespace Orvane.Tests.Pooling;

/// <summary>Small templates and pools for the pooling tests.</summary>
internal static class PoolTesting
{
    /// <summary>A detached template with a child, as authoring builds one.</summary>
    public static SceneObject Template(string name)
    {
        var t = new SceneObject(name);
        new SceneObject("Part").Transform.SetParent(t.Transform, false);
        return t;
    }

    /// <summary>A live spawn pool made by code, named <paramref name="name"/>, with one template pool registered.</summary>
    public static (ZuSpawnPool pool, ZuTemplatePool templatePool) PoolWith(ZuTemplatePool templatePool, string name = "Test")
    {
        var pool = Objects.Spawn(name + " Pool").AddComponent<ZuSpawnPool>();
        pool.poolName = name;
        Assert.True(pool.CreateTemplatePool(templatePool));
        return (pool, templatePool);
    }

    public static int Active(IReadOnlyList<SceneObject> list)
    {
        int n = 0;
        foreach (var o in list) if (o.ActiveSelf) n++;
        return n;
    }
}
