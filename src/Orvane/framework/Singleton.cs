using Kite;

namespace Orvane.Utility
{
    /// <summary>
    /// Base of every manager: one instance per class, reached through <see cref="Instance"/>, found in the
    /// loaded scenes or made on a new scene object, surviving scene changes, and no longer handed out
    /// once the application has begun to quit.
    /// </summary>
    public abstract class Singleton<T> : Component where T : Component
    {
        private static bool _appIsClosing;
        private static readonly object _instanceLock = new();
        private static T? _instance;

        static Singleton()
        {
            // A new world is a new run of the game: the closing flag and the instance belong to the old one.
            World.Replaced += () =>
            {
                _appIsClosing = false;
                _instance = null;
            };
        }

        protected Singleton() { }

        protected virtual bool IsDontDestroyOnLoad => true;

        /// <summary>The one instance, found or created on first use; none once the application quits.</summary>
        public static T? Instance
        {
            get
            {
                if (_appIsClosing) return null;
                lock (_instanceLock)
                {
                    if (!_instance.Present())
                    {
                        _instance = Objects.FindComponent<T>();
                        if (_instance is null)
                        {
                            var go = Objects.Spawn(typeof(T).FullName + " (Singleton)");
                            _instance = go.AddComponent<T>();
                        }
                    }
                    return _instance;
                }
            }
        }

        /// <summary>True when an instance is registered and alive and the application is not quitting. Never searches or creates.</summary>
        public static bool CheckInstance => !_appIsClosing && _instance.Present();

        protected override void OnCreate()
        {
            if (IsDontDestroyOnLoad) Objects.MarkSurvivor(SceneObject);
        }

        protected override void OnQuit()
        {
            _appIsClosing = true;
        }
    }

    /// <summary>Keeps its scene object (and everything under it) across scene changes.</summary>
    public class DontDestroy : Component
    {
        protected override void OnCreate()
        {
            Objects.MarkSurvivor(SceneObject);
        }
    }
}
