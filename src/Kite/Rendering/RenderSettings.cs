namespace Kite;

/// <summary>Scene-wide lighting and fog; the active scene's settings apply.</summary>
public sealed class RenderSettings
{
    public Color AmbientLight = new(0.4f, 0.4f, 0.45f);
    public bool FogEnabled;
    public Color FogColor = new(0.5f, 0.5f, 0.5f);
    /// <summary>Exponential-squared fog density: visibility = exp(-(density * distance)^2).</summary>
    public float FogDensity = 0.01f;

    /// <summary>The settings of the current world's active scene.</summary>
    public static RenderSettings Active => World.Current.Scenes.Active.Render;
}
