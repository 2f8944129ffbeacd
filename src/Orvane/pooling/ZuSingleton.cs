using Kite;

namespace Orvane.PoolManager
{
    /// <summary>
    /// The pooling module's own single-instance base. Unlike the managers' base it registers the instance
    /// on create, refuses a second one (which destroys its own scene object) and survives scene changes
    /// only when the class asks for it.
    /// </summary>
    public abstract class ZuSingleton<T> : Component where T : Component
    {
        // The instance and the quit flag belong to a run, so each world keeps its own.
        private sealed class State
        {
            public bool _isApplicationQuit;
            public T? _instance;
        }

        private static State Of(World world) => world.State<State>();

        /// <summary>When true, the instance detaches from its parent and survives scene changes.</summary>
        protected virtual bool _dontDestoryOnLoad => false;

        /// <summary>The registered instance, found in the loaded scenes or made on demand; none once quitting began and none was registered.</summary>
        public static T? Instance
        {
            get
            {
                var world = World.Current;
                var s = Of(world);
                if (s._instance.Present()) return s._instance;
                if (s._isApplicationQuit) return null;
                s._instance = world.Scenes.FindComponent<T>();
                if (s._instance is null)
                {
                    var go = world.Scenes.Active.Add(new SceneObject(typeof(T).Name + " (Singleton)"));
                    s._instance = go.AddComponent<T>();
                }
                return s._instance;
            }
        }

        /// <summary>Whether an instance is registered; never searches and never creates.</summary>
        public static bool CheckInstance() => Of(World.Current)._instance.Present();

        protected override void OnCreate()
        {
            var s = Of(World);
            if (s._instance.Present() && !ReferenceEquals(s._instance, this))
            {
                Log.Error("Already " + typeof(T).Name + " Singleton. Destroy " + SceneObject.Name + ".");
                // On the registered instance's own object only the newcomer goes; the object keeps the instance.
                if (ReferenceEquals(s._instance.SceneObject, SceneObject)) Objects.Destroy(this);
                else Objects.Destroy(SceneObject);
                return;
            }
            s._instance = this as T;
            if (_dontDestoryOnLoad)
            {
                Transform.SetParent(null, true);
                World.Scenes.MarkSurvivor(SceneObject);
            }
        }

        protected override void OnQuit()
        {
            Of(World)._isApplicationQuit = true;
        }
    }
}
