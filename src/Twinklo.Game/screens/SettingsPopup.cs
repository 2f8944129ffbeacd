using System.Collections.Immutable;
using System.Numerics;
using Orvane.GDPR;
using Orvane.Utility;
using Kite;

/// <summary>
/// The settings screen, opened from the lobby's gear button under "Canvas/Panel": music and sound effects on
/// or off, the language (Korean, Japanese, English or the device's) and the terms of use and privacy policy
/// viewers. Every change is kept in the preference store and applied at once; the back key and the close
/// button close it.
/// </summary>
public class SettingsPopup : Component
{
    public const string TemplatePath = "UI/Prefabs/Settings";
    public const string MusicButtonPath = "Popup/Music/BtnToggle";
    public const string SoundButtonPath = "Popup/Sound/BtnToggle";
    /// <summary>One button per language choice, in the order of <see cref="GameSettings.LanguageChoices"/>.</summary>
    public static readonly ImmutableArray<string> LanguageButtonPaths = ["Popup/Languages/BtnDevice", "Popup/Languages/BtnKorean", "Popup/Languages/BtnJapanese", "Popup/Languages/BtnEnglish"];
    public const string TermsButtonPath = "Popup/BtnTerms";
    public const string PrivacyButtonPath = "Popup/BtnPrivacy";
    public const string CloseButtonPath = "Popup/BtnClose";

    /// <summary>A switch that is on, one that is off; the language chosen and the others.</summary>
    public Color m_colorOn = Color.Hex("#FF6B9D");
    public Color m_colorOff = Color.Hex("#B9AECB");
    public Color m_colorChosen = Color.Hex("#8E6CEF");
    public Color m_colorChoice = Color.Hex("#D9D0E8");

    [RuntimeState] public bool isClosed;

    private Action? _close;
    private LanguageHook? _language;

    /// <summary>Opens the screen (or gives the one already open); none without "Canvas/Panel" or the template.</summary>
    public static SettingsPopup? Open()
    {
        var existing = Objects.FindComponent<SettingsPopup>();
        if (existing.Present() && !existing.isClosed) return existing;
        var panel = Objects.Find(CommonPopup.PanelPath);
        if (panel is null) return null;
        var template = Resources.LoadTemplate(TemplatePath);
        if (template is null)
        {
            Log.Warning($"SettingsPopup: no template at '{TemplatePath}'.");
            return null;
        }
        var instance = Objects.Instantiate(template, panel.Transform);
        if (instance.Rect is { } rect) rect.AnchoredPosition = Vector2.Zero;
        return instance.GetComponent<SettingsPopup>();
    }

    protected override void OnStart()
    {
        Listen(MusicButtonPath, OnClickMusic);
        Listen(SoundButtonPath, OnClickSound);
        for (int i = 0; i < LanguageButtonPaths.Length; i++)
        {
            string code = GameSettings.LanguageChoices[i];
            Listen(LanguageButtonPaths[i], () => OnClickLanguage(code));
        }
        Listen(TermsButtonPath, () => OpenDocument(TermsType.TermsOfUse));
        Listen(PrivacyButtonPath, () => OpenDocument(TermsType.PrivacyPolicy));
        Listen(CloseButtonPath, OnClickClose);
        InputManager.Instance?.RegistKeyBackClickedEvent(_close ??= OnClickClose);
        Refresh();
    }

    protected override void OnEnable() => (_language ??= new LanguageHook(Refresh)).Enable();

    protected override void OnDisable() => _language?.Disable();

    protected override void OnDestroy()
    {
        // Closed by a scene change: the back key goes back to the screen below.
        if (_close is not null && InputManager.CheckInstance) InputManager.Instance?.UnRegistKeyBackClickedEvent(_close);
    }

    public void OnClickMusic()
    {
        GameSettings.SetMusicOn(!GameSettings.MusicOn);
        EffectManager.Instance?.SoundPlay(EffectManager.E_SoundFX.button);
        Refresh();
    }

    public void OnClickSound()
    {
        GameSettings.SetSoundOn(!GameSettings.SoundOn);
        EffectManager.Instance?.SoundPlay(EffectManager.E_SoundFX.button);
        Refresh();
    }

    /// <summary>Keeps the language and switches every text to it ("" is the device's).</summary>
    public void OnClickLanguage(string code)
    {
        EffectManager.Instance?.SoundPlay(EffectManager.E_SoundFX.button);
        GameSettings.SetLanguage(code);
        Refresh();
    }

    public void OpenDocument(TermsType type)
    {
        EffectManager.Instance?.SoundPlay(EffectManager.E_SoundFX.button);
        var viewer = TermsUI.Create(Transform.Parent, type, false, autoClose: true, autoDestroy: true);
        if (viewer is null)
        {
            Log.Warning($"SettingsPopup: the {type} viewer could not be opened.");
            return;
        }
        viewer.ShowUI();
    }

    public void OnClickClose()
    {
        if (isClosed) return;
        isClosed = true;
        EffectManager.Instance?.SoundPlay(EffectManager.E_SoundFX.button);
        if (_close is not null) InputManager.Instance?.UnRegistKeyBackClickedEvent(_close);
        Objects.Destroy(SceneObject);
    }

    /// <summary>The switches' words and colours and the chosen language, as the settings stand.</summary>
    public void Refresh()
    {
        ShowSwitch(MusicButtonPath, GameSettings.MusicOn);
        ShowSwitch(SoundButtonPath, GameSettings.SoundOn);
        string chosen = GameSettings.LanguageChoice;
        for (int i = 0; i < LanguageButtonPaths.Length; i++)
        {
            var image = Transform.Find(LanguageButtonPaths[i])?.GetComponent<UiImage>();
            if (image is not null) image.Color = GameSettings.LanguageChoices[i] == chosen ? m_colorChosen : m_colorChoice;
            var text = Transform.Find(LanguageButtonPaths[i] + "/Text")?.GetComponent<UiText>();
            if (text is not null) text.Color = GameSettings.LanguageChoices[i] == chosen ? Color.White : Color.Hex("#3B2557");
        }
    }

    private void ShowSwitch(string path, bool on)
    {
        var button = Transform.Find(path);
        if (button is null) return;
        var image = button.GetComponent<UiImage>();
        if (image is not null) image.Color = on ? m_colorOn : m_colorOff;
        var text = button.Find("Text")?.GetComponent<UiText>();
        if (text is not null) text.Text = GameStrings.Get(on ? GameStrings.On : GameStrings.Off);
    }

    private void Listen(string path, Action call)
    {
        var button = Transform.Find(path)?.GetComponent<UiButton>();
        if (button is null) return;
        button.OnClick.AddListener(call);
    }
}
