using System.Collections;
using Kite;

/// <summary>The root of a stage map: its start and end spots and the background it uses.</summary>
public class ObjectMap : Component
{
    /// <summary>The value is the index into the game manager's background cameras.</summary>
    public enum bgCameraColor
    {
        E_LIGHT = 0,
        E_BLACK = 1,
    }

    public int MapId;
    public StartSpot? m_StartSpot;
    public EndSpot? m_EndSpot;
    public SceneObject? m_goMap;
    public bgCameraColor m_BgCameraColor;
    /// <summary>The music the stage plays outside superstar level (the finale has its own).</summary>
    public EffectManager.E_SoundBGM m_eStageBgm = EffectManager.E_SoundBGM.BGM_play;
}

/// <summary>Where the character starts a stage; its camera spot is where the cameras start.</summary>
public class StartSpot : Component
{
    private static readonly WaitSeconds ControllerOffTime = new(0.1f);

    public Transform? m_tmCameraStartSpot;

    protected override void OnStart()
    {
        if (Transform.ChildCount > 0) Transform.GetChild(0).SceneObject.SetActive(false);
        SetPlayerPos();
    }

    /// <summary>Puts the character tagged "Player" on this spot, its controller off for a tenth of a second.</summary>
    public void SetPlayerPos()
    {
        var player = Objects.FindWithTag(MainGameManager.PlayerTag);
        if (player is null) return;
        var controller = player.GetComponent<CharacterController>();
        if (controller is not null) controller.Enabled = false;
        player.Transform.Position = Transform.Position;
        if (controller is not null) StartRoutine(ResetCharController(controller));
    }

    public IEnumerator ResetCharController(CharacterController controller)
    {
        yield return ControllerOffTime;
        if (controller.Present()) controller.Enabled = true;
    }
}

/// <summary>The end of the track: the character is sent on to the end target, where the stage ends.</summary>
public class EndSpot : Component
{
    public Transform? endTarget;
    public SceneObject? viewBox;
    public SceneObject? superStarEffect;
    /// <summary>The cue played on arrival (the finale's is a fanfare).</summary>
    public EffectManager.E_SoundFX m_eGoalCue = EffectManager.E_SoundFX.stage;

    protected override void OnStart()
    {
        if (endTarget.Present()) endTarget.SceneObject.SetActive(false);
        if (viewBox.Present()) viewBox.SetActive(false);
        if (superStarEffect.Present()) superStarEffect.SetActive(false);
    }

    protected override void OnContact(Collider other)
    {
        if (!endTarget.Present() || !other.CompareTag(MainGameManager.PlayerTag)) return;
        EffectManager.Instance?.SoundPlay(m_eGoalCue);
        var manager = MainGameManager.Instance;
        if (manager is null) return;
        manager.SetMovePlayerStop(true);
        manager.SetMovePlayerTarget(endTarget);
        if (manager.GetCurGaugeLevel() == MainGameManager.GAUGE_MAX_LEVEL && superStarEffect.Present()) superStarEffect.SetActive(true);
    }
}
