using BenchmarkDotNet.Attributes;
using Orvane.Localization;
using Twinklo.Content;
using Twinklo.Content.Game;
using Kite;
using Kite.Testing;

namespace Bench;

/// <summary>
/// What a language change costs in the game's lobby (a choice in the settings): every string table read
/// again in the new language and every text of the scene, the gate boards among them, rewritten and laid
/// out; and the lobby's frame after it, which must stay free of garbage.
/// </summary>
[MemoryDiagnoser]
public class LanguageBench
{
    private World _world = null!;
    private int _flip;

    [GlobalSetup]
    public void Setup()
    {
        _world = WorldDriving.NewWorld(resourceFolder: TwinkloContent.ResourceFolder);
        TwinkloContent.Register(_world);
        _world.Scenes.Load(GameScene.Name);
        _world.Step(30);
        // Every language's images and glyphs made once, as a player who tried them all has.
        foreach (var code in new[] { "kr", "jp", "en" })
        {
            LocalizationManager.Instance!.Language = code;
            _world.Step(5);
        }
    }

    /// <summary>Korean and Japanese in turns: the tables re-read, the texts and signs rewritten, one frame drawn.</summary>
    [Benchmark]
    public void SwitchLanguage()
    {
        LocalizationManager.Instance!.Language = (_flip++ & 1) == 0 ? "kr" : "jp";
        _world.Frame(1f / 60f);
    }

    /// <summary>A lobby frame with nothing changing.</summary>
    [Benchmark]
    public void LobbyFrame() => _world.Frame(1f / 60f);
}
