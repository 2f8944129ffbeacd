using BenchmarkDotNet.Attributes;
using Twinklo.Content;
using Kite;
using Kite.Testing;

namespace Bench;

/// <summary>
/// The UI: a steady frame of the gallery screen (events, layout checks, drawing every widget into the
/// overlay), and what a change of text costs (a paragraph laid out again, plain and rich).
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    private const string Paragraph =
        "Stars, fans and the stage lights! 안녕하세요! 무대 위의 스타가 되어 보세요. こんにちは！ステージのスターを目指そう。 " +
        "A long line wraps at the edge of its box, and lines that do not fit are cut off here. ";

    private World _world = null!;
    private UiText _text = null!;
    private RichText _rich = null!;
    private int _flip;

    [GlobalSetup]
    public void Setup()
    {
        _world = WorldDriving.NewWorld(resourceFolder: TwinkloContent.ResourceFolder);
        TwinkloContent.Register(_world);
        _world.Scenes.Load(UiGalleryScene.Name);
        var canvas = Objects.Find("Canvas")!;
        var textObj = Objects.SpawnUi("Bench Text", canvas.Transform);
        textObj.Rect!.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(600, 900));
        _text = textObj.AddComponent<UiText>();
        _text.FontSize = 28;
        var richObj = Objects.SpawnUi("Bench Rich", canvas.Transform);
        richObj.Rect!.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(600, 900));
        _rich = richObj.AddComponent<RichText>();
        _rich.FontSize = 28;
        textObj.SetActive(false);
        richObj.SetActive(false);
        _world.Step(30);
    }

    /// <summary>One 60 Hz frame of the gallery with nothing changing.</summary>
    [Benchmark]
    public void GalleryFrame() => _world.Frame(1f / 60f);

    /// <summary>A paragraph of Latin, Korean and Japanese (about 190 characters) laid out anew at 600 units.</summary>
    [Benchmark]
    public int PlainParagraphLayout()
    {
        _text.Text = (_flip++ & 1) == 0 ? Paragraph : Paragraph + " ";
        return _text.Layout.Lines.Count;
    }

    /// <summary>The same paragraph in markup (bold, colours, a link, a style) parsed and laid out anew.</summary>
    [Benchmark]
    public int RichParagraphLayout()
    {
        _rich.Text = (_flip++ & 1) == 0
            ? "<b>Stars</b>, <color=#FF6B9D>fans</color> and the <link=\"stage\"><u>stage lights</u></link>! " + Paragraph
            : "<b>Stars</b>, <color=#FF6B9D>fans</color> and the <link=\"stage\"><u>stage lights</u></link>! " + Paragraph + " ";
        return _rich.Layout.Lines.Count;
    }
}
