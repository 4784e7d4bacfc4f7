namespace Quorvane.Game;

/// <summary>Reacts to the player's truck entering or leaving its trigger volume.</summary>
public interface ICollisionPlayer
{
    void OnInteractPlayerEnter(PlayerController playerController);

    void OnInteractPlayerExit(PlayerController playerController);
}
