using System.Collections.Immutable;
using System.Numerics;
using Kite;

/// <summary>
/// One place in the column of followers, two levels below the player character so that it moves with it.
/// A new fan walks to the slot at one and a half times the character's speed and then sits on it.
/// </summary>
public class FanFollow : Component
{
    public const float SnapDistance = 0.2f;
    public const float FarDistance = 50f;
    public const float SpeedFactor = 1.5f;

    private static readonly ImmutableArray<string> PoseTriggers = ["pose_01", "pose_02", "pose_03"];

    public SceneObject? m_goCurNpc;
    [RuntimeState] public SceneObject? m_goPlayer;
    [RuntimeState] public float playerWalkSpeed;
    public Vector3 m_moveVector;
    public bool isFollowMode;

    protected override void OnStart()
    {
        m_goPlayer = Transform.Parent?.Parent?.SceneObject;
        var mover = m_goPlayer?.GetComponent<Movehandler>();
        playerWalkSpeed = (mover.Present() ? mover.m_walkSpeed : 0f) * SpeedFactor;
    }

    /// <summary>True when the slot holds no fan (a destroyed fan counts as none).</summary>
    public bool IsEmpty() => !m_goCurNpc.Present();

    public SceneObject? GetCurNpc() => m_goCurNpc.Present() ? m_goCurNpc : null;

    /// <summary>Takes a fan into the slot; one that appeared very far away starts from halfway.</summary>
    public void SetNpc(SceneObject goNpc)
    {
        if (!goNpc.Present()) return;
        var slot = Transform.Position;
        var fanTm = goNpc.Transform;
        if (Vector3.Distance(fanTm.Position, slot) >= FarDistance) fanTm.Position = (slot + fanTm.Position) * 0.5f;
        m_goCurNpc = goNpc;
        fanTm.SetParent(Transform, true);
        goNpc.SetActive(true);
        SetTrigger("walk");
        isFollowMode = true;
    }

    protected override void OnPhysicsStep()
    {
        if (!isFollowMode || !m_goCurNpc.Present()) return;
        var fanTm = m_goCurNpc.Transform;
        var slot = Transform.Position;
        var fan = fanTm.Position;
        if (Vector3.Distance(fan, slot) <= SnapDistance)
        {
            var model = MainGameManager.Instance?.m_player?.m_goCurModel;
            if (model.Present()) fanTm.LookAt(model.Transform.Position);
            fanTm.LocalPosition = Vector3.Zero;
        }
        else MovePlayer(slot.X - fan.X, slot.Z - fan.Z, false);
    }

    /// <summary>One step of the fan toward (moveX, moveZ), turned about the vertical only, moved without a collider.</summary>
    public void MovePlayer(float moveX, float moveZ, bool isRunning)
    {
        if (!m_goCurNpc.Present()) return;
        var dir = new Vector3(moveX, 0f, moveZ);
        float len = dir.Length();
        dir = len > 0f && float.IsFinite(len) ? dir / len : Vector3.Zero;
        m_moveVector = dir * (playerWalkSpeed * Time.FixedDeltaTime);
        var fanTm = m_goCurNpc.Transform;
        fanTm.LookAt(Transform.Position);
        fanTm.LocalEulerAngles = new Vector3(0f, fanTm.LocalEulerAngles.Y + 180f, 0f);
        fanTm.Position += m_moveVector;
    }

    /// <summary>Lets the fan go under <paramref name="parent"/> where it stands; the slot is empty.</summary>
    public void LeaveNpc(Transform? parent)
    {
        if (m_goCurNpc.Present()) m_goCurNpc.Transform.SetParent(parent, true);
        m_goCurNpc = null;
    }

    /// <summary>Empties the slot and gives its fan, left where she is (for the pool to take back).</summary>
    public SceneObject? ReleaseNpc()
    {
        var fan = GetCurNpc();
        m_goCurNpc = null;
        isFollowMode = false;
        return fan;
    }

    public void DestroyNpc()
    {
        Objects.Destroy(m_goCurNpc);
        m_goCurNpc = null;
    }

    /// <summary>Stops following and stands the fan at a world position; it stays a child of the slot.</summary>
    public void SetStopMode(Vector3 global_pos)
    {
        isFollowMode = false;
        if (m_goCurNpc.Present()) m_goCurNpc.Transform.Position = global_pos;
    }

    public void SetFanPose() => SetTrigger(PoseTriggers[Rand.Range(0, PoseTriggers.Length)]);

    public void SetFanWalk() => SetTrigger("walk");

    public void SetNpcStageEndSuccess() => SetTrigger(Rand.Range(0, 2) == 0 ? "victory" : "clap");

    public void SetNpcStageEndFail() => SetTrigger("idle");

    private void SetTrigger(string trigger)
    {
        if (m_goCurNpc.Present()) m_goCurNpc.GetComponentInChildren<Animator>()?.SetTrigger(trigger);
    }
}
