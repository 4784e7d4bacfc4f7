namespace Quorvane.Engine;

/// <summary>
/// A component that takes presses of the primary pointer on the interface: buttons, text inputs,
/// drop-downs. A press goes to the first active, enabled handler on the front-most element under the
/// pointer or on its ancestors. Called by the interface system before any component's frame step.
/// </summary>
public interface IUIPointerHandler
{
    /// <summary>The press started over this handler.</summary>
    void OnUIPointerDown();

    /// <summary>While the press is held: whether the pointer is still over this handler.</summary>
    void OnUIPointerHover(bool over) { }

    /// <summary>The press that started here ended; <paramref name="releasedOver"/> is true when it was
    /// released over this same handler (a click).</summary>
    void OnUIPointerUp(bool releasedOver);
}
