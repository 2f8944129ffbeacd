using Kite;

// The backdrop: exactly one background camera is on, and the fog takes its colour.
public partial class MainGameManager
{
    public const float StageFogDensity = 0.03f;
    public const int SuperStarBgCameraIndex = 1;

    /// <summary>The running stage's own background; nothing before a map is loaded.</summary>
    public void SetCurStageBgCameraSet()
    {
        if (!m_curStageMap.Present()) return;
        var cam = ShowBgCamera((int)m_curStageMap.m_BgCameraColor);
        var render = RenderSettings.Active;
        if (cam is not null) render.FogColor = cam.Background;
        render.FogDensity = StageFogDensity;
    }

    /// <summary>The superstar background (entry 1); the fog density stays.</summary>
    public void SetSuperStarBgCameraSet()
    {
        var cam = ShowBgCamera(SuperStarBgCameraIndex);
        if (cam is not null) RenderSettings.Active.FogColor = cam.Background;
    }

    /// <summary>Switches the follow camera back on after a stage set-up.</summary>
    public void ResetVirCamera() => SetCameraActive(m_virtualCamera, true);

    private Camera? ShowBgCamera(int index)
    {
        var list = m_listBgCamera;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Present()) list[i].SetActive(false);
        if ((uint)index >= (uint)list.Count || !list[index].Present())
        {
            Log.Warning($"MainGameManager: there is no background camera {index}.");
            return null;
        }
        list[index].SetActive(true);
        return list[index].GetComponent<Camera>();
    }
}
