using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// A button standing on the map (a country's unlock button): tapped like a state, through the input
/// routing, it calls <see cref="onClick"/> when the pointer is released over it. Its collider sits
/// on the taps' layer mask, never on "State", so road points do not take it for ground.
/// </summary>
public sealed class MapButton : Component, IInteractable
{
    /// <summary>Called on release over the button.</summary>
    [NotCloned] public Action? onClick;

    /// <summary>False: taps are ignored.</summary>
    public bool interactable = true;

    public void OnInteract(bool interactEnter)
    {
        if (interactEnter || !interactable) return;
        onClick?.Invoke();
    }

    /// <summary>Clicks the button as a tap would.</summary>
    public void Click() => OnInteract(false);
}
