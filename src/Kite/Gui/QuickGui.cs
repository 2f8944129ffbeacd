using System.Numerics;

namespace Kite;

internal static partial class EngineModules
{
    static partial void InstallGui(World world) => world.GuiDriver = new QuickGuiDriver(world);
}

/// <summary>
/// The immediate-mode GUI, called from a component's GUI hook. Elements flow top to bottom inside a
/// region (or the screen), left to right inside a row; sizes come from the look and the sizing wishes
/// (see <see cref="GuiTree"/> for the rules). The hook runs twice a frame, a layout pass and an action
/// pass; controls answer only in the action pass, so a button's action runs once per press.
/// Positions are GUI units from the top left, turned into screen pixels by <see cref="ToScreen"/>.
/// <code>
/// QuickGui.BeginRegion(new Rect(0, 0, 300, 200));
/// name = QuickGui.Entry(name, 12);
/// if (QuickGui.Pressed("OK")) Save(name);
/// QuickGui.EndRegion();
/// </code>
/// </summary>
public static class QuickGui
{
    private static QuickGuiDriver? D => World.Current.GuiDriver as QuickGuiDriver;

    /// <summary>The looks in use; every hook starts with <see cref="GuiTheme.Standard"/>. Setting none restores it.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static GuiTheme Theme
    {
        get => D?.Theme ?? GuiTheme.StandardOf(World.Current);
        set => D?.UseTheme(value);
    }

    /// <summary>From GUI units to screen pixels (from the top left); drawing and input both go through it. Every hook starts with none.</summary>
    public static Matrix4x4 ToScreen
    {
        get => D?.Transform ?? Matrix4x4.Identity;
        set => D?.UseTransform(value);
    }

    /// <summary>True in the layout pass, when nothing is drawn and no control answers.</summary>
    public static bool Measuring => D?.Measuring ?? false;

    /// <summary>Where the last element or group went, in GUI units (action pass only).</summary>
    public static Rect LastPlaced => D?.LastPlaced ?? default;

    /// <summary>A region of the screen in which what follows is laid out top to bottom (GUI units; nested regions are relative).</summary>
    public static void BeginRegion(Rect area) => D?.BeginRegion(area, null, null);

    /// <summary>A region drawn in a look (the "window" look with a title, say).</summary>
    public static void BeginRegion(Rect area, GuiLook? look, string? title = null) => D?.BeginRegion(area, look, title);

    public static void EndRegion() => D?.EndRegion();

    /// <summary>A group laid out left to right.</summary>
    public static void BeginRow(params ReadOnlySpan<Sizing> sizing) => D?.BeginGroup(true, null, sizing);
    public static void BeginRow(GuiLook? look, params ReadOnlySpan<Sizing> sizing) => D?.BeginGroup(true, look, sizing);
    public static void EndRow() => D?.EndGroup(true);

    /// <summary>A group laid out top to bottom.</summary>
    public static void BeginColumn(params ReadOnlySpan<Sizing> sizing) => D?.BeginGroup(false, null, sizing);
    public static void BeginColumn(GuiLook? look, params ReadOnlySpan<Sizing> sizing) => D?.BeginGroup(false, look, sizing);
    public static void EndColumn() => D?.EndGroup(false);

    /// <summary>Fixed room along the group.</summary>
    public static void Gap(float units) => D?.Gap(units);

    /// <summary>Room that grows to fill what the group has spare.</summary>
    public static void Filler() => D?.Filler();

    /// <summary>A text, in the "label" look unless another is given.</summary>
    public static void Text(string text, params ReadOnlySpan<Sizing> sizing) => D?.Text(text, null, sizing);
    public static void Text(string text, GuiLook? look, params ReadOnlySpan<Sizing> sizing) => D?.Text(text, look, sizing);

    /// <summary>A button ("button" look): true in the frame a press that began on it is released on it.</summary>
    public static bool Pressed(string caption, params ReadOnlySpan<Sizing> sizing) => D?.Button(caption, null, sizing) ?? false;
    public static bool Pressed(string caption, GuiLook? look, params ReadOnlySpan<Sizing> sizing) => D?.Button(caption, look, sizing) ?? false;

    /// <summary>A switch with a box ("toggle" look): returns the value, flipped by a press.</summary>
    public static bool Switch(bool on, string caption, params ReadOnlySpan<Sizing> sizing) => D?.Toggle(on, caption, null, sizing) ?? on;
    public static bool Switch(bool on, string caption, GuiLook? look, params ReadOnlySpan<Sizing> sizing) => D?.Toggle(on, caption, look, sizing) ?? on;

    /// <summary>
    /// A one-line text field ("textfield" look): a press focuses it; typing, Backspace, Delete, the arrows,
    /// Home and End edit; Enter or a press elsewhere lets go. Returns the text as edited. Typing stops at
    /// <paramref name="maxLength"/> characters (0: no limit).
    /// </summary>
    public static string Entry(string text, params ReadOnlySpan<Sizing> sizing) => D?.Entry(text, 0, null, sizing) ?? text;
    public static string Entry(string text, int maxLength, params ReadOnlySpan<Sizing> sizing) => D?.Entry(text, maxLength, null, sizing) ?? text;
    public static string Entry(string text, int maxLength, GuiLook? look, params ReadOnlySpan<Sizing> sizing) => D?.Entry(text, maxLength, look, sizing) ?? text;

    /// <summary>
    /// A scroll view: what follows until <see cref="EndScroller"/> is laid out as a column and seen through
    /// the view, moved by the wheel, by a drag and by its bars. Returns the scroll position to keep.
    /// </summary>
    public static Vector2 BeginScroller(Vector2 scroll, params ReadOnlySpan<Sizing> sizing) => D?.BeginScroller(scroll, null, sizing) ?? scroll;
    public static Vector2 BeginScroller(Vector2 scroll, GuiLook? look, params ReadOnlySpan<Sizing> sizing) => D?.BeginScroller(scroll, look, sizing) ?? scroll;
    public static void EndScroller() => D?.EndScroller();
}
