using System.Numerics;
using Kite;

/// <summary>Turns its object; showcase decoration only.</summary>
public sealed class ShowcaseSpin : Component
{
    public Vector3 DegreesPerSecond;

    protected override void OnFrame() => Transform.Rotate(DegreesPerSecond * Time.DeltaTime);
}

/// <summary>Walks its character controller down the showcase track, weaving, and starts over at the end.</summary>
public sealed class ShowcaseWalker : Component
{
    public const float DefaultSpeed = 4f;
    public float Speed = DefaultSpeed;
    private CharacterController? _cc;
    private float _t;

    /// <summary>The sideways place on the path after <paramref name="t"/> seconds of walking.</summary>
    public static float Weave(float t) => 0.45f * DefaultSpeed / 1.1f * MathF.Sin(t * 1.1f);

    protected override void OnStart() => _cc = GetComponent<CharacterController>();

    protected override void OnPhysicsStep()
    {
        if (_cc is null) return;
        float dt = Time.DeltaTime;
        _t += dt;
        var step = new Vector3(MathF.Cos(_t * 1.1f) * 0.45f, 0f, 1f) * Speed * dt;
        _cc.Move(step);
        if (step != Vector3.Zero) Transform.Rotation = Mathx.LookRotation(new Vector3(step.X, 0f, step.Z));
        if (Transform.Position.Z > 52f)
        {
            _cc.Enabled = false;
            Transform.Position = new Vector3(0f, 0f, 0f);
            _cc.Enabled = true;
            _t = 0f;
        }
    }
}

/// <summary>A showcase star: on the player's touch it bursts into sparkles, hides, and comes back later.</summary>
public sealed class ShowcasePickup : Component
{
    public ParticleEmitter? Burst;

    private Action? _restore;

    // Made with the star, so a pickup makes no garbage.
    protected override void OnCreate() => _restore = Restore;

    protected override void OnContact(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        Burst?.Play();
        if (GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
        if (GetComponent<BoxCollider>() is { } b) b.Enabled = false;
        if (other.GetComponentInParent<CharacterController>()?.SceneObject.GetComponentInChildren<Animator>() is { } a) a.SetTrigger("joy_jump");
        Schedule(_restore!, 6f);
    }

    private void Restore()
    {
        if (GetComponent<MeshRenderer>() is { } r) r.Enabled = true;
        if (GetComponent<BoxCollider>() is { } b) b.Enabled = true;
    }
}
