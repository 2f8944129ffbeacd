using System.Numerics;
using Kite;

/// <summary>
/// Moves a replacement outfit part from the model root, where the game places it, onto the bone it
/// belongs to, so it follows the figure's animation like the part it replaces.
/// </summary>
public sealed class AttachToBone : Component
{
    /// <summary>The bone's path below the model root, e.g. "Rig/Spine/Head".</summary>
    public string BonePath = "";

    private bool _attached;

    protected override void OnStart() => Attach();

    /// <summary>
    /// Moves the part onto its bone now, once: the game does it when it makes a hidden part at a stage's
    /// set-up, so the part's first showing mid-run moves nothing.
    /// </summary>
    public void Attach()
    {
        if (_attached) return;
        var model = Transform.Parent;
        var bone = model?.Find(BonePath);
        if (bone is null) return;
        _attached = true;
        Transform.SetParent(bone, false);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        // The animator finds parts below the new place at its next state change; make it look now.
        model!.SceneObject.GetComponent<Animator>()?.Rebind();
    }
}

/// <summary>
/// Shows a replacement part's trim only while the idol shines at the superstar level (its superstar
/// effect is on), so the top level looks grander than the one below although it wears the same parts.
/// </summary>
public sealed class SuperStarTrim : Component
{
    public SceneObject? Trim;
    /// <summary>Shows (1) or hides (0) the trim whatever the idol does; -1 follows the idol.</summary>
    public int Forced = -1;

    private Player? _player;
    private bool _looked;

    protected override void OnFrame()
    {
        if (!Trim.Present()) return;
        bool on;
        if (Forced >= 0) on = Forced > 0;
        else
        {
            if (!_looked)
            {
                _player = GetComponentInParent<Player>();
                _looked = true;
            }
            on = _player.Present() && _player.m_goEffectSuperStarMode.Present() && _player.m_goEffectSuperStarMode.ActiveSelf;
        }
        if (Trim.ActiveSelf != on) Trim.SetActive(on);
    }
}
