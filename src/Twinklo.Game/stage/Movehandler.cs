using System.Numerics;
using Kite;

/// <summary>
/// Walks the player character: one character-controller move per physics step, straight to the end
/// target when one is set, otherwise forward along the input camera with the keyboard axes folded in.
/// It never moves the character up or down.
/// </summary>
public class Movehandler : Component
{
    public const float TargetReachedDistance = 0.5f;

    public Camera? m_Camera;
    public float m_walkSpeed = 5f;
    public float m_rotateSpeed = 5f;
    public bool m_isAutoMove;
    public CharacterController? m_charController;
    public Vector3 m_moveVector;
    public Transform? m_TargetTm;

    // Q toggles auto move once per press, however many physics steps its frame has (none included).
    private long _autoToggleFrame = -1;
    private bool _autoTogglePending;

    protected override void OnStart()
    {
        m_charController = GetComponent<CharacterController>();
    }

    protected override void OnPhysicsStep()
    {
        if (m_TargetTm.Present())
        {
            TargetMove();
            return;
        }
        var manager = MainGameManager.Instance;
        if (manager is not null && !manager.isMoveStopEvent) HandleInput();
    }

    protected override void OnFrame()
    {
        // A press in a frame without a physics step is kept for the next step, if the mover takes input now.
        if (!Input.GetKeyDown(Key.Q) || World.Time.StepsThisFrame > 0 || m_TargetTm.Present()) return;
        var manager = MainGameManager.Instance;
        if (manager is not null && !manager.isMoveStopEvent) _autoTogglePending = true;
    }

    private void TargetMove()
    {
        var target = m_TargetTm!.Position;
        var here = Transform.Position;
        if (Vector3.Distance(target, here) <= TargetReachedDistance)
        {
            MainGameManager.Instance?.SetStageEnd();
            m_TargetTm = null;
            return;
        }
        MovePlayer(target.X - here.X, target.Z - here.Z, false);
    }

    private void HandleInput()
    {
        float h = Input.GetAxis("Horizontal");
        float v = Input.GetAxis("Vertical");
        bool toggle = _autoTogglePending;
        _autoTogglePending = false;
        if (Input.GetKeyDown(Key.Q) && _autoToggleFrame != Time.FrameCount)
        {
            _autoToggleFrame = Time.FrameCount;
            toggle = true;
        }
        if (toggle) m_isAutoMove = !m_isAutoMove;
        if (m_isAutoMove) v += 1f;
        var direction = ConvertMoveInputToCameraSpace(h, v);
        MovePlayer(direction.X, direction.Z, false);
    }

    /// <summary>Input axes as a horizontal world direction, along the input camera's right and forward.</summary>
    public Vector3 ConvertMoveInputToCameraSpace(float horz, float vert)
    {
        Vector3 r = Vector3.UnitX, f = Vector3.UnitZ;
        if (m_Camera.Present())
        {
            r = m_Camera.Transform.Right;
            f = m_Camera.Transform.Forward;
        }
        return new Vector3(r.X * horz + f.X * vert, 0f, r.Z * horz + f.Z * vert);
    }

    /// <summary>One step of m_walkSpeed × the step time toward (moveX, moveZ), turning toward it; the length of the request does not matter.</summary>
    public void MovePlayer(float moveX, float moveZ, bool isRunning)
    {
        var dir = new Vector3(moveX, 0f, moveZ);
        float len = dir.Length();
        dir = len > 0f && float.IsFinite(len) ? dir / len : Vector3.Zero;
        float dt = Time.FixedDeltaTime;
        m_moveVector = dir * (m_walkSpeed * dt);
        if (m_charController.Present()) m_charController.Move(m_moveVector);
        if ((moveX != 0f || moveZ != 0f) && m_moveVector != Vector3.Zero)
        {
            var look = Mathx.LookRotation(m_moveVector, Vector3.UnitY);
            float k = Mathx.Clamp01(m_rotateSpeed * dt);
            Transform.Rotation = Quaternion.Lerp(Transform.Rotation, look, k);
        }
    }

    public void SetAutoMoveStart() => m_isAutoMove = true;

    public void SetAutoMoveStop() => m_isAutoMove = false;

    public void SetAutoMode() => m_isAutoMove = !m_isAutoMove;
}
