using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The pointer and the trucks on the map. A press that goes down on a truck or its trailer is that
/// truck's press until the pointer is released, wherever the truck has moved by then. It also picks
/// the routes drawn at full strength: the one of the truck the camera follows and the one of the
/// truck under the pointer.
/// </summary>
public sealed class FleetPointer : Component
{
    /// <summary>Layers of the trucks' colliders.</summary>
    public int layerMask = 1 << Layers.Vehicle;

    [NotCloned] private Vehicle? pressed;
    [NotCloned] private System.Numerics.Vector2 pressedAt;
    [NotCloned] private Vehicle? hovered;
    [NotCloned] private Vehicle? followed;
    [NotCloned] private VehicleLine? strongHover;
    [NotCloned] private VehicleLine? strongFollow;
    [NotCloned] private CameraMovement? cameraMovement;
    [NotCloned] private GameManager? gameManager;

    /// <summary>The truck whose press is under way, if any.</summary>
    public Vehicle? Pressed => pressed;

    /// <summary>The truck under the pointer in the last frame, if any.</summary>
    public Vehicle? Hovered => hovered;

    protected override void OnStart()
    {
        gameManager = GameManager.Instance;
        cameraMovement = W.MainCamera?.SceneObject.GetComponent<CameraMovement>();
    }

    protected override void OnFrame()
    {
        if (gameManager is not { ExecuteGame: true }) return;
        InputState input = W.Input;
        hovered = VehicleAt(input);
        if (input.PointerDown && hovered is not null)
        {
            pressed = hovered;
            pressedAt = input.PointerPosition;
            pressed.PointerPressed();
        }
        // A press that travels as far as a drag is the map's: the truck lets it go (a drive meter it
        // started empties), also where the camera may not move.
        bool dragged = pressed is not null && PointerDrag.IsDrag(pressedAt, input.PointerPosition, W.Screen.Height);
        if ((input.PointerUp || dragged) && pressed is not null)
        {
            Vehicle released = pressed;
            pressed = null;
            released.PointerReleased();
        }

        followed = FollowedVehicle();
        Emphasize(ref strongHover, hovered?.VehicleLine);
        Emphasize(ref strongFollow, followed?.VehicleLine);
    }

    private Vehicle? VehicleAt(InputState input)
    {
        Camera? camera = W.MainCamera;
        if (camera is null) return null;
        if (!W.Physics.Raycast(camera.ScreenPointToRay(input.PointerPosition), out RaycastHit hit, float.PositiveInfinity, layerMask)) return null;
        SceneObject obj = hit.SceneObject;
        return obj.GetComponentInParent<TruckTrailer>()?.Vehicle ?? obj.GetComponentInParent<Vehicle>();
    }

    private Vehicle? FollowedVehicle()
    {
        if (cameraMovement is not { activeAxisType: CameraAxisType.FocusTarget, target: { } target }) return null;
        return target.SceneObject.GetComponentInParent<Vehicle>();
    }

    // The line that was strong for this reason turns faint, unless the other reason still holds it.
    private void Emphasize(ref VehicleLine? current, VehicleLine? next)
    {
        if (ReferenceEquals(current, next)) return;
        VehicleLine? previous = current;
        current = next;
        if (previous is not null && !ReferenceEquals(previous, strongHover) && !ReferenceEquals(previous, strongFollow)) previous.SetEmphasis(false);
        next?.SetEmphasis(true);
    }
}
