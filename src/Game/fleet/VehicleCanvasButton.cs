using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The "finish now" button of the gas or repair meter. The tap routing reaches it through its
/// collider; it buys once per tap, when the pointer is released over it.
/// </summary>
public sealed class VehicleCanvasButton : Component, IInteractable
{
    public VehicleCanvasButtonType canvasButtonType;
    public VehicleCanvas? vehicleCanvas;
    /// <summary>The drawn button; the tap arrives through this object's collider where it is drawn.</summary>
    public UIButton? button;

    protected override void OnCreate() => button ??= GetComponent<UIButton>();

    public void OnInteract(bool interactEnter)
    {
        // The frames the pointer is held over the button do nothing; only the release buys.
        if (interactEnter) return;
        vehicleCanvas?.Refill();
    }
}
