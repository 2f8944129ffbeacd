using System.Numerics;
using Kite;

/// <summary>
/// A fan standing on the road: touched, she joins the column behind the idol (when the gauge level has
/// room for one more follower; otherwise she cheers where she stands) and the gauge rises by
/// <see cref="m_iGauge"/>. Once only.
/// </summary>
public class ObjectFanJoin : TakenOnceByIdol
{
    public int m_iGauge = 5;
    /// <summary>The figure that walks into the column.</summary>
    public SceneObject? m_goFan;
    /// <summary>What marks her as one to pick up (a ring, a heart), gone once she is taken.</summary>
    public SceneObject? m_goMark;

    protected override void Taken(Player player)
    {
        Log.Info("fan joins!!!");
        if (m_goMark.Present()) m_goMark.SetActive(false);
        EffectManager.Instance?.SoundPlay(EffectManager.E_SoundFX.npc);
        // She takes her place first, so the gauge's own new follower does not take the last free slot.
        if (!m_goFan.Present() || !player.TakeFan(m_goFan))
            m_goFan?.GetComponentInChildren<Animator>()?.SetTrigger("victory");
        MainGameManager.Instance?.AddStarGauge(m_iGauge);
    }
}

/// <summary>
/// A star magnet lying on the track: taken, it pulls in the stars near the idol for
/// <see cref="m_fSeconds"/>: those ahead of her and no further across than <see cref="m_fReach"/> fly to
/// her and are taken as if she had walked into them.
/// </summary>
public class ObjectMagnet : Component
{
    public float m_fSeconds = 5f;
    public float m_fReach = 2.5f;
    /// <summary>The glow that goes round the idol while the magnet works (optional).</summary>
    public SceneObject? m_goAura;

    protected override void OnContact(Collider other)
    {
        if (!other.CompareTag(MainGameManager.PlayerTag)) return;
        var player = other.GetComponent<Player>();
        if (player is null) return;
        EffectManager.Instance?.SoundPlay(EffectManager.E_SoundFX.superstar);
        var magnet = player.GetComponent<StarMagnet>() ?? player.SceneObject.AddComponent<StarMagnet>();
        magnet.Begin(GetComponentInParent<ObjectMap>(), m_fSeconds, m_fReach, m_goAura);
        SceneObject.SetActive(false);
    }
}

/// <summary>The pull of a star magnet, on the idol: stars near her fly in until the time is up.</summary>
public sealed class StarMagnet : Component
{
    /// <summary>How far ahead of the idol stars are pulled, and how fast they fly.</summary>
    public const float Ahead = 5f, FlySpeed = 14f;

    private readonly List<ObjectEvent> _stars = new();
    private readonly List<ObjectEvent> _flying = new();
    private float _left, _reach;
    private SceneObject? _aura;

    public bool IsOn => _left > 0f || _flying.Count > 0;
    public float SecondsLeft => _left;
    public float Reach => _reach;

    /// <summary>Pulls the stars of <paramref name="map"/> for <paramref name="seconds"/>; a magnet taken while one works starts the time again.</summary>
    public void Begin(ObjectMap? map, float seconds, float reach, SceneObject? aura)
    {
        _stars.Clear();
        if (map.Present())
        {
            map.SceneObject.GetComponentsInChildren(_stars, includeInactive: true);
            for (int i = _stars.Count - 1; i >= 0; i--)
                if (_stars[i].m_eEvent != ObjectEvent.E_Event.Star) _stars.RemoveAt(i);
        }
        _left = seconds;
        _reach = reach;
        if (aura.Present())
        {
            if (_aura.Present() && !ReferenceEquals(_aura, aura)) Objects.Destroy(_aura);
            _aura = aura;
            aura.Transform.SetParent(Transform, false);
            aura.Transform.LocalPosition = Vector3.Zero;
            aura.SetActive(true);
        }
    }

    protected override void OnPhysicsStep()
    {
        if (_left <= 0f && _flying.Count == 0) return;
        float dt = World.Time.FixedDeltaTime;
        var p = Transform.Position;
        if (_left > 0f)
        {
            _left -= dt;
            // Catch what is in reach: a star once caught flies all the way, even when the time runs out.
            for (int i = _stars.Count - 1; i >= 0; i--)
            {
                var star = _stars[i];
                if (!star.Present() || !star.SceneObject.ActiveInHierarchy) continue;
                var s = star.Transform.Position;
                float dz = s.Z - p.Z;
                if (dz < -0.5f || dz > Ahead || MathF.Abs(s.X - p.X) > _reach) continue;
                _flying.Add(star);
                _stars.RemoveAt(i);
            }
            if (_left <= 0f) EndPull();
        }
        float step = FlySpeed * dt;
        for (int i = _flying.Count - 1; i >= 0; i--)
        {
            var star = _flying[i];
            if (!star.Present() || !star.SceneObject.ActiveInHierarchy)
            {
                _flying.RemoveAt(i);
                continue;
            }
            var s = star.Transform.Position;
            var to = new Vector3(p.X, s.Y, p.Z + 0.2f) - s;
            float d = to.Length();
            star.Transform.Position = d <= step ? s + to : s + to * (step / d);
        }
    }

    private void EndPull()
    {
        _left = 0f;
        _stars.Clear();
        if (_aura.Present()) Objects.Destroy(_aura);
        _aura = null;
    }

    /// <summary>Ends the pull at once, the stars in flight dropped where they are (a new stage).</summary>
    public void Stop()
    {
        EndPull();
        _flying.Clear();
    }

    /// <summary>Stars on their way to the idol.</summary>
    public int Flying => _flying.Count;
}

/// <summary>
/// A cart of bananas rolling across the road (a parade float): walked into, the idol slips as on a
/// banana, and the cart rolls on without her; it trips her once.
/// </summary>
public class ObjectCart : TakenOnceByIdol
{
    protected override void Taken(Player player)
    {
        EffectManager.Instance?.SoundPlay(EffectManager.E_SoundFX.banana);
        player.SetTriggerAni(Player.E_PlayerAni.fall_down);
        var manager = MainGameManager.Instance;
        manager?.SetPlayerMoveStopEventAfterWalk(2f);
        manager?.AddStarGauge(StageTuning.Values.banana);
    }
}

/// <summary>
/// A track object the idol takes once: her first touch counts and switches its trigger off; what the
/// taking does is the kind's own.
/// </summary>
public abstract class TakenOnceByIdol : Component
{
    public bool IsUsed { get; private set; }

    protected sealed override void OnContact(Collider other)
    {
        if (IsUsed || !other.CompareTag(MainGameManager.PlayerTag)) return;
        var player = other.GetComponent<Player>();
        if (player is null) return;
        IsUsed = true;
        var box = GetComponent<BoxCollider>();
        if (box is not null) box.Enabled = false;
        Taken(player);
    }

    protected abstract void Taken(Player player);
}
