using System.Numerics;
using System.Text.Json;
using Kite;

/// <summary>
/// Keeps only the stretch of a map around the idol switched on: the track is cut into sections along its
/// length, and those further than <see cref="Behind"/> behind or <see cref="Ahead"/> ahead are off, so a
/// long map draws, steps and animates no more than a short one. Things the idol has used stay as they
/// were left (a section switched back on does not bring back a taken star).
/// </summary>
public sealed class TrackSections : Component
{
    public List<SceneObject> Sections = new();
    /// <summary>Where section 0 starts along the track, and the length of each.</summary>
    public float Origin, Length = 24f;
    public float Behind = 12f, Ahead = 115f;

    private int _lo = 0, _hi = -1;
    private Transform? _player;

    /// <summary>The section that holds <paramref name="z"/>, made under <paramref name="parent"/> when new (while building).</summary>
    public SceneObject SectionAt(float z, SceneObject parent)
    {
        int k = Math.Max(0, (int)MathF.Floor((z - Origin) / Length));
        while (Sections.Count <= k)
        {
            var s = new SceneObject("Section " + Sections.Count);
            s.Transform.SetParent(parent.Transform, false);
            Sections.Add(s);
        }
        return Sections[k];
    }

    // A stage starts at its start spot: the idol is placed there right after the map is made.
    protected override void OnCreate() => Follow(GetComponent<ObjectMap>()?.m_StartSpot is { } spot && spot.Present() ? spot.Transform.LocalPosition.Z : 0f);

    private long _startFrame = -1;
    private bool _warmed;

    protected override void OnStart() => _startFrame = Time.FrameCount;

    /// <summary>
    /// Every section comes on once, in the frame after the set-up's while the idol waits at the start, so what
    /// a thing makes the first time it comes on (bones found, label images) is made then and not during play;
    /// and not in the set-up's own frame, which at the program's start is the first one drawn.
    /// </summary>
    private void WarmUp()
    {
        _warmed = true;
        for (int i = 0; i < Sections.Count; i++)
        {
            if (i >= _lo && i <= _hi || !Sections[i].Present()) continue;
            Sections[i].SetActive(true);
            Sections[i].SetActive(false);
        }
    }

    protected override void OnFrame()
    {
        if (!_warmed && _startFrame >= 0 && Time.FrameCount > _startFrame) WarmUp();
        if (!_player.Present()) _player = Objects.FindWithTag(MainGameManager.PlayerTag)?.Transform;
        if (_player.Present()) Follow(_player.Position.Z - Transform.Position.Z);
    }

    private void Follow(float z)
    {
        int lo = Math.Max(0, (int)MathF.Floor((z - Behind - Origin) / Length));
        int hi = Math.Min(Sections.Count - 1, (int)MathF.Floor((z + Ahead - Origin) / Length));
        if (lo == _lo && hi == _hi) return;
        // Off what left the window, on what came into it.
        for (int i = _lo; i <= _hi; i++)
            if ((i < lo || i > hi) && Sections[i].Present()) Sections[i].SetActive(false);
        for (int i = lo; i <= hi; i++)
            if ((i < _lo || i > _hi) && Sections[i].Present()) Sections[i].SetActive(true);
        _lo = lo;
        _hi = hi;
    }
}
