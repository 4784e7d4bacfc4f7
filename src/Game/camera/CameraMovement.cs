using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The map camera: one finger pans the map inside the clamp rectangle, two fingers pinch the field of
/// view, and a truck handed over through <c>SetCameraTarget</c> is followed. Input is sampled every
/// frame; the movement itself is applied in physics steps.
/// </summary>
public sealed class CameraMovement : Component
{
    /// <summary>A drag longer than this (world units times gain) counts as moving the camera.</summary>
    public const float MovingThreshold = 0.025f;

    /// <summary>How long a press must last before it becomes a drag.</summary>
    public const float PressDelay = 0.1f;

    public const float FlightDuration = 0.5f;
    public const float ZoomTweenDuration = 0.35f;

    /// <summary>Fraction of the way covered per physics step (and per frame for the trailing point).</summary>
    public const float Follow = 0.1f;

    public List<CameraAxis> cameraAxes = new();
    public float zoomSpeed = 0.1f;
    public float minZoom = 40f;
    public float maxZoom = 140f;
    public float minMoveSensitivity = 5f;
    public float maxMoveSensitivity = 20f;
    /// <summary>(low, high) of the camera's z while dragging.</summary>
    public Vector2 verticalClampValues = new(-100f, 100f);
    /// <summary>(low, high) of the camera's x while dragging.</summary>
    public Vector2 horizontalClampValues = new(-100f, 100f);

    [NotCloned] public Node? target;
    [NotCloned] public Node? lastTarget;
    [NotCloned] public CameraAxisType activeAxisType = CameraAxisType.Standart;
    [NotCloned] public bool cameraMoving;
    [NotCloned] public bool cameraZooming;
    [NotCloned] public bool doubleTouch;
    [NotCloned] public Vector3 firstPos;
    [NotCloned] public Vector3 mousePos;
    [NotCloned] public Vector3 diff;
    [NotCloned] public Vector3 activeOffset;
    [NotCloned] public Quaternion activeRotation = Quaternion.Identity;
    [NotCloned] public float moveSensitivity;
    [NotCloned] public float activeMinZoom;
    [NotCloned] public float activeMaxZoom;
    [NotCloned] public bool pressing;
    [NotCloned] public bool canPressing = true;

    [NotCloned] private Camera? mainCamera;
    [NotCloned] private LevelController? levelController;
    [NotCloned] private GameManager? gameManager;
    [NotCloned] private Camera? orthoCamera;
    [NotCloned] private Vector2 pressPosition;
    // Cached so a press starts its timer without a new delegate.
    [NotCloned] private Action? pressTimerDone;

    /// <summary>The perspective camera this component drives.</summary>
    public Camera? MainCamera => mainCamera;

    protected override void OnCreate()
    {
        mainCamera = GetComponent<Camera>();
        levelController = SceneObject.GetComponentInParent<LevelController>();
        activeMinZoom = minZoom;
        activeMaxZoom = maxZoom;
        // Until a mode is asked for, the camera keeps the rotation it was placed with.
        activeRotation = Node.Rotation;
        if (FindAxis(activeAxisType) is { } axis)
        {
            activeOffset = axis.position;
            activeRotation = axis.rotation;
        }

        ActionManager.CanMoveCamera = new Lookup<bool>(static () => true);
        ActionManager.SetCamFow += OnSetCamFow;
        ActionManager.SetZoomRange += OnSetZoomRange;
        ActionManager.CameraIsMoving += IsCameraMoving;
        ActionManager.CameraIsZooming += IsCameraZooming;
        ActionManager.SetCameraTarget += OnSetCameraTarget;
    }

    protected override void OnStart()
    {
        gameManager = GameManager.Instance;
        orthoCamera = ObjectManager.Instance.OrthoCamera;
    }

    protected override void OnFrame()
    {
        Camera? camera = mainCamera;
        // The range wins over any tween that overshoots it, even before the game runs.
        if (camera is not null) camera.FieldOfView = Math.Clamp(camera.FieldOfView, activeMinZoom, MathF.Max(activeMinZoom, activeMaxZoom));

        if (gameManager is not { ExecuteGame: true }) return;

        if (diff.Length() >= MovingThreshold) cameraMoving = true;

        InputState input = W.Input;
        if (canPressing && ActionManager.CanMoveCamera.Raise())
        {
            firstPos = Vector3.Lerp(firstPos, mousePos, Follow);
            if (input.PointerDown) MouseDown(input.PointerPosition);
            if (input.PointerHeld) MouseHold(input.PointerPosition);
            if (input.PointerUp) MouseUp();
        }

        Pinch(input, camera);
        UpdateSensitivity(camera);
    }

    private void Pinch(InputState input, Camera? camera)
    {
        if (input.TouchCount == 2)
        {
            Touch first = input.GetTouch(0), second = input.GetTouch(1);
            if (second.Phase == TouchPhase.Began)
            {
                // A second finger ends the drag and holds one-finger input off until it lifts.
                MouseUp();
                cameraZooming = true;
                doubleTouch = true;
                canPressing = false;
            }
            float before = Vector2.Distance(first.Position - first.DeltaPosition, second.Position - second.DeltaPosition);
            float now = Vector2.Distance(first.Position, second.Position);
            // Fingers moving apart narrow the view; closing them widens it.
            if (camera is not null) camera.FieldOfView += (before - now) * zoomSpeed;
        }
        else if (doubleTouch)
        {
            doubleTouch = false;
            cameraZooming = false;
            canPressing = true;
        }
    }

    private void UpdateSensitivity(Camera? camera)
    {
        float fov = camera?.FieldOfView ?? activeMinZoom;
        float range = activeMaxZoom - activeMinZoom;
        float t = range == 0f ? 0f : Math.Clamp((fov - activeMinZoom) / range, 0f, 1f);
        moveSensitivity = minMoveSensitivity + t * (maxMoveSensitivity - minMoveSensitivity);
    }

    /// <summary>A press begins: after <see cref="PressDelay"/> it becomes a drag, unless released first.</summary>
    public void MouseDown(Vector2 inputPos)
    {
        if (ActionManager.AnyPanelActive.Raise() || !OnMap) return;
        pressPosition = inputPos;
        pressTimerDone ??= PressTimerDone;
        W.Tweens.Wait(PressDelay).SetId(this).OnComplete(pressTimerDone);
    }

    private void PressTimerDone()
    {
        firstPos = ScreenToDragPoint(pressPosition);
        mousePos = firstPos;
        pressing = true;
        if (target is not null && activeAxisType == CameraAxisType.FocusTarget)
        {
            // Holding the map while following a truck drops back to the map without a flight, and
            // back to the map's own target: the truck can then be followed again.
            target = lastTarget;
            SetCameraAxis(CameraAxisType.Standart, slowly: true, moveTheNewAxis: false);
        }
    }

    /// <summary>The drag follows the pointer while a press is established.</summary>
    public void MouseHold(Vector2 inputPos)
    {
        if (!pressing || ActionManager.AnyPanelActive.Raise() || !OnMap) return;
        mousePos = ScreenToDragPoint(inputPos);
        diff = (mousePos - firstPos) * moveSensitivity;
    }

    /// <summary>The press ends: the press timer and any flight stop, and the drag is reset.</summary>
    public void MouseUp()
    {
        World?.Tweens.Kill(this);
        pressing = false;
        cameraMoving = false;
        firstPos = Vector3.Zero;
        mousePos = Vector3.Zero;
        diff = Vector3.Zero;
    }

    protected override void OnPhysicsStep()
    {
        if (gameManager is not { ExecuteGame: true }) return;
        Node node = Node;
        if (activeAxisType == CameraAxisType.FocusTarget)
        {
            if (target is null || target.SceneObject.IsDestroyed) return;
            Vector3 look = target.Position;
            Vector3 position = Vector3.Lerp(node.Position, look + activeOffset, Follow);
            node.Position = position;
            Vector3 forward = look - position;
            if (forward.LengthSquared() > 1e-10f)
                node.Rotation = Quaternion.Slerp(node.Rotation, NodeMath.LookRotation(forward, Vector3.UnitY), Follow);
            return;
        }

        if (pressing && ActionManager.CanMoveCamera.Raise())
        {
            Vector3 at = node.Position;
            // The drag's screen-vertical part drives the map's depth (z).
            var goal = new Vector3(
                ClampTo(at.X - diff.X, horizontalClampValues),
                at.Y,
                ClampTo(at.Z - diff.Y, verticalClampValues));
            node.Position = Vector3.Lerp(at, goal, Follow);
        }
        node.Rotation = Quaternion.Slerp(node.Rotation, activeRotation, Follow);
    }

    /// <summary>Switches target and mode; no target returns to the last one.</summary>
    public void OnSetCameraTarget(Node? newTarget, CameraAxisType type)
    {
        newTarget ??= lastTarget;
        if (newTarget == target) return;
        if (type == CameraAxisType.FocusTarget) lastTarget = target;
        target = newTarget;
        SetCameraAxis(type, slowly: true, moveTheNewAxis: true);
    }

    /// <summary>Takes the pose of <paramref name="axisType"/> and, when asked, flies (or jumps) there.</summary>
    public void SetCameraAxis(CameraAxisType axisType, bool slowly, bool moveTheNewAxis)
    {
        CameraAxis? axis = FindAxis(axisType);
        Vector3 position = axis?.position ?? Vector3.Zero;
        Quaternion rotation = axis?.rotation ?? Quaternion.Identity;
        activeOffset = position;
        activeRotation = rotation;
        activeAxisType = axisType;
        if (!moveTheNewAxis) return;

        Vector3 destination = target is null ? position : position + target.Position;
        float fovGoal = (activeMinZoom + activeMaxZoom) / (axisType == CameraAxisType.FocusTarget ? 5f : 3f);
        if (!slowly)
        {
            Node.Position = destination;
            Node.Rotation = rotation;
            if (axisType == CameraAxisType.FocusTarget && mainCamera is not null) mainCamera.FieldOfView = fovGoal;
            return;
        }

        TweenSystem tweens = W.Tweens;
        tweens.Move(Node, destination, FlightDuration).SetEase(Ease.OutQuad).SetId(this);
        if (axisType == CameraAxisType.Standart) tweens.Rotate(Node, rotation, FlightDuration).SetEase(Ease.OutQuad).SetId(this);
        if (mainCamera is not null) tweens.FieldOfView(mainCamera, fovGoal, ZoomTweenDuration);
    }

    /// <summary>Tweens the field of view from where it is to <paramref name="fowValue"/> degrees.</summary>
    public void OnSetCamFow(float fowValue)
    {
        if (mainCamera is not null) W.Tweens.FieldOfView(mainCamera, fowValue, ZoomTweenDuration);
    }

    /// <summary>Narrows (or restores, with the default flags) the zoom range in force.</summary>
    public void OnSetZoomRange(float minZoom, bool defaultMin, float maxZoom, bool defaultMax)
    {
        activeMinZoom = defaultMin ? this.minZoom : minZoom;
        activeMaxZoom = defaultMax ? this.maxZoom : maxZoom;
    }

    public bool IsCameraMoving() => cameraMoving;

    public bool IsCameraZooming() => doubleTouch;

    private CameraAxis? FindAxis(CameraAxisType type)
    {
        for (int i = 0; i < cameraAxes.Count; i++)
        {
            if (cameraAxes[i] is { } axis && axis.axisType == type) return axis;
        }
        return null;
    }

    // Drags happen on the map only; without a level controller there is nothing else to be on.
    private bool OnMap => levelController is null || levelController.ActiveSceneType == SceneType.Main;

    private Vector3 ScreenToDragPoint(Vector2 screen)
    {
        if (orthoCamera is { } ortho) return ortho.ScreenToWorldPoint(new Vector3(screen, 0f));
        // No interface camera in the level: measure the drag as a 5-unit orthographic view would.
        float height = MathF.Max(W.Screen.Height, 1);
        Vector2 centred = screen - new Vector2(W.Screen.Width, height) * 0.5f;
        return new Vector3(centred * (10f / height), 0f);
    }

    private static float ClampTo(float value, Vector2 range) => Math.Clamp(value, MathF.Min(range.X, range.Y), MathF.Max(range.X, range.Y));
}
