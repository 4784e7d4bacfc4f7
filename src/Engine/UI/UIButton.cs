namespace Quorvane.Engine;

/// <summary>
/// A pressable control. A click is a press and a release over this same button; a press that moves
/// off and is released elsewhere clicks nothing. The button is hit through an element on its object or
/// below it (usually its <see cref="UIImage"/>), and shows its state by tinting
/// <see cref="TargetGraphic"/>: normal, pressed (held and over it) or disabled (not interactable). A
/// button that is not interactable still covers what lies behind it.
/// </summary>
public sealed class UIButton : Component, IUIPointerHandler
{
    [NotCloned] private readonly UIEvent onClick = new();
    private bool interactable = true;
    private UIElement? targetGraphic;
    [NotCloned] private bool pressStarted;
    [NotCloned] private bool pressedOver;

    /// <summary>Raised on a click, during the interface step at the start of the frame of the release.</summary>
    public UIEvent OnClick => onClick;

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value) pressStarted = false;
            UpdateLook();
        }
    }

    public Color NormalColor { get; set; } = Color.White;

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The element tinted to show the state; by default the first element on the button's object.</summary>
    public UIElement? TargetGraphic
    {
        get => targetGraphic ??= GetComponent<UIElement>();
        set
        {
            if (targetGraphic is not null && targetGraphic != value) targetGraphic.Tint = Color.White;
            targetGraphic = value;
            UpdateLook();
        }
    }

    /// <summary>A press that started here is held and the pointer is over the button.</summary>
    public bool IsPressed => pressStarted && pressedOver;

    /// <summary>Clicks from code: raises <see cref="OnClick"/> when interactable, active and enabled.</summary>
    public void Click()
    {
        if (interactable && IsActiveAndEnabled) onClick.Invoke();
    }

    void IUIPointerHandler.OnUIPointerDown()
    {
        if (!interactable) return;
        pressStarted = true;
        pressedOver = true;
        UpdateLook();
    }

    void IUIPointerHandler.OnUIPointerHover(bool over)
    {
        if (!pressStarted || pressedOver == over) return;
        pressedOver = over;
        UpdateLook();
    }

    void IUIPointerHandler.OnUIPointerUp(bool releasedOver)
    {
        bool click = pressStarted && releasedOver && interactable;
        pressStarted = false;
        pressedOver = false;
        UpdateLook();
        if (click) Click();
    }

    protected internal override void OnEnable() => UpdateLook();

    protected internal override void OnDisable()
    {
        pressStarted = false;
        pressedOver = false;
    }

    private void UpdateLook()
    {
        UIElement? target = TargetGraphic;
        if (target is null) return;
        target.Tint = !interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;
    }
}
