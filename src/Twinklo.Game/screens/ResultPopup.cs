using System.Collections.Immutable;
using System.Collections;
using System.Numerics;
using Kite;

/// <summary>
/// The popup of a won stage: the stage number, the stars of the stage, the grade and a count-up of the
/// stars into the total. The stored total took each star when it was picked up, so the count starts that
/// many below it and ends on it (display only). Next sets up the following stage.
/// </summary>
public class ResultPopup : StageEndPopup
{
    public const string TemplatePath = "UI/Prefabs/Result";
    public const string TotalTextPath = "TopUi/Star/Text";
    public const string StageTextPath = "Colmleted/TxtStage";
    public const string RewardTextPath = "RewardStar/Text";
    public const string GradePath = "GradeEff";
    public const string NextButtonPath = "BtnNext";

    private static readonly WaitSeconds CountStep = new(0.01f);

    /// <summary>Instantiates the template at the world origin and gives it its component; none when the template is missing.</summary>
    public static ResultPopup? CreatePopup() => Create<ResultPopup>(TemplatePath);

    protected override string StagePath => StageTextPath;

    public override void SetUI()
    {
        var manager = MainGameManager.Instance;
        GameText.SetNumber(Transform, TotalTextPath, GameText.Grouped, TotalBefore(manager?.GetCurrentStar() ?? 0));
        GameText.SetNumber(Transform, StageTextPath, GameText.PopupStage, manager?.GetCurrentStageLevel() ?? 0);
        GameText.SetNumber(Transform, RewardTextPath, GameText.Grouped, manager?.GetCurrentStar() ?? 0);
        ShowSuperStarLevel();
        if (FirstLayout()) PopupText.Listen(Transform, NextButtonPath, OnClickNext);
        StartRoutine(AddStarRoutine());
    }

    /// <summary>Shows the grade object of the stage's gauge: Rookie, Celebrity, Star or SuperStar.</summary>
    public void ShowSuperStarLevel()
    {
        var holder = Transform.Find(GradePath);
        if (holder is null) return;
        int g = MainGameManager.Instance?.m_iCurrentGameData.i_superStarGauge ?? 0;
        var grade = holder.Find(GradeName(g));
        // A popup shown again keeps the grade of its last stage on: only this one shows.
        for (int i = 0; i < holder.ChildCount; i++)
        {
            var child = holder.GetChild(i);
            if (!ReferenceEquals(child, grade) && child.SceneObject.ActiveSelf) child.SceneObject.SetActive(false);
        }
        grade?.SceneObject.SetActive(true);
    }

    private static readonly ImmutableArray<string> Grades = ["SuperStar", "Rookie", "Celebrity", "Star", "SuperStar"];

    /// <summary>The grade of a gauge value: its level's name; level 0 never opens this popup and shows as "SuperStar".</summary>
    public static string GradeName(int gauge) => Grades[StageTuning.LevelOf(gauge)];

    /// <summary>The total shown while <paramref name="reward"/> stars are still to count: the stored total less them, never below 0.</summary>
    private static int TotalBefore(int reward)
    {
        long total = DataManager.Instance?.GetTotalStar() ?? 0;
        return (int)Math.Max(0, total - Math.Max(0, reward));
    }

    /// <summary>Counts the stage's stars one by one into the shown total, 0.01 seconds apart, ending on the stored total.</summary>
    public IEnumerator AddStarRoutine()
    {
        int reward = MainGameManager.Instance?.GetCurrentStar() ?? 0;
        var totalText = Transform.Find(TotalTextPath)?.GetComponent<UiText>();
        var rewardText = Transform.Find(RewardTextPath)?.GetComponent<UiText>();
        if (reward <= 0) yield break;
        while (true)
        {
            yield return CountStep;
            reward--;
            GameText.SetNumber(totalText, GameText.Grouped, TotalBefore(reward));
            GameText.SetNumber(rewardText, GameText.Grouped, reward);
            if (reward <= 0) yield break;
        }
    }

    public void OnClickNext()
    {
        EffectManager.Instance?.SoundPlay(EffectManager.E_SoundFX.button);
        MainGameManager.Instance?.SetLobby(true);
        Close();
    }
}

/// <summary>The popup of a lost stage: the stage number and the total; Retry sets up the stored played level.</summary>
public class FailPopup : StageEndPopup
{
    public const string TemplatePath = "UI/Prefabs/Fail";
    public const string TotalTextPath = "TopUi/Star/Text";
    public const string StageTextPath = "Failed/TxtStage";
    public const string RetryButtonPath = "BtnRetry";

    public static FailPopup? CreatePopup() => Create<FailPopup>(TemplatePath);

    protected override string StagePath => StageTextPath;

    public override void SetUI()
    {
        GameText.SetNumber(Transform, TotalTextPath, GameText.ThreeDigits, DataManager.Instance?.GetTotalStar() ?? 0);
        GameText.SetNumber(Transform, StageTextPath, GameText.PopupStage, MainGameManager.Instance?.GetCurrentStageLevel() ?? 0);
        if (FirstLayout()) PopupText.Listen(Transform, RetryButtonPath, OnClickRetry);
    }

    public void OnClickRetry()
    {
        EffectManager.Instance?.SoundPlay(EffectManager.E_SoundFX.button);
        MainGameManager.Instance?.SetLobby(false);
        Close();
    }
}

/// <summary>
/// What both stage-end popups do alike: made from their template at the world origin, laid out on
/// start, and their stage number rewritten when the language changes while they show. The game keeps a
/// closed one for the next stage's end (<see cref="MainGameManager"/>'s popup pool), which lays it out
/// again when it shows; one made outside the pool is destroyed when it closes.
/// </summary>
public abstract class StageEndPopup : Component
{
    private LanguageHook? _language;
    private bool _laidOut;

    /// <summary>True the first time the popup is laid out: what is hooked up once (the buttons) is done then.</summary>
    protected bool FirstLayout()
    {
        if (_laidOut) return false;
        _laidOut = true;
        return true;
    }

    /// <summary>Shown again from the pool: laid out for the stage that just ended.</summary>
    public void Reopen()
    {
        if (_laidOut) SetUI();
    }

    /// <summary>Hidden for the next stage's end when it came from the pool; destroyed otherwise.</summary>
    protected void Close()
    {
        if (MainGameManager.Instance is { } manager && manager.PutAwayPopup(SceneObject)) return;
        Objects.Destroy(SceneObject);
    }

    /// <summary>The path of the popup's stage number text.</summary>
    protected abstract string StagePath { get; }

    protected static T? Create<T>(string templatePath) where T : StageEndPopup
    {
        var template = Resources.LoadTemplate(templatePath);
        if (template is null) return null;
        var popup = Objects.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        return popup.AddComponent<T>();
    }

    public abstract void SetUI();

    protected override void OnStart() => SetUI();

    protected override void OnEnable() => (_language ??= new LanguageHook(RefreshStageText)).Enable();

    protected override void OnDisable() => _language?.Disable();

    /// <summary>The stage number in the current language (a language change while the popup shows).</summary>
    public void RefreshStageText()
        => GameText.SetNumber(Transform, StagePath, GameText.PopupStage, MainGameManager.Instance?.GetCurrentStageLevel() ?? 0);
}

/// <summary>Buttons of a popup, found by path under it; a missing one is skipped.</summary>
internal static class PopupText
{
    public static void Listen(Transform root, string path, Action call)
    {
        root.Find(path)?.GetComponent<UiButton>()?.OnClick.AddListener(call);
    }
}
