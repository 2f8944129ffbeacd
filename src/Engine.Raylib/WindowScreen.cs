/*
 * Answers from the live window once WindowOpen is set, and from the constructor's size and a scale
 * of 1 before that.
 */
using Twinklo.Engine;
using RL = Raylib_cs.Raylib;

namespace Twinklo.Engine.Raylib;

/// <summary>The window as the screen. The desktop's safe area is the whole window.</summary>
public sealed class WindowScreen : IScreenInfo
{
    private readonly int _initialWidth, _initialHeight;
    internal bool WindowOpen;

    public WindowScreen(int width, int height)
    {
        _initialWidth = width;
        _initialHeight = height;
    }

    public int Width => WindowOpen ? RL.GetScreenWidth() : _initialWidth;
    public int Height => WindowOpen ? RL.GetScreenHeight() : _initialHeight;
    public Rect SafeArea => new(0, 0, Width, Height);
    /// <summary>
    /// A scale of 1 counts as 96, so a horizontal scale of 1.5 gives 144.
    /// </summary>
    public float Dpi => 96f * (WindowOpen ? RL.GetWindowScaleDPI().X : 1f);
}
