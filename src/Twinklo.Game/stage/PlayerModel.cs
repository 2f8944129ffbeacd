using Kite;

/// <summary>An outfit model: its base parts and the replacement parts made for it when the stage is set up.</summary>
public class PlayerModel : Component
{
    public SceneObject? m_goBody;
    public SceneObject? m_goEyes;
    public SceneObject? m_goFace;
    public SceneObject? m_goHair;
    public SceneObject? m_goShoes;
    [RuntimeState] public SceneObject? m_goNewBody;
    [RuntimeState] public SceneObject? m_goNewHair;
    [RuntimeState] public SceneObject? m_goNewShoes;

    /// <summary>
    /// Dresses a live model for a gauge level as the game does: the group's replacement parts made under
    /// it, then shoes from level 1, hair from level 2 and the body from level 3 up. For showing the outfits
    /// outside a stage.
    /// </summary>
    public static void Dress(SceneObject model, MainGameManager.StageModelChangeParts group, int level)
    {
        var pm = model.GetComponent<PlayerModel>();
        if (pm is null) return;
        pm.m_goNewHair ??= Objects.Instantiate(group.m_listGoParts[0], model.Transform);
        pm.m_goNewShoes ??= Objects.Instantiate(group.m_listGoParts[1], model.Transform);
        pm.m_goNewBody ??= Objects.Instantiate(group.m_listGoParts[2], model.Transform);
        pm.m_goShoes?.SetActive(level < 1);
        pm.m_goNewShoes.SetActive(level >= 1);
        pm.m_goHair?.SetActive(level < 2);
        pm.m_goNewHair.SetActive(level >= 2);
        pm.m_goBody?.SetActive(level < 3);
        pm.m_goNewBody.SetActive(level >= 3);
    }
}

/// <summary>The body of an outfit model: where the selfie phone is held.</summary>
public class PlayerBody : Component
{
    public SceneObject? m_goPhoneDummy;

}
