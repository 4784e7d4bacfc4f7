namespace Quorvane.Game;

/// <summary>Something the player can tap on the map.</summary>
public interface IInteractable
{
    /// <summary>True on every frame the pointer is held over the object; false when it is released.</summary>
    void OnInteract(bool interactEnter);
}
