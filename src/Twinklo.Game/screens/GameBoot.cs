using Orvane;
using Orvane.GDPR;
using Kite;

/// <summary>
/// The program's first screen: it hosts the consent flow and, once the flow is done, changes to the game
/// through the loading scene. A flow that fails is logged and the game starts all the same; with consent
/// already given the flow completes at once and no consent screen shows.
/// </summary>
public class GameBoot : Component
{
    public const string GameSceneName = "game";

    public GDPRFlowUI? gdprFlow;
    /// <summary>The scene that follows the consent.</summary>
    public string nextScene = GameSceneName;

    [RuntimeState] public bool isLeaving;

    private Action? _complete, _failed;

    protected override void OnStart()
    {
        if (!gdprFlow.Present())
        {
            Log.Error("The boot screen has no consent flow; the game starts without it.");
            GoOn();
            return;
        }
        gdprFlow.onCompleteFlow.AddListener(_complete ??= OnCompleteFlow);
        gdprFlow.onFailedFlow.AddListener(_failed ??= OnFailedFlow);
        gdprFlow.StartFlow();
    }

    public void OnCompleteFlow()
    {
        Log.Info("Consent flow complete: on to the game.");
        GoOn();
    }

    public void OnFailedFlow()
    {
        Log.Error("The consent flow failed; the game starts without it.");
        GoOn();
    }

    private void GoOn()
    {
        if (isLeaving) return;
        isLeaving = true;
        if (gdprFlow.Present()) gdprFlow.SceneObject.SetActive(false);
        var scenes = SceneManager.Instance;
        if (scenes is not null) scenes.LoadScene(nextScene);
        else Scenes.Load(nextScene);
    }
}
