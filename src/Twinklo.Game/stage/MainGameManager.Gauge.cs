using System.Collections;
using Kite;

// The superstar gauge and the star count of the running stage.
public partial class MainGameManager
{
    public int GetSuperStarGauge() => m_iCurrentGameData.i_superStarGauge;

    /// <summary>The level of the current gauge, computed anew: the first threshold it is below decides.</summary>
    public int GetCurGaugeLevel() => StageTuning.LevelOf(m_iCurrentGameData.i_superStarGauge);

    /// <summary>The most followers at the current gauge level.</summary>
    public int GetMaxFanCount()
    {
        var t = StageTuning.Values;
        return GetCurGaugeLevel() switch
        {
            0 => t.level1_fan_max,
            1 => t.level2_fan_max,
            2 => t.level3_fan_max,
            3 => t.level4_fan_max,
            _ => t.level5_fan_max,
        };
    }

    public int GetCurrentStar() => m_iCurrentGameData.i_starCount;

    /// <summary>Counts stars into the stage and, at once, into the stored total.</summary>
    public void AddStar(int addCount)
    {
        m_iCurrentGameData.i_starCount += addCount;
        DataManager.Instance?.SetAddTotalStar(addCount);
        if (m_InGame.Present()) m_InGame.RefreshStarPoint();
    }

    /// <summary>Moves the gauge by a signed amount, clamped to 0..100, and lets the level, fans, music and HUD follow.</summary>
    public void AddStarGauge(int value)
    {
        var data = m_iCurrentGameData;
        int old = data.i_superStarGauge;
        data.i_superStarGauge = (int)Math.Clamp((long)old + value, 0L, 100L);
        data.i_gaugeLevel = GetCurGaugeLevel();

        var player = m_player;
        if (prevGaugeLevel != data.i_gaugeLevel && player.Present()) player.ChangePlayerModel(data.i_gaugeLevel);

        if (value > 0)
        {
            if (player.Present())
            {
                player.ShowEffectNAfterHide(player.m_goEffectGaugeUp);
                player.AddRandomFan();
            }
        }
        else if (value < 0)
        {
            if (player.Present()) player.ShowEffectNAfterHide(player.m_goEffectGaugeDown);
            LeaveFan();
        }

        int now = data.i_superStarGauge;
        if (now != old && now == 100)
        {
            var effects = EffectManager.Instance;
            effects?.BgmStop();
            effects?.BGMPlay(EffectManager.E_SoundBGM.BGM_superstar);
        }
        else if (old == 100 && now < 100)
        {
            var effects = EffectManager.Instance;
            effects?.BgmStop();
            effects?.BGMPlay(StageBgm);
        }

        prevGaugeLevel = data.i_gaugeLevel;
        if (m_InGame.Present()) m_InGame.RefreshStarGauge(data.i_superStarGauge);
    }

    public void SetDelayAddGaugePoint(float waitTime, int addValue) => StartRoutine(AfterGuageAddRoutine(waitTime, addValue));

    /// <summary>Adds to the gauge after a wait; it adds to whatever stage runs when it falls due.</summary>
    public IEnumerator AfterGuageAddRoutine(float waitTime, int addValue)
    {
        yield return Wait.Seconds(waitTime);
        Instance?.AddStarGauge(addValue);
    }

    /// <summary>Sends away the followers above the current level's maximum.</summary>
    private void LeaveFan()
    {
        if (!m_player.Present()) return;
        m_player.LeaveFan(m_curStageMap.Present() ? m_curStageMap.Transform : null, GetMaxFanCount());
    }
}
