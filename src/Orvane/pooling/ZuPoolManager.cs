using System.Diagnostics.CodeAnalysis;
using Kite;

namespace Orvane.PoolManager
{
    /// <summary>
    /// The registry of spawn pools by name (exact, case-sensitive). It lives across scene changes; pools
    /// authored in a scene join it when the indexer is first asked for their name.
    /// </summary>
    public class ZuPoolManager : ZuSingleton<ZuPoolManager>
    {
        private readonly Dictionary<string, ZuSpawnPool> _pools = new(StringComparer.Ordinal);
        private readonly List<ZuSpawnPool> _search = new();

        protected override bool _dontDestoryOnLoad => true;

        /// <summary>The pool of this name: registered, else the first active one in the loaded scenes (registered now), else a new one.</summary>
        public ZuSpawnPool? this[string key]
        {
            get
            {
                key ??= "";
                if (_pools.TryGetValue(key, out var pool)) return pool;

                _search.Clear();
                Objects.FindComponents(_search);
                for (int i = 0; i < _search.Count; i++)
                {
                    if (!string.Equals(_search[i].poolName, key, StringComparison.Ordinal)) continue;
                    pool = _search[i];
                    _search.Clear();
                    _pools[key] = pool;
                    Log.Info("Regist " + key + " spawnPool.");
                    return pool;
                }
                _search.Clear();
                return Create(key);
            }
        }

        public bool ContainsKey(string poolName) => poolName is not null && _pools.ContainsKey(poolName);

        public bool TryGetValue(string poolName, [MaybeNullWhen(false)] out ZuSpawnPool spawnPool)
        {
            if (poolName is null)
            {
                spawnPool = null;
                return false;
            }
            return _pools.TryGetValue(poolName, out spawnPool);
        }

        /// <summary>Makes and registers a pool on a new scene object "name Pool"; a taken name gives the registered pool.</summary>
        public ZuSpawnPool? Create(string poolName)
        {
            if (string.IsNullOrEmpty(poolName))
            {
                Log.Error("poolName is Empty.");
                return null;
            }
            if (_pools.TryGetValue(poolName, out var existing))
            {
                Log.Warning("Already Created Spawn Pool => " + poolName);
                return existing;
            }
            var go = Objects.Spawn(poolName + " Pool");
            var pool = go.AddComponent<ZuSpawnPool>();
            pool.poolName = poolName;
            _pools.Add(poolName, pool);
            return pool;
        }

        /// <summary>As <see cref="Create(string)"/>, then puts the pool (new or not) under <paramref name="parent"/>, keeping its world placement.</summary>
        public ZuSpawnPool? Create(string poolName, Transform? parent)
        {
            var pool = Create(poolName);
            if (pool is null) return null;
            // A destroyed parent cannot take children: the pool stays where it is.
            if (parent is null || parent.Present()) pool.Transform.SetParent(parent, true);
            return pool;
        }

        /// <summary>Destroys the named pool's scene object (with every instance it made) and forgets the name at once.</summary>
        public void Destroy(string poolName)
        {
            if (string.IsNullOrEmpty(poolName) || !_pools.TryGetValue(poolName, out var pool)) return;
            if (pool.Present()) Objects.Destroy(pool.SceneObject);
            _pools.Remove(poolName);
        }

        public void DestroyAll()
        {
            foreach (var pool in _pools.Values)
                if (pool.Present()) Objects.Destroy(pool.SceneObject);
            _pools.Clear();
        }

        /// <summary>
        /// Forgets a name without destroying anything; a pool calls it as it is destroyed. Only that pool's
        /// own entry goes: a pool registered under the same name since then stays registered.
        /// </summary>
        internal void DestroyPoolReference(string? poolName, ZuSpawnPool? owner = null)
        {
            if (poolName is null || !_pools.TryGetValue(poolName, out var registered)) return;
            if (owner is not null && !ReferenceEquals(registered, owner)) return;
            _pools.Remove(poolName);
        }
    }
}
