using System.Collections.Immutable;
using System.Numerics;
using Orvane;
using Kite;

namespace Orvane.Loading;

/// <summary>
/// Gets the loading screen out of the way once the scene it was loading has come in: the scene stays
/// loaded (the scene changer leaves it), but its canvas fades out and switches off.
/// </summary>
public sealed class LoadingScreen : Component
{
    public float FadeSeconds = 0.35f;
    private float _fade = -1f;

    protected override void OnFrame()
    {
        var own = SceneObject.Scene;
        if (own is null) return;
        if (_fade < 0f)
        {
            // Scenes are listed in load order: one after this one is the scene that came in.
            var loaded = Scenes.Loaded;
            int mine = -1;
            for (int i = 0; i < loaded.Count; i++)
                if (ReferenceEquals(loaded[i], own)) mine = i;
            if (mine < 0 || mine == loaded.Count - 1) return;
            _fade = 0f;
        }
        _fade += Time.UnscaledDeltaTime;
        var group = GetComponent<UiGroup>();
        if (group is not null) group.Alpha = 1f - Mathx.Clamp01(_fade / MathF.Max(FadeSeconds, 1e-3f));
        if (_fade >= FadeSeconds) SceneObject.SetActive(false);
    }
}

/// <summary>The loading star's hop and wobble.</summary>
public sealed class LoadingIconMotion : Component
{
    private Vector2 _base;
    private bool _init;

    protected override void OnFrame()
    {
        var rect = SceneObject.Rect;
        if (rect is null) return;
        if (!_init)
        {
            _base = rect.AnchoredPosition;
            _init = true;
        }
        float t = Time.UnscaledSinceStart * 3.2f;
        float hop = MathF.Abs(MathF.Sin(t));
        rect.AnchoredPosition = _base + new Vector2(0, hop * 42f);
        rect.LocalEulerAngles = new Vector3(0, 0, MathF.Sin(t * 0.5f) * 14f);
        float squash = 1f + (1f - hop) * (1f - hop) * 0.12f;
        rect.LocalScale = new Vector3(squash, 2f - squash, 1f);
    }
}

/// <summary>Shows the loading bar's fill in whole percent (the text changes only when the number does).</summary>
public sealed class LoadingPercent : Component
{
    public UiImage? Bar;
    private int _shown = -1;

    protected override void OnFrame()
    {
        if (!Bar.Present()) return;
        int p = (int)MathF.Floor(Bar.FillAmount * 100f + 0.0001f);
        if (p == _shown) return;
        _shown = p;
        var text = GetComponent<UiText>();
        if (text is not null) text.Text = PercentTexts[Math.Clamp(p, 0, 100)];
    }

    private static readonly ImmutableArray<string> PercentTexts = BuildPercents();

    private static ImmutableArray<string> BuildPercents()
    {
        var a = new string[101];
        for (int i = 0; i <= 100; i++) a[i] = i + "%";
        return [.. a];
    }
}
