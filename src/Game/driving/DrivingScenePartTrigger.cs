using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The trigger volume inside a road part: the player truck driving into it asks for the next part,
/// once, and it arms again only when the truck has left it.
/// </summary>
public sealed class DrivingScenePartTrigger : Component, ICollisionPlayer
{
    [NotCloned] public bool canInteract = true;

    public void OnInteractPlayerEnter(PlayerController playerController)
    {
        if (!canInteract) return;
        canInteract = false;
        ActionManager.GetNewDrivingScenePart.Raise();
    }

    public void OnInteractPlayerExit(PlayerController playerController) => canInteract = true;
}
