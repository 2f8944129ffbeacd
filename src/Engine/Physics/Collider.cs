namespace Twinklo.Engine;

/// <summary>
/// Base of the colliders. A trigger volume reports objects entering it (OnContact on its own object's
/// components) instead of blocking them. Disabled colliders and inactive objects take no part.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
}
