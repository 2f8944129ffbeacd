/*
 * Shows a row of idols, one per spot, and steps them through a shared list of animation states
 * while fans and hug partners follow. One state index drives everybody: a timer or a click
 * advances it, and the idol, fan, hug and phone poses are all worked out from it. Changing the
 * model or the stage group rebuilds the idols and replays the current state on them, while
 * backdrop and view have their own indices. Freshly built idols have no state played and their
 * phones are off, so a rebuild must be followed by a play.
 */
using System.Collections.Immutable;
using System.Numerics;
using Kite;

/// <summary>
/// Runs the wardrobe: dresses one idol per gauge level from the chosen base model and stage group, plays
/// every animation of the idols in turn (the phone in hand for the selfie) and the fans' beside them.
/// </summary>
public sealed class WardrobeShow : Component
{
    public List<SceneObject> Models = new();
    public List<MainGameManager.StageModelChangeParts> Groups = new();
    public List<string> GroupNames = new();
    public List<string> ModelNames = new();
    public List<SceneObject> Backdrops = new();
    /// <summary>
    /// The index of a spot is the gauge level its idol is dressed for, so the order of this list
    /// matters.
    /// </summary>
    public List<Transform> IdolSpots = new();
    public List<Animator> Fans = new();
    public List<Animator> Hugs = new();
    /// <summary>Everyone on show, turned together by <see cref="OnClickTurn"/>.</summary>
    public List<Transform> Turnable = new();
    public SceneObject? Phone, Aura;
    public Transform? IdolRow;
    public UiText? StateText, FanStateText, ModelButton, GroupButton, BackdropButton, TurnButton;
    /// <summary>How long each animation plays before the next.</summary>
    public float Seconds = 2.8f;

    /// <summary>
    /// The enum's member names are passed to the animators as state names, so renaming a member
    /// changes what is played.
    /// </summary>
    private static readonly ImmutableArray<string> IdolStates = [.. Enum.GetNames<Player.E_PlayerAni>()];
    private static readonly ImmutableArray<string> FanStates = ["idle", "walk", "pose_01", "pose_02", "pose_03", "victory", "clap"];
    private static readonly ImmutableArray<string> Views = ["View: front", "View: side", "View: back"];

    private readonly List<SceneObject> _idols = new();
    private readonly List<SceneObject> _phones = new();
    /// <summary>
    /// The state starts at -1 so that the first advance lands on 0, the first animation.
    /// </summary>
    private int _model, _group, _backdrop, _view, _state = -1;
    private readonly List<float> _headings = new();
    private float _t;

    protected override void OnStart()
    {
        Dress();
        ShowBackdrop();
        Next();
        Turn();
    }

    protected override void OnFrame()
    {
        // At most one step is taken per frame, and the time beyond the limit is dropped: at 2.81
        // of 2.8 seconds the next animation starts from 0, not 0.01.
        _t += Time.DeltaTime;
        if (_t >= Seconds) Next();
    }

    public void OnClickModel()
    {
        // The floor of 1 keeps the remainder from dividing by zero on an empty list; the index
        // then stays 0.
        _model = (_model + 1) % Math.Max(1, Models.Count);
        Dress();
        // The new idols join the current state without resetting the timer, so they play it only
        // for the time it has left.
        Play();
    }

    public void OnClickGroup()
    {
        _group = (_group + 1) % Math.Max(1, Groups.Count);
        Dress();
        Play();
    }

    public void OnClickBackdrop()
    {
        _backdrop = (_backdrop + 1) % Math.Max(1, Backdrops.Count);
        ShowBackdrop();
    }

    public void OnClickNext() => Next();

    /// <summary>Turns everyone on show from facing the camera to their side and to their back, and round again.</summary>
    public void OnClickTurn()
    {
        _view = (_view + 1) % Views.Length;
        Turn();
    }

    private void Turn()
    {
        // Headings are recorded at start, while the view is still 0. Each turn is then counted
        // from them instead of adding to the last one: a heading of 30 gives 30, 120, 210 and then
        // 30 again.
        if (_headings.Count != Turnable.Count)
        {
            _headings.Clear();
            foreach (var t in Turnable) _headings.Add(t.LocalEulerAngles.Y);
        }
        for (int i = 0; i < Turnable.Count; i++)
        {
            var e = Turnable[i].LocalEulerAngles;
            Turnable[i].LocalEulerAngles = new Vector3(e.X, _headings[i] + 90f * _view, e.Z);
        }
        // Runs after the loop so that a fan also listed among the turnable ones ends with the
        // heading set here.
        FaceFans();
        if (TurnButton is not null) TurnButton.Text = Views[_view];
    }

    private void FaceFans()
    {
        // The cheers turn a fan round to the stage's camera; here the fans face the camera already.
        string fan = FanStates[Math.Max(0, _state) % FanStates.Length];
        bool turns = fan is "victory" or "clap";
        // In the side view (1), an idle fan gets 180 + 90 = 270 degrees and a clapping one 0 + 90
        // = 90.
        foreach (var f in Fans) f.Transform.LocalEulerAngles = new Vector3(0, (turns ? 0 : 180) + 90f * _view, 0);
    }

    private void Next()
    {
        _t = 0f;
        _state = (_state + 1) % IdolStates.Length;
        Play();
        // The fans' list wraps on its own length, so state 7, if the idols have one, brings the
        // fans back to "idle".
        string fan = FanStates[_state % FanStates.Length];
        foreach (var f in Fans) f.Play(fan, 0.15f);
        FaceFans();
        foreach (var h in Hugs) h.Play(_state % 2 == 0 ? "hug" : "idle", 0.15f);
        if (FanStateText is not null) FanStateText.Text = "fans: " + fan + "   hug partners: " + (_state % 2 == 0 ? "hug" : "idle");
    }

    private void Play()
    {
        string s = IdolStates[_state < 0 ? 0 : _state];
        foreach (var idol in _idols) idol.GetComponent<Animator>()?.Play(s, 0.15f);
        foreach (var p in _phones) p.SetActive(s == nameof(Player.E_PlayerAni.selfie));
        if (StateText is not null) StateText.Text = s;
    }

    private void Dress()
    {
        // The phones and the aura hang under the idols and go with them, so only the phone list
        // needs clearing.
        foreach (var o in _idols) Objects.Destroy(o);
        _idols.Clear();
        _phones.Clear();
        // With nothing to dress the row stays empty and the button labels keep their old text.
        if (Models.Count == 0 || Groups.Count == 0 || IdolRow is null) return;
        for (int level = 0; level < IdolSpots.Count; level++)
        {
            var idol = Objects.Instantiate(Models[_model], IdolSpots[level]);
            PlayerModel.Dress(idol, Groups[_group], level);
            // Inactive children are included so that trims on parts now switched off are set as
            // well.
            foreach (var trim in idol.GetComponentsInChildren<SuperStarTrim>(includeInactive: true)) trim.Forced = level == MainGameManager.GAUGE_MAX_LEVEL ? 1 : 0;
            if (level == MainGameManager.GAUGE_MAX_LEVEL && Aura is not null) Objects.Instantiate(Aura, idol.Transform).SetActive(true);
            var hand = idol.GetComponentInChildren<PlayerBody>()?.m_goPhoneDummy;
            if (hand is not null && Phone is not null)
            {
                // Held as the selfie holds it.
                hand.Transform.LocalPosition = new Vector3(-0.052f, 0.027f, -0.022f);
                hand.Transform.LocalEulerAngles = new Vector3(-60f, 60f, 90f);
                var phone = Objects.Instantiate(Phone, hand.Transform);
                phone.SetActive(false);
                _phones.Add(phone);
            }
            _idols.Add(idol);
        }
        // Model names wrap round when there are fewer names than models (with two names, model 2
        // shows name 0), whereas a group without a name shows "?".
        if (ModelButton is not null) ModelButton.Text = "Idol: " + (ModelNames.Count > 0 ? ModelNames[_model % ModelNames.Count] : "?");
        if (GroupButton is not null) GroupButton.Text = "Stage: " + (_group < GroupNames.Count ? GroupNames[_group] : "?");
    }

    private void ShowBackdrop()
    {
        for (int i = 0; i < Backdrops.Count; i++) Backdrops[i].SetActive(i == _backdrop);
        if (Backdrops.Count > _backdrop)
        {
            // The fog takes the background colour of a camera on the backdrop object itself;
            // without one the previous fog colour stays.
            var bg = Backdrops[_backdrop].GetComponent<Camera>();
            if (bg is not null) RenderSettings.Active.FogColor = bg.Background;
        }
        if (BackdropButton is not null) BackdropButton.Text = _backdrop == 0 ? "Backdrop: day" : "Backdrop: night";
    }
}
