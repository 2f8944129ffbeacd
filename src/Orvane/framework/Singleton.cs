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
        // The instance, the closing flag and the lock that makes the find-or-create one step belong to a
        // run of the game, so each world keeps its own: worlds played side by side on their threads (the
        // balance tool) never wait for each other's managers.
        private sealed class State
        {
            public bool _appIsClosing;
            public T? _instance;
            public readonly object _instanceLock = new();
        }

        private static State Of(World world) => world.State<State>();

        protected Singleton() { }

        protected virtual bool IsDontDestroyOnLoad => true;

        /// <summary>The one instance, found or created on first use; none once the application quits.</summary>
        public static T? Instance
        {
            get
            {
                var world = World.Current;
                var s = Of(world);
                if (s._appIsClosing) return null;
                lock (s._instanceLock)
                {
                    if (!s._instance.Present())
                    {
                        s._instance = world.Scenes.FindComponent<T>();
                        if (s._instance is null)
                        {
                            var go = world.Scenes.Active.Add(new SceneObject(typeof(T).FullName + " (Singleton)"));
                            s._instance = go.AddComponent<T>();
                        }
                    }
                    return s._instance;
                }
            }
        }

        /// <summary>True when an instance is registered and alive and the application is not quitting. Never searches or creates.</summary>
        public static bool CheckInstance
        {
            get
            {
                var s = Of(World.Current);
                return !s._appIsClosing && s._instance.Present();
            }
        }

        protected override void OnCreate()
        {
            if (IsDontDestroyOnLoad) World.Scenes.MarkSurvivor(SceneObject);
        }

        protected override void OnQuit()
        {
            Of(World)._appIsClosing = true;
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
