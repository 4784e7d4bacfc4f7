using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// Routes the primary pointer to the tappable objects of the map: true on every frame it is held over
/// one, false on the frame it is released there. A tap is not delivered while a panel is open, while
/// the camera is being dragged, or when the press began on the screen interface (a button over a
/// state must not also buy the state).
/// </summary>
public sealed class InputController : Component
{
    /// <summary>Layers of the tappable colliders: the states and the map's own buttons.</summary>
    public int layerMask = (1 << Layers.State) | (1 << Layers.Default);

    [NotCloned] public bool canInteract;
    [NotCloned] public Camera? mainCamera;
    [NotCloned] public Ray ray;
    [NotCloned] public RaycastHit hit;

    [NotCloned] private GameManager? gameManager;

    protected override void OnStart()
    {
        mainCamera = W.MainCamera;
        gameManager = GameManager.Instance;
    }

    protected override void OnFrame()
    {
        if (gameManager is not { ExecuteGame: true }) return;
        InputState input = W.Input;
        if (input.PointerHeld)
        {
            // Kept from the last held frame, so a release that ends a drag, happens under a panel or
            // ends a press that began on a button is not delivered either.
            canInteract = !ActionManager.AnyPanelActive.Raise()
                && !ActionManager.CameraIsMoving.Raise()
                && !W.UI.PressStartedOverScreenUI;
            Interact(true);
        }
        if (input.PointerUp) Interact(false);
    }

    /// <summary>Delivers one pointer event to the interactable under the pointer, if taps are allowed.</summary>
    public void Interact(bool interactEnter)
    {
        if (!canInteract) return;
        mainCamera ??= W.MainCamera;
        if (mainCamera is null) return;
        ray = mainCamera.ScreenPointToRay(W.Input.PointerPosition);
        if (!W.Physics.Raycast(ray, out hit, float.PositiveInfinity, layerMask)) return;
        hit.SceneObject.FindComponent<IInteractable>()?.OnInteract(interactEnter);
    }
}
