using System.Collections;
using System.Numerics;
using Kite;
using Orvane.PoolManager;

/// <summary>
/// The player character's looks and company: the outfit model and its change with the gauge level, the
/// model's animation triggers, the effects around the character, the column of follower slots, the hug
/// partners and the camera target point.
/// </summary>
public class Player : Component
{
    /// <summary>The model's animation triggers; the trigger string is the value's name.</summary>
    public enum E_PlayerAni
    {
        walk = 0,
        selfie = 1,
        joy_jump = 2,
        idle = 3,
        hug = 4,
        get_up = 5,
        fall_down = 6,
        disappointed = 7,
        dance = 8,
        cloth_change = 9,
        damaged = 10,
    }

    public const string HugTrigger = "hug";

    private const float EffectSeconds = 0.5f;
    private static readonly WaitSeconds ChangeStep = new(0.5f);
    private static readonly WaitSeconds ChangeSettle = new(2f);
    private readonly List<Animator> AnimatorScratch = new();

    public SceneObject? m_goEffectGaugeUp;
    public SceneObject? m_goEffectGaugeDown;
    public SceneObject? m_goEffectModelChange;
    public SceneObject? m_goEffectSuperStarMode;
    public List<SceneObject> m_ListGoHugFan = new();
    public List<SceneObject> levelModelList = new();
    public SceneObject? m_ModelRoot;
    public List<FanFollow> m_listFanFollow = new();
    public List<Transform> m_listFanEndSpot = new();
    public List<SceneObject> m_listGoFanStart = new();
    public List<SceneObject> m_listFanTemplate = new();
    public SceneObject? m_CameraTarget;
    public SceneObject? m_goCurModel;
    public int prevModelLevel;
    public bool isWaitAddFanSoundPlay;

    private Action? _resetWaitAddFanSoundPlay;

    /// <summary>Figures kept in the fan pool beyond one for each slot of the column, for fans who left and still stand on the road.</summary>
    public const int SpareFans = 4;

    // The followers come from a pool filled at the set-up, so a fan joining mid-run makes nothing; one
    // template pool per fan look, in the order of m_listFanTemplate.
    private ZuSpawnPool? _fanPool;
    private readonly List<ZuTemplatePool?> _fanLooks = new();
    // Pooled fans sent away from the column, oldest first: they stand in the map until the stage ends.
    private readonly List<SceneObject> _leftFans = new();

    public static string TriggerOf(E_PlayerAni e) => EnumText<E_PlayerAni>.Of(e);

    /// <summary>The model root's first child: the current outfit model.</summary>
    public SceneObject? CurrentModelObject
        => m_ModelRoot.Present() && m_ModelRoot.Transform.ChildCount > 0 ? m_ModelRoot.Transform.GetChild(0).SceneObject : null;

    protected override void OnCreate()
    {
        // Tagged from the start too, so a start spot that starts first still finds the character.
        SceneObject.Tag = MainGameManager.PlayerTag;
    }

    protected override void OnStart()
    {
        SceneObject.Tag = MainGameManager.PlayerTag;
        m_goCurModel = CurrentModelObject;
    }

    /// <summary>Sets the trigger on every animator of the current model.</summary>
    public void SetTriggerAni(E_PlayerAni e_PlayerAni)
    {
        var model = CurrentModelObject;
        if (model is null) return;
        string trigger = TriggerOf(e_PlayerAni);
        model.GetComponentsInChildren(AnimatorScratch);
        for (int i = 0; i < AnimatorScratch.Count; i++) AnimatorScratch[i].SetTrigger(trigger);
        AnimatorScratch.Clear();
    }

    // --- effects ---

    /// <summary>Restarts an effect and hides it half a second later.</summary>
    public void ShowEffectNAfterHide(SceneObject? goEffect)
    {
        if (!goEffect.Present()) return;
        goEffect.SetActive(false);
        goEffect.SetActive(true);
        // The character's own effects are hidden by a call made once: the glow of each star makes no garbage.
        if (HideCallOf(goEffect) is { } hide) Schedule(hide, EffectSeconds);
        else StartRoutine(HideEffect(goEffect));
    }

    private Action? _hideGaugeUp, _hideGaugeDown, _hideModelChange;

    private Action? HideCallOf(SceneObject goEffect)
    {
        if (ReferenceEquals(goEffect, m_goEffectGaugeUp)) return _hideGaugeUp ??= () => SetActive(m_goEffectGaugeUp, false);
        if (ReferenceEquals(goEffect, m_goEffectGaugeDown)) return _hideGaugeDown ??= () => SetActive(m_goEffectGaugeDown, false);
        if (ReferenceEquals(goEffect, m_goEffectModelChange)) return _hideModelChange ??= () => SetActive(m_goEffectModelChange, false);
        return null;
    }

    /// <summary>Hides the effect half a second later.</summary>
    public IEnumerator HideEffect(SceneObject goEffect) => Routine.SwitchOffAfter(goEffect, EffectSeconds);

    public void AddGaugeEffect() => ShowEffectNAfterHide(m_goEffectGaugeUp);

    public void DownGaugeEffect() => ShowEffectNAfterHide(m_goEffectGaugeDown);

    /// <summary>Hides the gauge and outfit effects (the superstar-mode effect stays as it is).</summary>
    public void EffectOff()
    {
        if (m_goEffectGaugeUp.Present()) m_goEffectGaugeUp.SetActive(false);
        if (m_goEffectGaugeDown.Present()) m_goEffectGaugeDown.SetActive(false);
        if (m_goEffectModelChange.Present()) m_goEffectModelChange.SetActive(false);
    }

    // --- followers ---

    private int FanCount()
    {
        int count = 0;
        for (int i = 0; i < m_listFanFollow.Count; i++)
            if (m_listFanFollow[i].Present() && !m_listFanFollow[i].IsEmpty()) count++;
        return count;
    }

    private bool HoldsFan(int slot) => m_listFanFollow[slot].Present() && !m_listFanFollow[slot].IsEmpty();

    /// <summary>Adds at most one follower while fewer than <paramref name="totalFanCount"/> follow.</summary>
    public void AddFan(int totalFanCount)
    {
        if (totalFanCount == 0) return;
        if (FanCount() >= totalFanCount) return;
        if (!isWaitAddFanSoundPlay)
        {
            EffectManager.Instance?.SoundPlay(EffectManager.E_SoundFX.npc);
            isWaitAddFanSoundPlay = true;
            Schedule(_resetWaitAddFanSoundPlay ??= ResetWaitAddFanSoundPlay, 4f);
        }
        if (m_listGoFanStart.Count == 0 || m_listFanTemplate.Count == 0)
        {
            Log.Warning("Player: no fan start point or fan template is authored; no fan joins.");
            return;
        }
        var start = m_listGoFanStart[Rand.Range(0, m_listGoFanStart.Count)];
        int look = Rand.Range(0, m_listFanTemplate.Count);
        if (!start.Present() || !m_listFanTemplate[look].Present()) return;
        FanFollow? slot = null;
        for (int i = 0; i < m_listFanFollow.Count; i++)
        {
            if (m_listFanFollow[i].Present() && m_listFanFollow[i].IsEmpty())
            {
                slot = m_listFanFollow[i];
                break;
            }
        }
        if (slot is null) return;
        var fan = SpawnFan(look);
        if (fan is null) return;
        fan.Transform.SetParent(start.Transform, false);
        fan.Transform.LocalPosition = Vector3.Zero;
        slot.SetNpc(fan);
    }

    /// <summary>
    /// Fills the fan pool for a stage: every follower back in it, and figures enough of each look for a full
    /// column and the spares, made now (the set-up) rather than when a fan joins.
    /// </summary>
    public void PrepareFans()
    {
        ReturnFans();
        FillFanPool();
    }

    private void FillFanPool()
    {
        if (m_listFanTemplate.Count == 0) return;
        if (!_fanPool.Present())
        {
            var holder = Objects.Spawn("Fan Pool");
            holder.Transform.SetParent(Transform, false);
            _fanPool = holder.AddComponent<ZuSpawnPool>();
            _fanLooks.Clear();
        }
        int each = (m_listFanFollow.Count + SpareFans + m_listFanTemplate.Count - 1) / m_listFanTemplate.Count;
        for (int i = _fanLooks.Count; i < m_listFanTemplate.Count; i++)
        {
            var template = m_listFanTemplate[i];
            var look = template.Present() ? new ZuTemplatePool(template) : null;
            // A missing look or one of the same name as another has no pool of its own; its fans take the next look's.
            _fanLooks.Add(look is not null && _fanPool.CreateTemplatePool(look) ? look : null);
        }
        for (int i = 0; i < _fanLooks.Count; i++)
        {
            var look = _fanLooks[i];
            if (look is null) continue;
            int missing = each - look.TotalCount;
            for (int k = 0; k < missing; k++) look.SpawnNew()?.SetActive(false);
        }
    }

    /// <summary>
    /// A fan of the look asked for, from the pool: a free figure of that look, else of another, else the fan
    /// who left the column longest ago (she stands far behind by now); a new figure only when none is left.
    /// </summary>
    private SceneObject? SpawnFan(int look)
    {
        if (!_fanPool.Present()) FillFanPool();
        var pool = _fanPool;
        if (pool is null || _fanLooks.Count == 0) return null;
        for (int tries = 0; tries < 2; tries++)
        {
            for (int k = 0; k < _fanLooks.Count; k++)
            {
                var tp = _fanLooks[(look + k) % _fanLooks.Count];
                if (tp is null) continue;
                // Skips figures destroyed from outside: the pool drops them as it reaches them.
                while (tp.DespawnedPool.Count > 0)
                {
                    var fan = pool.Spawn(tp.Template, 0);
                    if (fan is not null) return Fresh(fan, tp.Template!);
                }
            }
            if (_leftFans.Count == 0) break;
            var oldest = _leftFans[0];
            _leftFans.RemoveAt(0);
            pool.Despawn(oldest);
        }
        var grown = pool.Spawn(m_listFanTemplate[look], 0);
        if (grown is null) return null;
        Log.Warning("Player: the fan pool ran dry; it grows by one figure.");
        return Fresh(grown, m_listFanTemplate[look]);
    }

    /// <summary>A figure from the pool stands as a new copy of its template would.</summary>
    private static SceneObject Fresh(SceneObject fan, SceneObject template)
    {
        fan.Transform.LocalRotation = template.Transform.LocalRotation;
        fan.Transform.LocalScale = template.Transform.LocalScale;
        return fan;
    }

    /// <summary>True when the fan came from the pool and is out of it now.</summary>
    private bool IsPooledFan(SceneObject? fan)
    {
        if (fan is null) return false;
        for (int i = 0; i < _fanLooks.Count; i++)
        {
            var spawned = _fanLooks[i]?.SpawnedPool;
            if (spawned is null) continue;
            for (int k = 0; k < spawned.Count; k++)
                if (ReferenceEquals(spawned[k], fan)) return true;
        }
        return false;
    }

    /// <summary>Every pooled fan back in the pool: those of the column and those who left it. A fan of the map who joined goes with the map.</summary>
    public void ReturnFans()
    {
        for (int s = 0; s < m_listFanFollow.Count; s++)
        {
            if (!HoldsFan(s)) continue;
            var slot = m_listFanFollow[s];
            if (_fanPool.Present() && IsPooledFan(slot.GetCurNpc())) _fanPool.Despawn(slot.ReleaseNpc());
            else slot.DestroyNpc();
        }
        if (_fanPool.Present())
            for (int i = 0; i < _leftFans.Count; i++) _fanPool.Despawn(_leftFans[i]);
        _leftFans.Clear();
    }

    /// <summary>Fans in the pool now and handed out from it.</summary>
    public (int Free, int Out) FanPoolCounts()
    {
        int free = 0, used = 0;
        for (int i = 0; i < _fanLooks.Count; i++)
        {
            if (_fanLooks[i] is not { } tp) continue;
            free += tp.DespawnedPool.Count;
            used += tp.SpawnedPool.Count;
        }
        return (free, used);
    }

    /// <summary>Takes <paramref name="fan"/> into the first free slot while the gauge level has room for one more follower.</summary>
    public bool TakeFan(SceneObject fan)
    {
        var manager = MainGameManager.Instance;
        if (manager is null || FanCount() >= manager.GetMaxFanCount()) return false;
        for (int i = 0; i < m_listFanFollow.Count; i++)
        {
            if (!m_listFanFollow[i].Present() || !m_listFanFollow[i].IsEmpty()) continue;
            m_listFanFollow[i].SetNpc(fan);
            return true;
        }
        return false;
    }

    /// <summary>Adds a follower within the current gauge level's maximum.</summary>
    public void AddRandomFan()
    {
        var manager = MainGameManager.Instance;
        if (manager is not null) AddFan(manager.GetMaxFanCount());
    }

    /// <summary>Lets the fans beyond <paramref name="curMaxCount"/> go, from the back of the column; they stay in the map.</summary>
    public void LeaveFan(Transform? tmMap, int curMaxCount)
    {
        int count = FanCount();
        if (curMaxCount >= count) return;
        int excess = count - curMaxCount;
        for (int i = m_listFanFollow.Count - 1; i >= 0 && excess > 0; i--)
        {
            if (!HoldsFan(i)) continue;
            var fan = m_listFanFollow[i].GetCurNpc();
            m_listFanFollow[i].LeaveNpc(tmMap);
            // Back to the pool at the set-up, before the map she stands in goes.
            if (IsPooledFan(fan)) _leftFans.Add(fan!);
            excess--;
        }
    }

    public void SetFanPose()
    {
        for (int i = 0; i < m_listFanFollow.Count; i++)
            if (HoldsFan(i)) m_listFanFollow[i].SetFanPose();
    }

    public void SetFanWalk()
    {
        for (int i = 0; i < m_listFanFollow.Count; i++)
            if (HoldsFan(i)) m_listFanFollow[i].SetFanWalk();
    }

    /// <summary>Hides every hug partner and, when asked, shows one drawn at random hugging.</summary>
    public void ShowHugFan(bool isShow)
    {
        for (int i = 0; i < m_ListGoHugFan.Count; i++)
            if (m_ListGoHugFan[i].Present()) m_ListGoHugFan[i].SetActive(false);
        if (!isShow || m_ListGoHugFan.Count == 0) return;
        var partner = m_ListGoHugFan[Rand.Range(0, m_ListGoHugFan.Count)];
        if (!partner.Present()) return;
        partner.SetActive(true);
        partner.GetComponentInChildren<Animator>()?.SetTrigger(HugTrigger);
    }

    public void SetStageEndFollowFan()
    {
        for (int i = 0; i < m_listFanFollow.Count; i++)
        {
            if (!HoldsFan(i)) continue;
            if (i >= m_listFanEndSpot.Count || !m_listFanEndSpot[i].Present())
            {
                Log.Warning($"Player: follower slot {i} has no end spot.");
                continue;
            }
            m_listFanFollow[i].SetStopMode(m_listFanEndSpot[i].Position);
        }
    }

    public void SetStageEndFan(bool isSuccess)
    {
        for (int i = 0; i < m_listFanFollow.Count; i++)
        {
            if (!HoldsFan(i)) continue;
            if (isSuccess) m_listFanFollow[i].SetNpcStageEndSuccess();
            else m_listFanFollow[i].SetNpcStageEndFail();
        }
    }

    public void ResetWaitAddFanSoundPlay() => isWaitAddFanSoundPlay = false;

    // --- outfit ---

    /// <summary>A fresh base outfit, no followers, no effects, no hug partner.</summary>
    public void ResetPlayerModel()
    {
        ShowHugFan(false);
        EffectOff();
        if (m_goEffectSuperStarMode.Present()) m_goEffectSuperStarMode.SetActive(false);

        // Destroyed at once, so the model root's first child is the new model from here on.
        var old = m_goCurModel.Present() ? m_goCurModel : CurrentModelObject;
        if (old.Present())
        {
            old.SetActive(false);
            Objects.DestroyImmediate(old);
        }
        m_goCurModel = null;

        int n = Math.Min(2, levelModelList.Count);
        if (n == 0 || !m_ModelRoot.Present())
        {
            Log.Error("Player: no base model or model root is authored.");
        }
        else
        {
            int i = Rand.Range(0, n);
            prevModelLevel = i;
            var template = levelModelList[i];
            if (template.Present())
            {
                var model = Objects.Instantiate(template, m_ModelRoot.Transform);
                model.Transform.LocalPosition = Vector3.Zero;
                model.SetActive(true);
                m_goCurModel = model;
                if (model.GetComponent<PlayerModel>() is { } parts) MakeOutfitParts(parts);
            }
        }

        PrepareFans();
    }

    public void ChangePlayerModel()
    {
        var manager = MainGameManager.Instance;
        if (manager is not null) ChangePlayerModel(manager.GetCurGaugeLevel());
    }

    /// <summary>The outfit change to <paramref name="gaugeLevel"/>, as the gauge that just changed gives it.</summary>
    public void ChangePlayerModel(int gaugeLevel) => StartRoutine(ChangeModelRoutine(gaugeLevel));

    /// <summary>The outfit change to a gauge level; a rise shows the change effect, a rise to 4 the change animation.</summary>
    public IEnumerator ChangeModelRoutine(int gaugeLevel)
    {
        if (prevModelLevel < gaugeLevel)
        {
            if (gaugeLevel == MainGameManager.GAUGE_MAX_LEVEL)
            {
                if (MainGameManager.Instance is { } manager) manager.isNextJoyJumpCancel = true;
                SetTriggerAni(E_PlayerAni.cloth_change);
            }
            ShowEffectNAfterHide(m_goEffectModelChange);
        }
        prevModelLevel = gaugeLevel;
        yield return ChangeStep;

        bool top = gaugeLevel == MainGameManager.GAUGE_MAX_LEVEL;
        if (m_goEffectSuperStarMode.Present()) m_goEffectSuperStarMode.SetActive(top);
        if (top) MainGameManager.Instance?.SetSuperStarBgCameraSet();
        else MainGameManager.Instance?.SetCurStageBgCameraSet();
        yield return ChangeStep;

        if (m_goCurModel.Present()) SetChangeModelParts(m_goCurModel, gaugeLevel);
        yield return ChangeSettle;

        if (MainGameManager.Instance is { } m) m.isNextJoyJumpCancel = false;
    }

    /// <summary>Shows the outfit of a gauge level: base or replacement shoes, hair and body, made from the stage's parts record on first use.</summary>
    public void SetChangeModelParts(SceneObject goModel, int curGaugeLevel)
    {
        EffectManager.Instance?.SoundPlay(EffectManager.E_SoundFX.change);
        var model = goModel.Present() ? goModel.GetComponent<PlayerModel>() : null;
        if (model is null)
        {
            Log.Error("Player Model null");
            return;
        }
        SetActive(model.m_goFace, false);
        SetActive(model.m_goEyes, false);
        SetActive(model.m_goBody, false);
        SetActive(model.m_goHair, false);
        SetActive(model.m_goShoes, false);
        SetActive(model.m_goNewBody, false);
        SetActive(model.m_goNewHair, false);
        SetActive(model.m_goNewShoes, false);

        MakeOutfitParts(model);

        if (curGaugeLevel < 0) return;
        SetActive(model.m_goFace, true);
        SetActive(model.m_goEyes, true);
        SetActive(model.m_goBody, true);
        SetActive(model.m_goHair, true);
        SetActive(model.m_goShoes, true);
        if (curGaugeLevel >= 1) Swap(model.m_goShoes, model.m_goNewShoes);
        if (curGaugeLevel >= 2) Swap(model.m_goHair, model.m_goNewHair);
        if (curGaugeLevel >= 3) Swap(model.m_goBody, model.m_goNewBody);
    }

    /// <summary>The replacement parts of the stage's record on the model, hidden: made at the set-up, so a level change mid-run makes nothing.</summary>
    private void MakeOutfitParts(PlayerModel model)
    {
        var parts = PartsRecord();
        if (parts is null) return;
        var goModel = model.SceneObject;
        if (!model.m_goNewHair.Present()) model.m_goNewHair = MakePart(parts, 0, goModel);
        if (!model.m_goNewShoes.Present()) model.m_goNewShoes = MakePart(parts, 1, goModel);
        if (!model.m_goNewBody.Present()) model.m_goNewBody = MakePart(parts, 2, goModel);
    }

    /// <summary>Stage 1 uses the first record, stage 2 the second, stage 3 and later the third.</summary>
    private MainGameManager.StageModelChangeParts? PartsRecord()
    {
        var manager = MainGameManager.Instance;
        if (manager is null) return null;
        var list = manager.m_listStageModelChangeList;
        int index = Math.Clamp(manager.GetCurrentStageLevel() - 1, 0, 2);
        if (index >= list.Count || list[index] is null)
        {
            Log.Warning($"Player: there is no outfit parts record {index}.");
            return null;
        }
        return list[index];
    }

    private static SceneObject? MakePart(MainGameManager.StageModelChangeParts parts, int index, SceneObject goModel)
    {
        var templates = parts.m_listGoParts;
        if (index >= templates.Count || !templates[index].Present()) return null;
        var part = Objects.Instantiate(templates[index], goModel.Transform);
        part.SetActive(false);
        part.GetComponent<AttachToBone>()?.Attach();
        return part;
    }

    private static void Swap(SceneObject? basePart, SceneObject? replacement)
    {
        SetActive(basePart, false);
        SetActive(replacement, true);
    }

    private static void SetActive(SceneObject? o, bool active)
    {
        if (o.Present()) o.SetActive(active);
    }
}
