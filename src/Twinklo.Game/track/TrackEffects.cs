using System.Numerics;
using System.Text.Json;
using Kite;

/// <summary>
/// Lets out a burst from a shared emitter where its pickup was, when the pickup itself is switched off
/// (taken); a pickup that goes with its whole map lets out nothing.
/// </summary>
public sealed class BurstWhenTaken : Component
{
    public ParticleEmitter? Burst;
    public int Count = 12;
    public Vector3 Offset;

    protected override void OnDisable()
    {
        if (SceneObject.ActiveSelf || !Burst.Present() || !Burst.SceneObject.ActiveInHierarchy) return;
        Burst.Transform.Position = Transform.Position + Offset;
        Burst.Emit(Count);
    }
}

/// <summary>
/// Makes its emitter's room for the most particles when it comes on, so bursts during play never grow it
/// (how many are alive when the next burst comes depends on chance).
/// </summary>
public sealed class PrimedEmitter : Component
{
    protected override void OnEnable()
    {
        var e = GetComponent<ParticleEmitter>();
        if (e is null) return;
        e.Emit(e.MaxParticles);
        e.Stop(clear: true);
    }
}

/// <summary>Switches its shower on while the idol's model plays its dance (the won stage's end), off otherwise.</summary>
public sealed class CheerOnDance : Component
{
    public SceneObject? Shower;
    public string State = nameof(Player.E_PlayerAni.dance);

    private SceneObject? _model;
    private Animator? _animator;

    protected override void OnFrame()
    {
        if (!Shower.Present()) return;
        // Never made here: a map shown without a game has nobody to cheer for.
        var model = MainGameManager.CheckInstance ? MainGameManager.Instance?.m_player?.m_goCurModel : null;
        if (!ReferenceEquals(model, _model))
        {
            _model = model;
            _animator = model.Present() ? model.GetComponent<Animator>() : null;
        }
        bool on = _animator.Present() && _animator.CurrentState == State;
        if (Shower.ActiveSelf != on) Shower.SetActive(on);
    }
}

/// <summary>Starts an animator in a state of the author's choice (cheering fans along the track).</summary>
public sealed class StartState : Component
{
    public string State = "";

    protected override void OnStart() => GetComponent<Animator>()?.Play(State);
}

/// <summary>
/// Spins the stars of a map and bobs them, but only those near the idol: a long map costs no more per
/// frame than a short one. The stars are kept in track order, so the window slides along the list. While
/// the event camera films the idol from the front (a hug, a selfie), the stars right round her shrink away,
/// so none stands between the lens and the faces; they come back when it is over.
/// </summary>
public sealed class TrackSpinner : Component
{
    public List<Transform> Spinners = new();
    public float DegreesPerSecond = 150f;
    /// <summary>How far behind and ahead of the idol stars still turn.</summary>
    public float Behind = 8f, Ahead = 70f;
    /// <summary>Stars this near the idol make way for the event camera.</summary>
    public float ClearRadius = 2.8f;

    private int _first;
    private Transform? _player;

    protected override void OnFrame()
    {
        if (!_player.Present()) _player = Objects.FindWithTag(MainGameManager.PlayerTag)?.Transform;
        var at = _player.Present() ? _player.Position : Vector3.Zero;
        float z = at.Z;
        var list = Spinners;
        while (_first > 0 && list[_first - 1].Position.Z > z - Behind) _first--;
        while (_first < list.Count && list[_first].Position.Z < z - Behind) _first++;
        var turn = Mathx.Euler(0f, DegreesPerSecond * Time.DeltaTime, 0f);
        bool filming = Filming();
        float k = Mathx.Clamp01(Time.DeltaTime * 10f);
        for (int i = _first; i < list.Count; i++)
        {
            var t = list[i];
            var p = t.Position;
            if (p.Z > z + Ahead) break;
            t.LocalRotation = turn * t.LocalRotation;
            float dx = p.X - at.X, dz = p.Z - z;
            float want = filming && dx * dx + dz * dz < ClearRadius * ClearRadius ? 0f : 1f;
            float now = t.LocalScale.X;
            if (now != want) t.LocalScale = new Vector3(MathF.Abs(want - now) < 0.01f ? want : now + (want - now) * k);
        }
    }

    private static bool Filming()
    {
        if (!MainGameManager.CheckInstance) return false;
        var orbit = MainGameManager.Instance?.m_selfieCamera;
        return orbit.Present() && orbit.SceneObject.ActiveInHierarchy;
    }
}
