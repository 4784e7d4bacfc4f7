using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

// The hands: where they point, how they press, and the two-finger pinch. Positions are points of the
// tutorial's screen canvas (bottom-left origin, canvas units); a gesture "unit" is a tenth of the
// reference height, so the gestures keep their size on every window.
public sealed partial class TutorialController
{
    /// <summary>Canvas units in one gesture unit.</summary>
    public const float UnitPixels = 108f;

    public const float HandMoveSeconds = 0.35f;
    /// <summary>Gesture units per second of the hand's glide to what it points at.</summary>
    public const float HandSpeed = 10f;
    public const float ClickScale = 0.65f;
    public const float ClickSeconds = 0.2f;
    /// <summary>How long the hand holds its press when it shows a long press.</summary>
    public const float LongPressSeconds = 1f;
    public const float ShowSeconds = 0.25f;

    public const float PinchScale = 0.6f;
    public const float PinchPressSeconds = 0.35f;
    public const float PinchMoveSeconds = 0.75f;
    public const float PinchMoveDelay = 0.45f;
    public const float PinchReleaseSeconds = 0.2f;

    public const float SteerSeconds = 0.75f;
    public const int SteerLoops = 10;

    [NotCloned] private bool longPress;
    [NotCloned] private Action? pressDown;
    [NotCloned] private Action? pressUp;

    /// <summary>The centre the gestures are laid out from: the middle of the tutorial's own rectangle.</summary>
    public Vector2 Centre => GetComponent<UIRect>() is { } rect ? rect.CanvasBounds.Center : Vector2.Zero;

    private static Vector2 Units(float x, float y) => new(x * UnitPixels, y * UnitPixels);

    private float CanvasScale => GetComponent<UIRect>()?.Canvas?.ScaleFactor is > 0f and var s ? s : 1f;

    /// <summary>The tutorial-canvas point of an interface element's centre, or of a world object as the
    /// map camera sees it.</summary>
    public Vector2 PositionOf(Node? node)
    {
        if (node is null) return Centre;
        if (node.SceneObject.GetComponent<UIRect>() is { } rect) return rect.ScreenRect.Center / CanvasScale;
        return WorldToCanvas(node.Position);
    }

    /// <summary>The tutorial-canvas point just inside an interface element's lower right corner: the
    /// hand hangs below and beside it there, so the words in the middle (a price) stay readable.</summary>
    public Vector2 CornerOf(Node? node)
    {
        if (RectOf(node) is not { } rect) return PositionOf(node);
        RectF box = rect.ScreenRect;
        return new Vector2(box.XMax, box.YMin) / CanvasScale + new Vector2(-TutorialLook.CornerInset, TutorialLook.CornerInset);
    }

    private Vector2 WorldToCanvas(Vector3 world)
    {
        if (mainCamera is null) return Centre;
        Vector3 screen = mainCamera.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y) / CanvasScale;
    }

    private static UIRect? RectOf(Node? node) => node?.SceneObject.GetComponent<UIRect>();

    /// <summary>Shows or hides <paramref name="node"/>'s object: at once with <paramref name="fast"/>,
    /// else a show grows from nothing (hiding is always immediate).</summary>
    public void TransformActive(Node? node, bool active, bool fast)
    {
        if (node is null || node.SceneObject.IsDestroyed) return;
        TweenSystem? tweens = World?.Tweens;
        tweens?.Complete(node);
        node.SceneObject.SetActive(active);
        if (fast || tweens is null) node.LocalScale = active ? Vector3.One : Vector3.Zero;
        if (fast || !active || tweens is null) return;
        node.LocalScale = Vector3.Zero;
        tweens.Scale(node, Vector3.One, ShowSeconds).SetEase(Ease.OutBack).SetId(node);
    }

    /// <summary>Glides the hand to <paramref name="start"/> (at once with <paramref name="fastStart"/>),
    /// then to <paramref name="end"/> at <see cref="HandSpeed"/>, then calls <paramref name="callback"/>.</summary>
    public void MoveTheHand(Vector2 start, Vector2 end, bool fastStart, Action? callback)
    {
        if (RectOf(tutorialHand) is not { } hand) return;
        TweenSystem tweens = W.Tweens;
        tweens.AnchorPosition(hand, start, fastStart ? 0f : HandMoveSeconds).SetEase(Ease.Linear).SetId(this).OnComplete(() =>
            tweens.AnchorPosition(hand, end, HandSpeed * UnitPixels).SetSpeedBased().SetEase(Ease.Linear).SetId(this).OnComplete(() => callback?.Invoke()));
    }

    /// <summary>Presses and releases the hand over and over (holding each press for a second with
    /// <paramref name="pressingLong"/>) until the tutorial's tweens are stopped.</summary>
    public void HandClick(bool pressingLong)
    {
        if (tutorialHand is null) return;
        longPress = pressingLong;
        pressDown ??= PressDown;
        pressUp ??= PressUp;
        PressDown();
    }

    private void PressDown()
    {
        if (tutorialHand is null || IsDestroyed) return;
        W.Tweens.Scale(tutorialHand, ClickScale, ClickSeconds).SetEase(Ease.Linear).SetId(this).OnComplete(pressUp!);
    }

    private void PressUp()
    {
        if (tutorialHand is null || IsDestroyed) return;
        W.Tweens.Scale(tutorialHand, 1f, ClickSeconds).SetEase(Ease.Linear).SetDelay(longPress ? LongPressSeconds : 0f).SetId(this).OnComplete(pressDown!);
    }

    /// <summary>One finger of the pinch: to <paramref name="start"/>, then (pressed) along to
    /// <paramref name="target"/>, released, and again, until the tutorial's tweens are stopped.</summary>
    public void HandLoopMovement(Node? hand, Vector2 start, Vector2 target, bool withClick)
    {
        if (RectOf(hand) is not { } rect || IsDestroyed) return;
        TweenSystem tweens = W.Tweens;
        tweens.AnchorPosition(rect, start, HandMoveSeconds).SetEase(Ease.Linear).SetId(this).OnComplete(() =>
        {
            if (withClick) tweens.Scale(hand!, PinchScale, PinchPressSeconds).SetEase(Ease.Linear).SetId(this);
            tweens.AnchorPosition(rect, target, PinchMoveSeconds).SetEase(Ease.Linear).SetDelay(withClick ? PinchMoveDelay : 0f).SetId(this).OnComplete(() =>
            {
                if (withClick) tweens.Scale(hand!, 1f, PinchReleaseSeconds).SetEase(Ease.Linear).SetId(this);
                HandLoopMovement(hand, start, target, true);
            });
        });
    }

    /// <summary>The drive lesson, every frame: find a loaded truck, and while it carries its trailer
    /// hold it still under a pressing hand.</summary>
    private void FollowDrivingTruck()
    {
        if (activeFollowingTruck is null)
        {
            activeFollowingTruck = ActionManager.GetAnyMovingVehicle.Raise(true);
            if (activeFollowingTruck is null) return;
            SetTruckInput(activeFollowingTruck, true);
            ActionManager.SetCameraTarget.Raise(activeFollowingTruck.Node, CameraAxisType.Standart);
            return;
        }
        if (CarriesTrailer(activeFollowingTruck))
        {
            if (tutorialHand is { } hand && !hand.SceneObject.ActiveSelf)
            {
                TransformActive(hand, true, true);
                HandClick(true);
                // Also after a restart of the program in this step, which shows no text by itself.
                ShowText(DriveText);
            }
            HoldStill(activeFollowingTruck);
            if (RectOf(tutorialHand) is { } rect)
            {
                Node truck = activeFollowingTruck.Node;
                Vector3 over = truck.Position + TruckHandOffset.Y * Vector3.UnitY + TruckHandOffset.Z * truck.Forward;
                rect.AnchoredPosition = WorldToCanvas(over);
            }
            return;
        }
        if (tutorialHand is { } shown && shown.SceneObject.ActiveSelf)
        {
            W.Tweens.Kill(this);
            TransformActive(shown, false, true);
        }
        activeFollowingTruck = null;
    }

    // A truck returned to its pool has gone from the road, loaded or not.
    private static bool CarriesTrailer(Vehicle truck) => !truck.IsDestroyed && truck.SceneObject.ActiveInHierarchy && truck.TrailerActive;

    // Paused every frame while it waits under the hand: its movement stays flagged as moving.
    private static void HoldStill(Vehicle truck)
    {
        if (truck.VehicleMovement is { Moving: true } movement) movement.MovementActive(false, false);
    }

    /// <summary>Right after the drive starts: the hand sweeps left and right as a reminder of how to
    /// steer, then the tutorial's objects go.</summary>
    private void SteeringHint(TweenSystem tweens)
    {
        if (RectOf(tutorialHand) is not { } rect)
        {
            tutorialCanvas?.Destroy();
            return;
        }
        Node hand = rect.Node;
        TransformActive(hand, true, true);
        ShowText(SteerText);
        Vector2 centre = Centre;
        rect.AnchoredPosition = centre + Units(-2f, -2f);
        SceneObject? leftovers = tutorialCanvas;
        Node? text = TextNode;
        // Not the tutorial's id: it outlives the tutorial's own object.
        tweens.To(() => rect.AnchoredPosition.X, x => rect.AnchoredPosition = rect.AnchoredPosition with { X = x }, 2f * centre.X - rect.AnchoredPosition.X, SteerSeconds)
            .SetEase(Ease.Linear)
            .SetUpdate(TweenTiming.PhysicsStep)
            .SetLoops(SteerLoops, LoopType.Yoyo)
            .SetTarget(rect)
            .SetId(hand)
            .OnComplete(() =>
            {
                if (!hand.SceneObject.IsDestroyed) hand.SceneObject.SetActive(false);
                if (text is { SceneObject.IsDestroyed: false }) text.SceneObject.SetActive(false);
                leftovers?.Destroy();
            });
    }
}
