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
        private static bool _isApplicationQuit;
        private static T? _instance;

        static ZuSingleton()
        {
            // A new world is a new run: the instance and the quit flag belong to the old one.
            World.Replaced += () =>
            {
                _isApplicationQuit = false;
                _instance = null;
            };
        }

        /// <summary>When true, the instance detaches from its parent and survives scene changes.</summary>
        protected virtual bool _dontDestoryOnLoad => false;

        /// <summary>The registered instance, found in the loaded scenes or made on demand; none once quitting began and none was registered.</summary>
        public static T? Instance
        {
            get
            {
                if (_instance.Present()) return _instance;
                if (_isApplicationQuit) return null;
                _instance = Objects.FindComponent<T>();
                if (_instance is null)
                {
                    var go = Objects.Spawn(typeof(T).Name + " (Singleton)");
                    _instance = go.AddComponent<T>();
                }
                return _instance;
            }
        }

        /// <summary>Whether an instance is registered; never searches and never creates.</summary>
        public static bool CheckInstance() => _instance.Present();

        protected override void OnCreate()
        {
            if (_instance.Present() && !ReferenceEquals(_instance, this))
            {
                Log.Error("Already " + typeof(T).Name + " Singleton. Destroy " + SceneObject.Name + ".");
                Objects.Destroy(SceneObject);
                return;
            }
            _instance = this as T;
            if (_dontDestoryOnLoad)
            {
                Transform.SetParent(null, true);
                Objects.MarkSurvivor(SceneObject);
            }
        }

        protected override void OnQuit()
        {
            _isApplicationQuit = true;
        }
    }
}
