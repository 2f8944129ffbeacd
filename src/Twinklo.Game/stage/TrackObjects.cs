/*
 * Turns the player's contact with things on the track into sounds, animations, stage events and
 * gauge changes. Each component ignores colliders without the player tag, then acts at once or
 * starts a routine for what must come later. Gauge amounts are read from StageTuning and passed to
 * the manager with their sign unchanged, so tuning decides the size of a gain or loss. How an
 * object leaves play differs: pickups switch themselves off, the up door switches off its whole
 * gate, and the down door only loses its looks.
 */
using System.Collections.Immutable;
using System.Collections;
using System.Numerics;
using Kite;

/// <summary>A pickup on the track: a star or a banana.</summary>
public class ObjectEvent : Component
{
    public enum E_Event
    {
        None = 0,
        Banana = 1,
        Star = 2,
        /// <summary>A count, not a kind.</summary>
        Max = 3,
    }

    public E_Event m_eEvent;
    public SceneObject? m_goEndEffect;

    /// <summary>
    /// None and Max match no case, so such a pickup does nothing and stays on the track.
    /// </summary>
    protected override void OnContact(Collider other)
    {
        if (!other.CompareTag(MainGameManager.PlayerTag)) return;
        switch (m_eEvent)
        {
            case E_Event.Star: TakeStar(); break;
            case E_Event.Banana: StepOnBanana(other); break;
        }
    }

    private void TakeStar()
    {
        EffectManager.Instance?.SoundPlay(EffectManager.E_SoundFX.star);
        var manager = MainGameManager.Instance;
        manager?.m_juice?.StarTaken(Transform.Position);
        manager?.AddStar(1);
        manager?.AddStarGauge(StageTuning.Values.star);
        LeaveEndEffect();
        // The object itself goes off, not a parent: BurstWhenTaken on the same object checks
        // ActiveSelf to tell a taken pickup from a removed map, and StarMagnet drops a flying star
        // once it is inactive.
        SceneObject.SetActive(false);
    }

    private void StepOnBanana(Collider other)
    {
        var player = other.GetComponent<Player>();
        // Checked before any effect, so a tagged collider without a Player leaves the banana in
        // place and usable.
        if (player is null) return;
        EffectManager.Instance?.SoundPlay(EffectManager.E_SoundFX.banana);
        player.SetTriggerAni(Player.E_PlayerAni.fall_down);
        var manager = MainGameManager.Instance;
        manager?.m_juice?.Hit();
        manager?.SetPlayerMoveStopEventAfterWalk(2f);
        manager?.AddStarGauge(StageTuning.Values.banana);
        LeaveEndEffect();
        SceneObject.SetActive(false);
    }

    /// <summary>The effect left where the pickup was; it stays in the map.</summary>
    private void LeaveEndEffect()
    {
        if (!m_goEndEffect.Present()) return;
        // Parented beside the pickup rather than under it, since the caller switches the pickup
        // off right afterwards and would hide a child with it.
        var effect = Objects.Instantiate(m_goEndEffect, Transform.Parent);
        effect.Transform.Position = Transform.Position;
        effect.SetActive(true);
    }
}

/// <summary>People on the track: a paparazzo hits the character, a fan cheers once.</summary>
public class ObjectNpc : Component
{
    public enum E_NPC
    {
        NONE = 0,
        E_paparazzi = 1,
        E_fan = 2,
    }

    private static readonly WaitSeconds BlinkStep = new(0.1f);

    public E_NPC eNpc;

    protected override void OnContact(Collider other)
    {
        if (!other.CompareTag(MainGameManager.PlayerTag)) return;
        switch (eNpc)
        {
            case E_NPC.E_fan:
                Log.Info("fan!!!");
                // Switching the collider off is what limits the fan to one contact; her figure
                // stays visible, and neither gauge nor sound is touched here.
                var box = GetComponent<BoxCollider>();
                if (box is not null) box.Enabled = false;
                break;
            case E_NPC.E_paparazzi:
                Log.Info("paparazzi!!!");
                var player = other.GetComponent<Player>();
                if (player is null) return;
                EffectManager.Instance?.SoundPlay(EffectManager.E_SoundFX.paparachi);
                player.SetTriggerAni(Player.E_PlayerAni.damaged);
                var manager = MainGameManager.Instance;
                manager?.m_juice?.Hit(CameraFlashPoint());
                manager?.SetPlayerMoveStopEventAfterWalk(1f);
                manager?.AddStarGauge(StageTuning.Values.paparazzi);
                // FadeOutRoutine is not an iterator itself, so its body runs during this call: the
                // collider is already off before the blinking starts, and he cannot hit twice.
                StartRoutine(FadeOutRoutine());
                break;
        }
    }

    /// <summary>Where his camera's flash goes off: at its lens when his figure has one.</summary>
    private Vector3 CameraFlashPoint()
    {
        var flash = Transform.FindDeep("Flash");
        return flash is not null ? flash.Position : Transform.Position + new Vector3(0, 1.5f, 0);
    }

    /// <summary>The paparazzo blinks out over half a second.</summary>
    public IEnumerator FadeOutRoutine()
    {
        var box = GetComponent<BoxCollider>();
        if (box is not null) box.Enabled = false;
        // The first child is taken as the visible figure, so child order matters. Without children
        // nothing blinks, but he still disappears after the same wait.
        return Blink(Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject : null);
    }

    // The look goes off, on, off, on a tenth apart, then the paparazzo goes.
    private IEnumerator Blink(SceneObject? look)
    {
        // With 0.1 second steps the look goes off at 0.1, on at 0.2, off at 0.3 and on at 0.4, and
        // the whole object goes at 0.5.
        yield return BlinkStep;
        for (int i = 1; i < 5; i++)
        {
            look?.SetActive(i % 2 == 0);
            yield return BlinkStep;
        }
        SceneObject.SetActive(false);
    }
}

/// <summary>The door of a gate that raises the gauge: it starts a stage event and adds door_success after it.</summary>
public class ObjectSelectUpEvent : Component
{
    public enum E_SelectUpEvent
    {
        NONE = 0,
        VOCAL = 1,
        DANCE = 2,
        HUG = 3,
        FAN = 4,
        RANDOM = 5,
    }

    public E_SelectUpEvent upEvent;

    private const string LogPrefix = "Door superstar Up ";
    private static readonly ImmutableArray<string> LogLines = EnumText<E_SelectUpEvent>.Prefixed(LogPrefix);

    protected override void OnContact(Collider other)
    {
        if (!other.CompareTag(MainGameManager.PlayerTag)) return;
        Log.Info(EnumText<E_SelectUpEvent>.Line(LogLines, LogPrefix, upEvent));
        var manager = MainGameManager.Instance;
        if (manager is not null)
        {
            // Read at the touch, so the delayed gain uses the tuning of that moment; the down door
            // reads its value only after its wait.
            int add = StageTuning.Values.door_success;
            manager.m_juice?.DoorBurst(Transform.Position + new Vector3(0, 1.3f, 0));
            // NONE and RANDOM start no event and add nothing, yet the burst still plays and the
            // gate still goes.
            switch (upEvent)
            {
                case E_SelectUpEvent.VOCAL:
                case E_SelectUpEvent.DANCE:
                    EffectManager.Instance?.SoundPlay(EffectManager.E_SoundFX.superstar);
                    // Routines are started on the manager because this door is switched off with
                    // its gate below. Event and gauge gain run side by side, so a change to an
                    // event's length needs its delay here changed too.
                    manager.StartRoutine(manager.JoyJumpRoutine());
                    manager.StartRoutine(manager.AfterGuageAddRoutine(0.5f, add));
                    break;
                case E_SelectUpEvent.HUG:
                    manager.StartRoutine(manager.HugEventRoutine());
                    manager.StartRoutine(manager.AfterGuageAddRoutine(4f, add));
                    break;
                case E_SelectUpEvent.FAN:
                    manager.StartRoutine(manager.SelfieRoutine());
                    manager.StartRoutine(manager.AfterGuageAddRoutine(3f, add));
                    break;
            }
        }
        // The gate is the door's parent's parent.
        var gate = Transform.Parent?.Parent;
        // Takes every door under the gate out of play, so only one choice counts. This happens
        // even without a manager; with fewer than two ancestors nothing is hidden and the door can
        // trigger again.
        if (gate is not null) gate.SceneObject.SetActive(false);
    }
}

/// <summary>The door of a gate that lowers the gauge: door_fail half a second after each pass; it hides but keeps triggering.</summary>
public class ObjectSelectDownEvent : Component
{
    public enum E_SelectDownEvent
    {
        NONE = 0,
        SLEEP = 1,
        DATE = 2,
        HUG_PASS = 3,
        FAN_PASS = 4,
        RANDOM = 5,
    }

    public const string IconName = "icon";

    /// <summary>
    /// Selects only the log line; sound, delay and gauge amount are the same for every kind.
    /// </summary>
    public E_SelectDownEvent downEvent;

    private const string LogPrefix = "Door superstar Down ";
    private static readonly ImmutableArray<string> LogLines = EnumText<E_SelectDownEvent>.Prefixed(LogPrefix);

    protected override void OnContact(Collider other)
    {
        if (!other.CompareTag(MainGameManager.PlayerTag)) return;
        Log.Info(EnumText<E_SelectDownEvent>.Line(LogLines, LogPrefix, downEvent));
        // Runs on the door itself, which is why only the icon and mesh are hidden below while the
        // object stays active.
        StartRoutine(AfterGuageDownRoutine(0.5f));
        var icon = Transform.Find(IconName);
        if (icon is not null) Droop.Hide(icon.SceneObject);
        var mesh = GetComponent<MeshRenderer>();
        if (mesh is not null) mesh.Enabled = false;
    }

    public IEnumerator AfterGuageDownRoutine(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        EffectManager.Instance?.SoundPlay(EffectManager.E_SoundFX.wrong);
        MainGameManager.Instance?.AddStarGauge(StageTuning.Values.door_fail);
    }
}
