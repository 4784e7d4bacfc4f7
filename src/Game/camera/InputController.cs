using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// Routes the primary pointer to the tappable objects of the map: true on every frame it is held over
/// one, false on the frame it is released there. A tap is not delivered while a panel is open, while
/// the camera is being dragged, once the pointer has travelled far enough from where it went down to
/// be a drag (<see cref="PointerDrag"/>), or when the press began on the screen interface (a button
/// over a state must not also buy the state).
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
    [NotCloned] private Vector2 pressedAt;
    [NotCloned] private bool dragged;

    protected override void OnStart()
    {
        mainCamera = W.MainCamera;
        gameManager = GameManager.Instance;
    }

    protected override void OnFrame()
    {
        if (gameManager is not { ExecuteGame: true }) return;
        World world = W;
        // A press on a button of the map (a country's unlock, a truck's canvas) that travels as far as
        // a drag is a drag: the button lets it go unclicked.
        world.UI.WorldPressSlop = PointerDrag.Threshold(world.Screen.Height);
        InputState input = world.Input;
        if (input.PointerDown)
        {
            pressedAt = input.PointerPosition;
            dragged = false;
        }
        // Measured here from the pointer itself, not from the camera's flag of an earlier frame: a
        // quick flick released in the frame it travelled is a drag all the same.
        if ((input.PointerHeld || input.PointerUp) && !dragged) dragged = PointerDrag.IsDrag(pressedAt, input.PointerPosition, world.Screen.Height);
        if (input.PointerHeld)
        {
            // Kept from the last held frame, so a release that ends a drag, happens under a panel or
            // ends a press that began on a button is not delivered either.
            canInteract = !dragged
                && !ActionManager.AnyPanelActive.Raise()
                && !ActionManager.CameraIsMoving.Raise()
                && !world.UI.PressStartedOverScreenUI;
            Interact(true);
        }
        if (input.PointerUp)
        {
            if (dragged) canInteract = false;
            Interact(false);
        }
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
