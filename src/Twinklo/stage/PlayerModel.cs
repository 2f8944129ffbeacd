using Twinklo.Engine;

/// <summary>An outfit model: its base parts and the replacement parts made for it on demand.</summary>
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
}

/// <summary>The body of an outfit model: where the selfie phone is held.</summary>
public class PlayerBody : Component
{
    public SceneObject? m_goPhoneDummy;
}
