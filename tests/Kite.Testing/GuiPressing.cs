using System.Numerics;

namespace Kite.Testing;

/// <summary>Presses the immediate-mode GUI's buttons where the last frame drew them, as a finger would.</summary>
public static class GuiPressing
{
    /// <summary>
    /// A press and release of the mouse at the button or toggle captioned <paramref name="caption"/>, one
    /// frame each; fails the caller when the last frame showed no such control.
    /// </summary>
    public static void PressShown(this World world, string caption)
    {
        if (world.GuiDriver is not QuickGuiDriver gui || !gui.TryFindShown(caption, out var px))
            throw new InvalidOperationException($"The last frame showed no control captioned \"{caption}\".");
        var at = new Vector2(px.X, world.Platform.Screen.Height - px.Y);
        world.Input.SetMousePosition(at);
        world.Input.SetMouseButton(0, true);
        world.Frame(WorldDriving.Frame60);
        world.Input.SetMouseButton(0, false);
        world.Frame(WorldDriving.Frame60);
    }

    /// <summary>Whether the last frame showed a control captioned <paramref name="caption"/>.</summary>
    public static bool Shows(this World world, string caption)
        => world.GuiDriver is QuickGuiDriver gui && gui.TryFindShown(caption, out _);
}
