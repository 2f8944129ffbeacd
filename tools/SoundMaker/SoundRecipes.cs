using Kite;

namespace Twinklo.SoundMaker;

/// <summary>Every clip of the game by name and how it is made: effects first (named as the effect cues), then the music loops.</summary>
public static class SoundRecipes
{
    public sealed record Recipe(string Name, bool Music, int SampleRate, Func<float[]> Make);

    /// <summary>Effects first (named as the effect cues), then the music loops (named as the music cues).</summary>
    public static readonly IReadOnlyList<Recipe> All =
    [
        Fx("banana", SoundEffects.Banana),
        Fx("button", SoundEffects.Button),
        Fx("fail", SoundEffects.Fail),
        Fx("paparachi", SoundEffects.Paparachi),
        Fx("results", SoundEffects.Results),
        Fx("star", SoundEffects.Star),
        Fx("superstar", SoundEffects.Superstar),
        Fx("npc", SoundEffects.Npc),
        Fx("selfie", SoundEffects.Selfie),
        Fx("hug", SoundEffects.Hug),
        Fx("wrong", SoundEffects.Wrong),
        Fx("stage", SoundEffects.Stage),
        Fx("change", SoundEffects.Change),
        Fx("levelup", SoundEffects.LevelUp),
        Fx("leveldown", SoundEffects.LevelDown),
        Fx("fanfare", SoundEffects.Fanfare),
        new("BGM_play", true, MusicTracks.SampleRate, MusicTracks.Play),
        new("BGM_stagearena", true, MusicTracks.SampleRate, MusicTracks.StageArena),
        new("BGM_superstar", true, MusicTracks.SampleRate, MusicTracks.Superstar),
        new("BGM_finale", true, MusicTracks.FinaleSampleRate, MusicTracks.Finale),
    ];

    private static Recipe Fx(string name, Func<float[]> make) => new(name, false, SoundEffects.SampleRate, make);

    /// <summary>Renders every clip and writes it under <paramref name="resourceFolder"/>; returns the files written.</summary>
    public static IReadOnlyList<string> WriteAll(string resourceFolder)
    {
        var dir = Path.Combine(resourceFolder, "Sound");
        Directory.CreateDirectory(dir);
        var written = new List<string>();
        foreach (var r in All)
        {
            var file = Path.Combine(dir, r.Name + ".wav");
            File.WriteAllBytes(file, WavFormat.Encode16(r.Make(), 1, r.SampleRate));
            written.Add(file);
        }
        return written;
    }
}
