using Orvane.Sound;
using Orvane.Utility;
using Kite;

/// <summary>
/// The game's only way to make sound: effect and music cues by name, played on the scene objects
/// "SoundPlayerFX" and "SoundPlayerBGM". It remembers the music cues it started so that one call stops them.
/// </summary>
public class EffectManager : Singleton<EffectManager>
{
    public enum E_SoundFX
    {
        banana = 0,
        button = 1,
        fail = 2,
        paparachi = 3,
        results = 4,
        star = 5,
        superstar = 6,
        npc = 7,
        selfie = 8,
        hug = 9,
        wrong = 10,
        stage = 11,
        change = 12,
        /// <summary>A level banner going up.</summary>
        levelup = 13,
        /// <summary>A level banner going down.</summary>
        leveldown = 14,
        /// <summary>The goal of a stage whose map asks for it (the finale): a fanfare and fireworks.</summary>
        fanfare = 15,
    }

    public enum E_SoundBGM
    {
        BGM_play = 0,
        BGM_stagearena = 1,
        BGM_superstar = 2,
        /// <summary>The play music of a stage whose map asks for its own (the finale).</summary>
        BGM_finale = 3,
    }

    public const string FxPlayerName = "SoundPlayerFX";
    public const string BgmPlayerName = "SoundPlayerBGM";

    public SoundPlayer? soundPlayerFx;
    public SoundPlayer? soundPlayerBGM;

    public List<E_SoundBGM> m_ListBgmPlayList = new();

    /// <summary>The settings' switches: an off player keeps its sources muted, whatever plays on it later.</summary>
    public bool isMusicOn = true;
    public bool isSoundOn = true;

    public void SetMusicOn(bool on)
    {
        isMusicOn = on;
        if (FindBgmPlayer()) SoundManager.Instance?.MuteSound(soundPlayerBGM!.SceneObject, !on, "");
    }

    public void SetSoundOn(bool on)
    {
        isSoundOn = on;
        if (FindFxPlayer()) SoundManager.Instance?.MuteSound(soundPlayerFx!.SceneObject, !on, "");
    }

    /// <summary>The key of an effect cue: its name exactly as written.</summary>
    public static string KeyOf(E_SoundFX e) => EnumText<E_SoundFX>.KeyOf(e);

    /// <summary>The key of a music cue: its name exactly as written.</summary>
    public static string KeyOf(E_SoundBGM e) => EnumText<E_SoundBGM>.KeyOf(e);

    public void SoundPlay(E_SoundFX e_Sound)
    {
        if (!FindFxPlayer()) return;
        SoundManager.Instance?.PlaySound(soundPlayerFx!.SceneObject, KeyOf(e_Sound));
    }

    public void BGMPlay(E_SoundBGM e_Sound)
    {
        if (!FindBgmPlayer()) return;
        SoundManager.Instance?.PlaySound(soundPlayerBGM!.SceneObject, KeyOf(e_Sound));
        if (!m_ListBgmPlayList.Contains(e_Sound)) m_ListBgmPlayList.Add(e_Sound);
    }

    /// <summary>Stops every music cue started since the last stop, and forgets them.</summary>
    public void BgmStop()
    {
        if (!FindBgmPlayer()) return;
        if (m_ListBgmPlayList.Count == 0) return;
        var manager = SoundManager.Instance;
        for (int i = 0; i < m_ListBgmPlayList.Count; i++)
            manager?.StopSound(soundPlayerBGM!.SceneObject, KeyOf(m_ListBgmPlayList[i]));
        m_ListBgmPlayList.Clear();
    }

    /// <summary>Forgets the remembered cues and stops everything on the music player; makes no lookup by name.</summary>
    public void BGM_ALL_Stop()
    {
        m_ListBgmPlayList.Clear();
        if (soundPlayerBGM.Present()) SoundManager.Instance?.StopSound(soundPlayerBGM.SceneObject, "");
    }

    // A player found anew (a new scene) takes the switch at once, before anything plays on it.
    private bool FindFxPlayer()
    {
        if (soundPlayerFx.Present()) return true;
        soundPlayerFx = Objects.Find(FxPlayerName)?.GetComponent<SoundPlayer>();
        if (!soundPlayerFx.Present()) return false;
        SoundManager.Instance?.MuteSound(soundPlayerFx.SceneObject, !isSoundOn, "");
        return true;
    }

    private bool FindBgmPlayer()
    {
        if (soundPlayerBGM.Present()) return true;
        soundPlayerBGM = Objects.Find(BgmPlayerName)?.GetComponent<SoundPlayer>();
        if (!soundPlayerBGM.Present()) return false;
        SoundManager.Instance?.MuteSound(soundPlayerBGM.SceneObject, !isMusicOn, "");
        return true;
    }
}
