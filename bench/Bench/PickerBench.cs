using BenchmarkDotNet.Attributes;
using Orvane.GDPR;
using Twinklo.Content;
using Kite;
using Kite.Testing;

namespace Bench;

/// <summary>
/// The boot's birth-date screen with the date picker open over it: a steady frame, and a frame of the year
/// wheel gliding back and forth (cells recycled as rows scroll in and out, the others rescaled).
/// </summary>
[MemoryDiagnoser]
public class PickerBench
{
    private World _world = null!;
    private OVDateTimePickerAdapter _year = null!;
    private int _turn;

    [GlobalSetup]
    public void Setup()
    {
        var platform = TestPlatform.Headless();
        ((FakeNativeBridge)platform.Native).Country = "de";
        _world = WorldDriving.NewWorld(resourceFolder: TwinkloContent.ResourceFolder, platform: platform);
        TwinkloContent.Register(_world);
        _world.Scenes.Load(BootScene.Name);
        _world.RunUntil(() => Objects.FindComponent<InputBirthDate>() is not null, 30);
        _world.Step();
        Objects.FindComponent<InputBirthDate>()!.ShowDatePicker();
        _world.Step(30);
        _year = Objects.FindComponent<OVDatePickerDialog>()!.YearAdapter!;
        // Every row once, so that turning finds its texts made.
        for (int i = 0; i < _year.ItemCount; i += 3)
        {
            _year.CenterOn(i);
            _world.Step();
        }
        _year.CenterOn(0);
        _world.Step(30);
    }

    /// <summary>One 60 Hz frame of the open picker, nothing moving.</summary>
    [Benchmark]
    public void PickerFrame() => _world.Frame(1f / 60f);

    /// <summary>One 60 Hz frame while the year wheel glides between 2024 and 1994.</summary>
    [Benchmark]
    public void TurningFrame()
    {
        if (!_year.IsGliding) _year.GlideTo((_turn++ & 1) == 0 ? 30 : 0, 0.5f);
        _world.Frame(1f / 60f);
    }
}
