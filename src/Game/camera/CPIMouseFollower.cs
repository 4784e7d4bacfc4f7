using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// A hand picture that follows the pointer over the map and shrinks while pressed. With its press
/// effects on it also shakes and flashes red on each press. The Y key switches the effects; switching
/// them on empties the player's money (a recording aid). Both the hand and the key are recording aids:
/// they work only with the recording-aids setting on, so a stray Y never wipes a player's money.
/// </summary>
public sealed class CPIMouseFollower : Component
{
    public const Key ToggleKey = Key.Y;

    public const float Follow = 0.3f;
    public const float ScaleFollow = 0.55f;
    public const float PressedScale = 0.8f;
    public const float SurfaceOffsetZ = -2f;

    public UIImage? handModel;
    /// <summary>The layers of the surface the hand is projected onto.</summary>
    public int layerMask = 1 << Layers.UI;

    [NotCloned] public bool pressing;
    /// <summary>True: press effects off; false: on.</summary>
    [NotCloned] public bool canInteract = true;
    [NotCloned] public Camera? uiCamera;
    [NotCloned] public Vector2 mousePos;
    /// <summary>The recording-aids setting: without it the hand is hidden and the Y key does nothing.</summary>
    [NotCloned] public bool recordingAids;

    // Where the hand is, in the interface camera's world: it is drawn where that camera sees it.
    [NotCloned] private Vector3 handPoint;
    [NotCloned] private bool placed;
    [NotCloned] private Action? settle;

    protected override void OnStart()
    {
        uiCamera = ObjectManager.Instance.OrthoCamera;
        recordingAids = SettingKeys.IsOn(W.Services.Settings, SettingKeys.RecordingAids);
        if (!recordingAids) handModel?.SceneObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        InputState input = W.Input;
        mousePos = input.PointerPosition;
        if (input.PointerDown) MouseDown();
        if (input.PointerUp) MouseUp();

        // A Y typed into a text field (the company name) is a letter, not the switch.
        if (recordingAids && input.IsKeyDown(ToggleKey) && !W.UI.IsTextInputFocused)
        {
            bool wasOff = canInteract;
            canInteract = !canInteract;
            if (wasOff && ActionManager.GameData.Raise() is { } data)
                ActionManager.SetMoney.Raise(-data.playerData.playerMoney);
        }
    }

    /// <summary>The press reaction: shrink, and with the effects on a shake and a red flash.</summary>
    public void MouseDown()
    {
        pressing = true;
        if (canInteract || handModel is null) return;
        TweenSystem tweens = W.Tweens;
        tweens.Complete(this);
        settle ??= Settle;
        tweens.ShakeRotation(handModel.Node, 0.4f, 45f, 10, 90f, fadeOut: true).SetId(this).OnComplete(settle);
        tweens.Color(handModel, Color.Red, 0.1f).SetEase(Ease.Linear).SetId(this);
        tweens.Color(handModel, Color.White, 0.25f).SetEase(Ease.Linear).SetDelay(0.25f).SetId(this);
    }

    public void MouseUp() => pressing = false;

    private void Settle()
    {
        if (handModel is not null) handModel.Node.LocalRotation = NodeMath.FromEulerDegrees(Vector3.One);
    }

    protected override void OnPhysicsStep()
    {
        if (handModel is null) return;
        if (uiCamera is not null && W.Physics.Raycast(uiCamera.ScreenPointToRay(mousePos), out RaycastHit hit, float.PositiveInfinity, layerMask))
        {
            Vector3 goal = hit.Point + new Vector3(0f, 0f, SurfaceOffsetZ);
            handPoint = placed ? Vector3.Lerp(handPoint, goal, Follow) : goal;
            placed = true;
            PlaceHand();
        }
        Node hand = handModel.Node;
        hand.LocalScale = Vector3.Lerp(hand.LocalScale, new Vector3(pressing ? PressedScale : 1f), ScaleFollow);
    }

    private void PlaceHand()
    {
        if (handModel is null || uiCamera is null || handModel.Canvas is not { IsScreenSpace: true } canvas) return;
        Vector3 screen = uiCamera.WorldToScreenPoint(handPoint);
        handModel.Rect.AnchoredPosition = new Vector2(screen.X, screen.Y) / canvas.ScaleFactor;
    }
}
