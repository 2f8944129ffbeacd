using System.Collections;
using Orvane.Utility;
using Kite;

namespace Orvane
{
    /// <summary>
    /// Changes to a named scene through the scene "loading": the loading scene replaces everything, the new
    /// scene loads beside it with its activation held, and the loading scene's bar eases towards the load's
    /// progress; the new scene activates once the bar is exactly full.
    /// </summary>
    public class SceneManager : Singleton<SceneManager>
    {
        public const string LoadingSceneName = "loading";

        /// <summary>The loading scene's progress bar (a filled image), handed over by <see cref="SetLoadingProgressBar"/>.</summary>
        public UiImage? progressBar;

        private static readonly WaitSeconds OneSecond = new(1f);

        /// <summary>Stores the bar that the next change animates (the loading scene hands over its bar).</summary>
        public void SetLoadingProgressBar(UiImage? progressBar) => this.progressBar = progressBar;

        /// <summary>Starts the change to <paramref name="sceneName"/> as a timed routine of the manager.</summary>
        public void LoadScene(string sceneName) => StartRoutine(LoadSceneAsync(sceneName));

        /// <summary>The change itself; a caller may also run it as its own routine.</summary>
        public IEnumerator LoadSceneAsync(string sceneName)
        {
            var loading = Scenes.LoadAsync(LoadingSceneName, SceneLoadMode.Single);
            while (!loading.IsDone) yield return null;

            float timer = 0f;
            // The bar's own fill when one is handed over; without one the change runs on this value alone.
            float fill = progressBar.Present() ? progressBar.FillAmount : 0f;
            var op = Scenes.LoadAsync(sceneName, SceneLoadMode.Additive);
            op.AllowActivation = false;
            while (!op.IsDone)
            {
                timer += Time.DeltaTime;
                if (op.Progress >= 0.9f)
                {
                    fill = Lerp(fill, 1f, timer);
                    SetFill(fill);
                    if (fill == 1f) op.AllowActivation = true;
                }
                else
                {
                    fill = Lerp(fill, op.Progress, timer);
                    SetFill(fill);
                    if (fill >= op.Progress) timer = 0f;
                }
                yield return null;
            }
            yield return OneSecond;
        }

        private void SetFill(float fill)
        {
            if (progressBar.Present()) progressBar.FillAmount = fill;
        }

        private static float Lerp(float a, float b, float t) => a + (b - a) * Mathx.Clamp01(t);
    }

    /// <summary>On the loading scene's bar: hands the bar to the scene changer when it starts.</summary>
    public class LoadingProgressBar : Component
    {
        /// <summary>The filled image to animate; the image on the same object when not set.</summary>
        public UiImage? bar;

        protected override void OnStart()
        {
            if (!bar.Present()) bar = GetComponent<UiImage>();
            SceneManager.Instance?.SetLoadingProgressBar(bar);
        }
    }
}

namespace Orvane.Loading
{
    /// <summary>A callback without arguments, around a whole loading run.</summary>
    public delegate void loadingIconDelegate();

    /// <summary>
    /// Runs loading steps one after another: each starts once the one before has reported it is done, and
    /// is destroyed then. Callbacks show and hide a loading icon around the whole run.
    /// </summary>
    public class LoadingFlow : Singleton<LoadingFlow>
    {
        private static readonly WaitSeconds Poll = new(0.1f);

        public Queue<LoadingNode> loadingNodes = new();
        public bool loading;
        public loadingIconDelegate? ShowLoadingDelegate;
        public loadingIconDelegate? HideLoadingDelegate;

        /// <summary>Adds a new step of type T to the flow's object and queues it; ignored during a run.</summary>
        public void PushLoadingNode<T>() where T : LoadingNode
        {
            if (loading) return;
            var node = SceneObject.AddComponent<T>();
            loadingNodes.Enqueue(node);
        }

        /// <summary>Runs the queued steps; ignored during a run.</summary>
        public void StartLoading()
        {
            if (loading) return;
            StartRoutine(DoLoading());
        }

        private IEnumerator DoLoading()
        {
            loading = true;
            ShowLoadingDelegate?.Invoke();
            while (true)
            {
                if (loadingNodes.Count == 0)
                {
                    loading = false;
                    HideLoadingDelegate?.Invoke();
                    yield break;
                }
                var node = loadingNodes.Dequeue();
                node.DoLoading();
                // A step finished inside its DoLoading costs no wait.
                while (!node.IsFinished()) yield return Poll;
                Objects.Destroy(node);
            }
        }
    }

    /// <summary>One loading step: a component whose work starts in <see cref="DoLoading"/> and that calls <see cref="Done"/> when complete.</summary>
    public abstract class LoadingNode : Component
    {
        public bool doFinished;

        protected LoadingNode() { }

        /// <summary>Starts this step's work.</summary>
        public abstract void DoLoading();

        public bool IsFinished() => doFinished;

        /// <summary>Marks the step complete.</summary>
        protected void Done() => doFinished = true;
    }
}

namespace Orvane.CustomScene
{
    /// <summary>Describes a scene change (no operation reads it: the scene changer takes a scene name).</summary>
    public class SceneChangeInfo
    {
        public enum scene_type
        {
            SCENE_NONE = 0,
            SCENE_START = 1,
            SCENE_MAINHOME = 2,
            SCENE_WORLD = 3,
            SCENE_MAX = 4,
        }

        public enum scene_depth_type
        {
            SCENE_DEPTH_NONE = 0,
            SCENE_DEPTH_WORLD_START = 300,
            SCENE_DEPTH_WORLD_END = 301,
            SCENE_DEPTH_MAX = 302,
        }

        public scene_type sceneType { get; set; }
        public scene_depth_type depthType { get; set; }
        public bool pushStack { get; set; }
    }
}
