using System.Numerics;

namespace Kite;

/// <summary>
/// A message box over everything else in the window: a title, a message and an OK button on a shaded
/// screen that takes every touch until OK is pressed. It survives scene changes; each alert opens its
/// own box, the newest on top.
/// </summary>
public sealed class AlertBox : Component
{
    /// <summary>Above every canvas the content uses.</summary>
    public const int SortOrder = 30000;

    private static readonly Color ShadeColor = new(0.05f, 0.03f, 0.1f, 0.55f);
    private static readonly Color BoxColor = new(1f, 0.98f, 0.99f);
    private static readonly Color InkColor = new(0.23f, 0.15f, 0.34f);
    private static readonly Color ButtonColor = new(0.56f, 0.42f, 0.94f);

    /// <summary>What the boxes of one world share: their shapes, and how many were opened (for their order).</summary>
    private sealed class Shared
    {
        public Sprite? Panel, Button;
        public int Opened;
    }

    public UiText? TitleText;
    public UiText? MessageText;
    public UiButton? OkButton;

    /// <summary>Opens a box in the running world's active scene.</summary>
    public static AlertBox Show(string title, string message) => Show(World.Current, title, message);

    /// <summary>Opens a box in <paramref name="world"/>'s active scene.</summary>
    public static AlertBox Show(World world, string title, string message)
    {
        var shared = world.State<Shared>();
        var root = SceneObject.CreateUi("Alert Box");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder + (shared.Opened++ % 1000);
        root.AddComponent<CanvasScaler>().Match = ScreenMatch.Expand;

        var shade = SpawnUi("Shade", root.Transform);
        shade.Rect!.Stretch();
        shade.AddComponent<UiImage>().Color = ShadeColor; // a hit target: nothing underneath takes a touch

        var box = SpawnUi("Box", root.Transform);
        box.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 300));
        var panel = box.AddComponent<UiImage>();
        panel.Sprite = shared.Panel ??= UiShapes.RoundedRect(28, "Alert Panel");
        panel.Kind = ImageKind.Sliced;
        panel.Color = BoxColor;
        var layout = box.AddComponent<VerticalLayout>();
        layout.Padding = new Padding(44, 44, 40, 36);
        layout.Spacing = 22;
        layout.ExpandChildHeight = false;
        box.AddComponent<SizeFitter>().Vertical = FitMode.PreferredSize;

        var titleText = Text(box.Transform, "Title", title, 40, FontStyle.Bold);
        var messageText = Text(box.Transform, "Message", message, 30, FontStyle.Normal);

        var row = SpawnUi("Buttons", box.Transform);
        var rowSize = row.AddComponent<LayoutOverride>();
        rowSize.PreferredHeight = 84;
        rowSize.MinHeight = 84;
        var ok = SpawnUi("OK", row.Transform);
        ok.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(240, 84));
        var okImage = ok.AddComponent<UiImage>();
        okImage.Sprite = shared.Button ??= UiShapes.RoundedRect(18, "Alert Button");
        okImage.Kind = ImageKind.Sliced;
        okImage.Color = ButtonColor;
        var button = ok.AddComponent<UiButton>();
        button.TargetGraphic = okImage;
        var okLabel = SpawnUi("Text", ok.Transform);
        okLabel.Rect!.Stretch();
        var okText = okLabel.AddComponent<UiText>();
        okText.Text = "OK";
        okText.FontSize = 34;
        okText.FontStyle = FontStyle.Bold;
        okText.Color = Color.White;
        okText.Alignment = TextAlign.MiddleCenter;
        okText.HitTarget = false;

        var alert = root.AddComponent<AlertBox>();
        alert.TitleText = titleText;
        alert.MessageText = messageText;
        alert.OkButton = button;
        button.OnClick.AddListener(alert.Close);
        world.Scenes.Active.Add(root);
        world.Scenes.MarkSurvivor(root);
        return alert;
    }

    private static UiText Text(Transform parent, string name, string text, int size, FontStyle style)
    {
        var o = SpawnUi(name, parent);
        var t = o.AddComponent<UiText>();
        t.Text = text ?? "";
        t.FontSize = size;
        t.FontStyle = style;
        t.Color = InkColor;
        t.Alignment = TextAlign.UpperCenter;
        t.HitTarget = false;
        return t;
    }

    private static SceneObject SpawnUi(string name, Transform parent)
    {
        var o = SceneObject.CreateUi(name);
        o.Transform.SetParent(parent, false);
        return o;
    }

    /// <summary>Closes the box (what OK does).</summary>
    public void Close()
    {
        if (!IsDestroyed) World.QueueDestroy(SceneObject, 0f);
    }
}
