using System.Collections.ObjectModel;
using Kite;

namespace Orvane.PoolManager
{
    /// <summary>
    /// Pools the instances of one object template inside a spawn pool: despawned instances ready for reuse
    /// (oldest first) and spawned ones in use (in order of spawning), an optional cap that refuses or
    /// recycles the oldest, preloading and the culling of surplus despawned instances.
    /// Authored inside a spawn pool's list, or made in code by a spawn of a new template; every setting
    /// starts at 0 or false.
    /// </summary>
    [Serializable]
    public class ZuTemplatePool
    {
        public int preloadAmount;
        public bool preloadTime;
        public int preloadFrames;
        public float preloadDelay;

        public bool limitInstances;
        public int limitAmount;
        public bool limitFIFO;

        public bool cullDespawned;
        public int cullAbove;
        public float cullDelay;
        public int cullMaxPerPass;

        [Authored] internal ZuSpawnPool? spawnPool;
        internal List<SceneObject>? despawnedPool;
        internal List<SceneObject>? spawnedPool;
        internal bool cullingInstances;

        [Authored] private string? _templateName;
        [Authored] private SceneObject? _template;

        private ReadOnlyCollection<SceneObject>? _despawnedView;
        private ReadOnlyCollection<SceneObject>? _spawnedView;

        public ZuTemplatePool(SceneObject? template)
        {
            if (!template.Present()) return;
            _template = template;
            _templateName = template.Name;
        }

        // Instantiation copies authored pools field by field.
        private ZuTemplatePool() { }

        public int TotalCount => (despawnedPool?.Count ?? 0) + (spawnedPool?.Count ?? 0);

        public IReadOnlyList<SceneObject> DespawnedPool => (IReadOnlyList<SceneObject>?)_despawnedView ?? Array.Empty<SceneObject>();
        public IReadOnlyList<SceneObject> SpawnedPool => (IReadOnlyList<SceneObject>?)_spawnedView ?? Array.Empty<SceneObject>();

        public ZuSpawnPool? SpawnPool => spawnPool;
        public SceneObject? Template => _template;
        public string? TemplateName => _templateName;

        /// <summary>Called by the owner when it registers this pool.</summary>
        internal void Register(ZuSpawnPool owner)
        {
            spawnPool = owner;
            despawnedPool = new List<SceneObject>();
            spawnedPool = new List<SceneObject>();
            _despawnedView = despawnedPool.AsReadOnly();
            _spawnedView = spawnedPool.AsReadOnly();
        }

        /// <summary>A new instance under the owner, added to the despawned list; active or not as the template is.</summary>
        public SceneObject? SpawnNew()
        {
            if (!_template.Present() || !spawnPool.Present() || despawnedPool is null) return null;
            var go = Objects.Instantiate(_template, spawnPool.Transform);
            despawnedPool.Add(go);
            return go;
        }

        internal void PreloadInstances(int count)
        {
            for (int i = 0; i < count; i++)
            {
                var go = SpawnNew();
                if (go is null) return;
                go.SetActive(false);
            }
        }

        /// <summary>
        /// Reuses the instance despawned longest ago, else recycles the oldest spawned one at a FIFO cap
        /// (<paramref name="isFIFO"/>), else refuses at a cap, else makes a new one. The instance is not
        /// moved: placing it is the caller's work.
        /// </summary>
        internal SceneObject? Spawn(out bool isFIFO)
        {
            isFIFO = false;
            if (despawnedPool is null || spawnedPool is null) return null;
            SceneObject? go;
            bool recycled = false;
            if (despawnedPool.Count > 0)
            {
                go = despawnedPool[0];
                despawnedPool.RemoveAt(0);
            }
            else if (limitInstances && spawnedPool.Count >= limitAmount)
            {
                if (!limitFIFO || spawnedPool.Count == 0) return null;
                recycled = true;
                go = spawnedPool[0];
                spawnedPool.RemoveAt(0);
            }
            else
            {
                go = SpawnNew();
                if (go is null) return null;
                despawnedPool.RemoveAt(despawnedPool.Count - 1);
            }

            // Destroyed from outside: it has left the list, and this spawn gives nothing.
            if (!go.Present()) return null;
            go.SetActive(true);
            spawnedPool.Add(go);
            isFIFO = recycled;
            return go;
        }

        /// <summary>Takes a spawned instance back under the owner (local placement kept) and deactivates it.</summary>
        internal void Despawn(SceneObject? go)
        {
            if (!go.Present() || spawnedPool is null || despawnedPool is null || !spawnedPool.Remove(go)) return;
            if (spawnPool.Present()) go.Transform.SetParent(spawnPool.Transform, false);
            go.SetActive(false);
            despawnedPool.Add(go);
        }

        /// <summary>Destroys up to <paramref name="count"/> despawned instances, those despawned longest ago first.</summary>
        internal void DestroyDespawnInstances(int count)
        {
            if (despawnedPool is null) return;
            int n = Math.Min(count, despawnedPool.Count);
            if (n < 1) return;
            for (int i = 0; i < n; i++) Objects.Destroy(despawnedPool[i]);
            despawnedPool.RemoveRange(0, n);
        }

        /// <summary>Destroys every instance, despawned or in use wherever it is.</summary>
        internal void DestroyInstancesAll()
        {
            if (despawnedPool is not null)
            {
                for (int i = 0; i < despawnedPool.Count; i++) Objects.Destroy(despawnedPool[i]);
                despawnedPool.Clear();
            }
            if (spawnedPool is not null)
            {
                for (int i = 0; i < spawnedPool.Count; i++) Objects.Destroy(spawnedPool[i]);
                spawnedPool.Clear();
            }
        }
    }
}
