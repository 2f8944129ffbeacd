using System.Collections;
using System.Collections.ObjectModel;
using Kite;

namespace Orvane.PoolManager
{
    /// <summary>
    /// A named pool on its own scene object: one template pool per object template (keyed by the
    /// template's name, in order of creation), handing out instances under this object and taking them
    /// back. Destroying the pool destroys every instance it made and unregisters its name.
    /// </summary>
    public class ZuSpawnPool : Component
    {
        [Authored] internal string? poolName;
        public bool _dontDestroyOnLoad;
        public List<ZuTemplatePool> _preloadTemplatePools = new();

        private readonly Dictionary<string, ZuTemplatePool> _templatePools = new(StringComparer.Ordinal);
        // The same pools in order of creation, for spawning by position.
        private readonly List<ZuTemplatePool> _templateOrder = new();
        private bool _refused;
        private readonly Dictionary<SceneObject, string> _spawnedObjects = new(ReferenceEqualityComparer.Instance);

        public string? PoolName => poolName;

        /// <summary>Every instance of every template pool, spawned and despawned.</summary>
        public int Count
        {
            get
            {
                int n = 0;
                for (int i = 0; i < _templateOrder.Count; i++) n += _templateOrder[i].TotalCount;
                return n;
            }
        }

        /// <summary>The template pools by template name; a new read-only view on each call.</summary>
        public IReadOnlyDictionary<string, ZuTemplatePool> TemplatePools => new ReadOnlyDictionary<string, ZuTemplatePool>(_templatePools);

        protected override void OnCreate()
        {
            if (!IsFirstPoolOnObject())
            {
                Log.Error("Already ZuSpawnPool on " + SceneObject.Name + ". Destroy the second one.");
                _refused = true;
                Objects.Destroy(this);
                return;
            }
            if (poolName is { Length: 0 }) Log.Warning(SceneObject.Name + " => Pool Name is Empty.");
            if (_dontDestroyOnLoad) Objects.MarkSurvivor(SceneObject);
            var authored = _preloadTemplatePools;
            if (authored is null) return;
            for (int i = 0; i < authored.Count; i++) CreateTemplatePool(authored[i]);
        }

        /// <summary>An object carries one spawn pool: the first one added that is still there.</summary>
        private bool IsFirstPoolOnObject()
        {
            var pools = SceneObject.GetComponents<ZuSpawnPool>();
            for (int i = 0; i < pools.Count; i++)
            {
                if (ReferenceEquals(pools[i], this)) return true;
                if (!pools[i]._refused) return false;
            }
            return true;
        }

        protected override void OnDestroy()
        {
            if (_refused) return;
            StopAllRoutines();
            for (int i = 0; i < _templateOrder.Count; i++) _templateOrder[i].DestroyInstancesAll();
            if (ZuPoolManager.CheckInstance()) ZuPoolManager.Instance!.DestroyPoolReference(poolName, this);
        }

        /// <summary>
        /// Registers a template pool for its template and starts its preload (a preload without delay is
        /// done when this returns). Refuses a missing pool or template, an unnamed template and a name
        /// already pooled here.
        /// </summary>
        public bool CreateTemplatePool(ZuTemplatePool? templatePool)
        {
            if (templatePool is null) return false;
            var template = templatePool.Template;
            if (!template.Present() || string.IsNullOrEmpty(template.Name) || _templatePools.ContainsKey(template.Name)) return false;
            templatePool.Register(this);
            _templatePools.Add(template.Name, templatePool);
            _templateOrder.Add(templatePool);
            StartRoutine(StartPreloadTemplatePool(templatePool));
            return true;
        }

        // --- spawning ---

        /// <summary>An instance from the template pool at this position; none when out of range.</summary>
        public SceneObject? Spawn(int index) => Spawn(index, out _);

        public SceneObject? Spawn(int index, out bool isFIFO)
        {
            if (index < 0 || index >= _templateOrder.Count)
            {
                isFIFO = false;
                return null;
            }
            return Spawn(_templateOrder[index].Template, out isFIFO, 0);
        }

        /// <summary>An instance from the template pool of this name; none (and no new pool) when no pool bears it.</summary>
        public SceneObject? Spawn(string template) => Spawn(template, out _);

        public SceneObject? Spawn(string template, out bool isFIFO)
        {
            isFIFO = false;
            if (template is null || !_templatePools.TryGetValue(template, out var templatePool)) return null;
            var go = templatePool.Spawn(out isFIFO);
            if (go is not null && !isFIFO) _spawnedObjects[go] = template;
            return go;
        }

        /// <summary>An instance of this template, making its template pool (with this preload) on first use.</summary>
        public SceneObject? Spawn(SceneObject? template, int preloadAmount) => Spawn(template, out _, preloadAmount);

        /// <summary>
        /// An instance of this template, making its template pool (with this preload) on first use.
        /// <paramref name="isFIFO"/> tells that the instance was taken back from its use at the pool's cap.
        /// </summary>
        public SceneObject? Spawn(SceneObject? template, out bool isFIFO, int preloadAmount)
        {
            isFIFO = false;
            if (!template.Present()) return null;
            var name = template.Name;
            if (!_templatePools.TryGetValue(name, out var templatePool))
            {
                templatePool = new ZuTemplatePool(template) { preloadAmount = preloadAmount };
                if (!CreateTemplatePool(templatePool)) return null;
            }
            var go = templatePool.Spawn(out isFIFO);
            // A FIFO-recycled instance is on record already.
            if (go is not null && !isFIFO) _spawnedObjects[go] = name;
            return go;
        }

        /// <summary>Takes back an instance this pool handed out; anything else, or the same instance again, is ignored.</summary>
        public void Despawn(SceneObject? go)
        {
            if (go is null || !_spawnedObjects.Remove(go, out var name)) return;
            if (!_templatePools.TryGetValue(name, out var templatePool)) return;
            templatePool.Despawn(go);
            if (templatePool.cullDespawned && !templatePool.cullingInstances)
                StartRoutine(StartCullingTemplatePool(templatePool));
        }

        // --- the two timed routines ---

        /// <summary>Makes the preload: at once, or after the delay (all at once, or spread over frames).</summary>
        internal IEnumerator StartPreloadTemplatePool(ZuTemplatePool templatePool)
        {
            if (templatePool.preloadAmount < 1) yield break;
            if (!templatePool.preloadTime)
            {
                templatePool.PreloadInstances(templatePool.preloadAmount);
                yield break;
            }
            yield return new WaitSeconds(templatePool.preloadDelay);

            int amount = templatePool.preloadAmount;
            int frames = templatePool.preloadFrames;
            if (frames <= 0)
            {
                templatePool.PreloadInstances(amount);
                yield break;
            }
            // Integer division: 10 over 3 frames makes 3 + 3 + 3.
            int amountPerFrame = Math.Max(1, amount / frames);
            int remaining = amount;
            for (int i = 0; i < frames; i++)
            {
                int n = Math.Min(amountPerFrame, remaining);
                templatePool.PreloadInstances(n);
                remaining -= n;
                yield return null;
            }
        }

        /// <summary>
        /// Destroys despawned instances, oldest first and at most cullMaxPerPass a pass after each cullDelay,
        /// while the total is above cullAbove. The settings are read anew on each pass.
        /// </summary>
        internal IEnumerator StartCullingTemplatePool(ZuTemplatePool templatePool)
        {
            templatePool.cullingInstances = true;
            // A routine stopped from outside (its object deactivated) must not leave culling switched off for good.
            try
            {
                WaitSeconds? wait = null;
                while (templatePool.cullAbove < templatePool.TotalCount)
                {
                    // One wait while the delay stays the same; a new one only when the setting changed.
                    if (wait is null || wait.Seconds != templatePool.cullDelay) wait = new WaitSeconds(templatePool.cullDelay);
                    yield return wait;
                    int n = Math.Min(templatePool.cullMaxPerPass, templatePool.TotalCount - templatePool.cullAbove);
                    templatePool.DestroyDespawnInstances(n);
                }
            }
            finally
            {
                templatePool.cullingInstances = false;
            }
        }
    }
}
