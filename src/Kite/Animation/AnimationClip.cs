using System.Numerics;

namespace Kite;

/// <summary>How a track moves between two key frames.</summary>
public enum KeyEase
{
    Linear,
    /// <summary>Eases out of one key and into the next (smooth step).</summary>
    Smooth,
    /// <summary>Holds each key's value until the next one.</summary>
    Step,
}

public enum TrackProperty : byte
{
    LocalPosition,
    LocalRotation,
    LocalScale,
}

/// <summary>Key frames of one property of one transform, found by its path below the animated object ("" for itself).</summary>
public sealed class AnimationTrack
{
    internal AnimationTrack(string path, TrackProperty property, KeyEase ease, float[] times, Vector4[] values)
    {
        Path = path;
        Property = property;
        Ease = ease;
        Times = times;
        Values = values;
    }

    public string Path { get; }
    public TrackProperty Property { get; }
    public KeyEase Ease { get; }
    internal float[] Times { get; }
    /// <summary>Positions and scales in xyz; rotations as quaternions.</summary>
    internal Vector4[] Values { get; }

    public int KeyCount => Times.Length;

    internal Vector4 Sample(float t)
    {
        var times = Times;
        int n = times.Length;
        if (n == 1 || t <= times[0]) return Values[0];
        if (t >= times[n - 1]) return Values[n - 1];
        int i = 1;
        while (i < n - 1 && times[i] < t) i++;
        float t0 = times[i - 1], t1 = times[i];
        float k = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
        switch (Ease)
        {
            case KeyEase.Step: k = 0f; break;
            case KeyEase.Smooth: k = k * k * (3f - 2f * k); break;
        }
        var a = Values[i - 1];
        var b = Values[i];
        if (Property == TrackProperty.LocalRotation) return Blend.Rotation(a, b, k);
        return Vector4.Lerp(a, b, k);
    }
}

/// <summary>
/// A procedural clip: key frames on named child transforms, built in code. Positions and scales are
/// local vectors; rotations are given as local Euler angles in degrees and turn the short way between keys.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<AnimationTrack> _tracks = new();

    public AnimationClip(string name, float length, bool loop)
    {
        Name = name;
        Length = MathF.Max(1e-3f, length);
        Loop = loop;
    }

    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    public AnimationClip Move(string path, params (float Time, Vector3 Position)[] keys) => Move(path, KeyEase.Smooth, keys);

    public AnimationClip Move(string path, KeyEase ease, params (float Time, Vector3 Position)[] keys)
        => Add(path, TrackProperty.LocalPosition, ease, keys.Length, i => (keys[i].Time, new Vector4(keys[i].Position, 0f)));

    public AnimationClip Turn(string path, params (float Time, Vector3 EulerDegrees)[] keys) => Turn(path, KeyEase.Smooth, keys);

    public AnimationClip Turn(string path, KeyEase ease, params (float Time, Vector3 EulerDegrees)[] keys)
    {
        // Each key takes the hemisphere nearest the previous one, so the turn between them is the short way.
        var q = new Quaternion[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            q[i] = Mathx.Euler(keys[i].EulerDegrees);
            if (i > 0 && Quaternion.Dot(q[i - 1], q[i]) < 0f) q[i] = -q[i];
        }
        return Add(path, TrackProperty.LocalRotation, ease, keys.Length, i => (keys[i].Time, new Vector4(q[i].X, q[i].Y, q[i].Z, q[i].W)));
    }

    public AnimationClip Scale(string path, params (float Time, Vector3 Scale)[] keys) => Scale(path, KeyEase.Smooth, keys);

    public AnimationClip Scale(string path, KeyEase ease, params (float Time, Vector3 Scale)[] keys)
        => Add(path, TrackProperty.LocalScale, ease, keys.Length, i => (keys[i].Time, new Vector4(keys[i].Scale, 0f)));

    private AnimationClip Add(string path, TrackProperty property, KeyEase ease, int count, Func<int, (float, Vector4)> key)
    {
        if (count == 0) throw new ArgumentException($"Clip '{Name}': a track of '{path}' needs at least one key.");
        for (int i = 0; i < _tracks.Count; i++)
            if (_tracks[i].Path == path && _tracks[i].Property == property)
                throw new ArgumentException($"Clip '{Name}' already has a {property} track for '{path}'.");
        var times = new float[count];
        var values = new Vector4[count];
        for (int i = 0; i < count; i++)
        {
            (times[i], values[i]) = key(i);
            if (i > 0 && times[i] < times[i - 1]) throw new ArgumentException($"Clip '{Name}': keys of '{path}' must come in time order.");
        }
        _tracks.Add(new AnimationTrack(path ?? "", property, ease, times, values));
        return this;
    }
}

internal static class Blend
{
    public static Vector4 Rotation(Vector4 a, Vector4 b, float k)
    {
        var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), k);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    public static Vector4 Of(TrackProperty p, Vector4 a, Vector4 b, float k)
        => p == TrackProperty.LocalRotation ? Rotation(a, b, k) : Vector4.Lerp(a, b, k);
}
