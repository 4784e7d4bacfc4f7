using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The map camera. The map is grabbed and dragged: the ground point under the pointer when a drag
/// begins stays under the pointer. The wheel zooms towards the point under the cursor, a pinch (or a
/// right-button drag) about the middle of the view, and W/A/S/D, the arrow keys and + / − pan and
/// zoom. A truck handed over through <c>SetCameraTarget</c> is followed. Input is sampled every
/// frame; the camera eases towards where the input put it in physics steps, inside the clamps.
/// </summary>
public sealed class CameraMovement : Component
{
    /// <summary>A hold this long in the follow mode drops back to the map, as a drag does.</summary>
    public const float PressDelay = 0.1f;

    public const float FlightDuration = 0.5f;
    public const float ZoomTweenDuration = 0.35f;

    /// <summary>Fraction of the way covered per physics step.</summary>
    public const float Follow = 0.1f;

    /// <summary>Degrees of field of view per notch of the mouse wheel.</summary>
    public const float WheelDegreesPerNotch = 4f;

    /// <summary>Degrees of field of view per second while + or − is held.</summary>
    public const float KeyZoomDegreesPerSecond = 60f;

    /// <summary>Keyboard panning, in world units per second per unit of drag gain: a wider view pans faster.</summary>
    public const float KeyPanRate = 5f;

    /// <summary>Closer than this to where it is going, the camera is at rest.</summary>
    public const float RestDistance = 1e-3f;

    public List<CameraAxis> cameraAxes = new();
    public float zoomSpeed = 0.1f;
    public float minZoom = 40f;
    public float maxZoom = 140f;
    /// <summary>The keyboard's panning gain at the narrowest and the widest zoom.</summary>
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
    /// <summary>The ground point grabbed when the drag began.</summary>
    [NotCloned] public Vector3 firstPos;
    /// <summary>The ground point under the pointer now.</summary>
    [NotCloned] public Vector3 mousePos;
    /// <summary>What the camera still has to cover to where the input put it (world units).</summary>
    [NotCloned] public Vector3 diff;
    [NotCloned] public Vector3 activeOffset;
    [NotCloned] public Quaternion activeRotation = Quaternion.Identity;
    /// <summary>The gain of the zoom in force: it sets the keyboard's panning speed.</summary>
    [NotCloned] public float moveSensitivity;
    [NotCloned] public float activeMinZoom;
    [NotCloned] public float activeMaxZoom;
    [NotCloned] public bool pressing;
    [NotCloned] public bool canPressing = true;

    [NotCloned] private Camera? mainCamera;
    [NotCloned] private LevelController? levelController;
    [NotCloned] private GameManager? gameManager;
    [NotCloned] private Vector2 pressPosition;
    // Cached so a press starts its timer without a new delegate.
    [NotCloned] private Action? pressTimerDone;
    // A press the map took (not under a panel, not on the screen interface, on the map scene).
    [NotCloned] private bool pressTaken;
    // The press has travelled far enough to be a drag: the map follows the pointer.
    [NotCloned] private bool dragging;
    // Where the drag, the keys or the wheel put the camera (x and z); it eases there in physics steps.
    [NotCloned] private Vector3 goal;
    [NotCloned] private bool hasGoal;
    [NotCloned] private Tween pressTimer;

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
    }

    protected override void OnFrame()
    {
        Camera? camera = mainCamera;
        // The range wins over any tween that overshoots it, even before the game runs.
        if (camera is not null) camera.FieldOfView = Math.Clamp(camera.FieldOfView, activeMinZoom, MathF.Max(activeMinZoom, activeMaxZoom));

        if (gameManager is not { ExecuteGame: true }) return;

        InputState input = W.Input;
        bool canMove = ActionManager.CanMoveCamera.Raise();
        if (canPressing && canMove)
        {
            if (input.PointerDown) MouseDown(input.PointerPosition);
            // The release frame counts too: a flick travels and ends in the same frame.
            if (input.PointerHeld || input.PointerUp) MouseHold(input.PointerPosition);
            if (input.PointerUp) MouseUp();
        }

        Pinch(input, camera);
        UpdateSensitivity(camera);
        if (canMove && camera is not null) Keys(input, camera);
        if (canMove && camera is not null) Wheel(input, camera);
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

    /// <summary>A press begins on the map: it becomes a drag once it travels a few pixels; held still
    /// for <see cref="PressDelay"/> it is established (and leaves the follow mode).</summary>
    public void MouseDown(Vector2 inputPos)
    {
        if (ActionManager.AnyPanelActive.Raise() || !OnMap || W.UI.PressStartedOverScreenUI) return;
        pressTaken = true;
        pressPosition = inputPos;
        pressTimerDone ??= PressTimerDone;
        pressTimer.Kill();
        pressTimer = W.Tweens.Wait(PressDelay).SetId(this).OnComplete(pressTimerDone);
    }

    private void PressTimerDone()
    {
        pressing = true;
        LeaveFollowMode();
    }

    private void LeaveFollowMode()
    {
        if (target is not null && activeAxisType == CameraAxisType.FocusTarget)
        {
            // Moving the map while following a truck drops back to the map without a flight, and back
            // to the map's own target: the truck can then be followed again.
            target = lastTarget;
            SetCameraAxis(CameraAxisType.Standart, slowly: true, moveTheNewAxis: false);
        }
    }

    /// <summary>The drag follows the pointer: the ground point grabbed stays under it.</summary>
    public void MouseHold(Vector2 inputPos)
    {
        if (!pressTaken || ActionManager.AnyPanelActive.Raise() || !OnMap) return;
        World world = W;
        if (!dragging)
        {
            if (!PointerDrag.IsDrag(pressPosition, inputPos, world.Screen.Height)) return;
            BeginDrag(world);
        }
        if (GroundPoint(inputPos) is not { } under) return;
        mousePos = under;
        // Moving the camera by what separates the grabbed point from the one under the pointer
        // brings the grabbed point back under it.
        Vector3 at = Node.Position;
        goal = new Vector3(at.X + firstPos.X - under.X, at.Y, at.Z + firstPos.Z - under.Z);
        hasGoal = true;
    }

    private void BeginDrag(World world)
    {
        dragging = true;
        pressing = true;
        cameraMoving = true;
        // The press timer and any flight stop: the player has the map now.
        world.Tweens.Kill(this);
        LeaveFollowMode();
        firstPos = GroundPoint(pressPosition) ?? Vector3.Zero;
        mousePos = firstPos;
    }

    /// <summary>The press ends: the press timer stops and the drag is reset. The camera still settles
    /// where the drag left the grabbed point. A flight goes on: the click that ended the press may just
    /// have started it (an unlock button, pressed through the interface before this frame step).</summary>
    public void MouseUp()
    {
        pressTimer.Kill();
        pressTaken = false;
        dragging = false;
        pressing = false;
        cameraMoving = false;
        firstPos = Vector3.Zero;
        mousePos = Vector3.Zero;
    }

    private void Keys(InputState input, Camera camera)
    {
        World world = W;
        if (world.UI.IsTextInputFocused || ActionManager.AnyPanelActive.Raise() || !OnMap) return;
        float dt = world.Time.DeltaTime;

        float zoom = (input.IsKeyHeld(Key.Minus) ? 1f : 0f) - (input.IsKeyHeld(Key.Equals) ? 1f : 0f);
        if (zoom != 0f) camera.FieldOfView = Math.Clamp(camera.FieldOfView + zoom * KeyZoomDegreesPerSecond * dt, activeMinZoom, MathF.Max(activeMinZoom, activeMaxZoom));

        float right = Held(input, Key.D, Key.Right) - Held(input, Key.A, Key.Left);
        float up = Held(input, Key.W, Key.Up) - Held(input, Key.S, Key.Down);
        if (right == 0f && up == 0f) return;
        LeaveFollowMode();
        // The keys move the view as the screen shows it: up is away from the viewer along the ground.
        Node node = Node;
        Vector3 across = Flat(node.Right, Vector3.UnitX);
        Vector3 away = Flat(node.Forward + node.Up, Vector3.UnitZ);
        Vector3 step = (across * right + away * up) * (moveSensitivity * KeyPanRate * dt);
        if (!hasGoal)
        {
            world.Tweens.Kill(this);
            goal = node.Position;
        }
        goal += step;
        hasGoal = true;
    }

    private void Wheel(InputState input, Camera camera)
    {
        float notches = input.ScrollDelta;
        if (notches == 0f) return;
        World world = W;
        // A wheel over the interface (a list, a panel) is the interface's.
        if (ActionManager.AnyPanelActive.Raise() || !OnMap || world.UI.IsPointerOverScreenUI) return;
        Vector2 cursor = input.PointerPosition;
        Vector3? before = GroundPoint(cursor);
        camera.FieldOfView = Math.Clamp(camera.FieldOfView - notches * WheelDegreesPerNotch, activeMinZoom, MathF.Max(activeMinZoom, activeMaxZoom));
        if (activeAxisType != CameraAxisType.Standart || before is not { } b || GroundPoint(cursor) is not { } after) return;
        // Zooming towards the cursor: the point under it stays under it.
        var shift = new Vector3(b.X - after.X, 0f, b.Z - after.Z);
        Node node = Node;
        Vector3 at = node.Position;
        node.Position = Clamped(at + shift);
        if (hasGoal) goal += shift;
    }

    private static float Held(InputState input, Key a, Key b) => input.IsKeyHeld(a) || input.IsKeyHeld(b) ? 1f : 0f;

    private static Vector3 Flat(Vector3 v, Vector3 fallback)
    {
        var flat = new Vector3(v.X, 0f, v.Z);
        return flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : fallback;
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

        if (hasGoal && ActionManager.CanMoveCamera.Raise())
        {
            Vector3 at = node.Position;
            Vector3 to = Clamped(new Vector3(goal.X, at.Y, goal.Z));
            // Height untouched: only the ground position eases.
            var next = new Vector3(at.X + (to.X - at.X) * Follow, at.Y, at.Z + (to.Z - at.Z) * Follow);
            diff = to - next;
            if (diff.Length() < RestDistance && !dragging)
            {
                next = to;
                diff = Vector3.Zero;
                hasGoal = false;
            }
            node.Position = next;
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
        // A flight takes over from where the player was moving the camera.
        hasGoal = false;
        diff = Vector3.Zero;

        Vector3 destination = target is null ? position : position + target.Position;
        float fovGoal = axisType == CameraAxisType.FocusTarget ? FocusFieldOfView(activeMinZoom, activeMaxZoom) : (activeMinZoom + activeMaxZoom) / 3f;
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

    /// <summary>The field of view a flight to a followed truck ends at, in degrees, for a zoom range;
    /// the per-frame clamp keeps it inside the range.</summary>
    public static float FocusFieldOfView(float minZoom, float maxZoom) => Math.Clamp((minZoom + maxZoom) / 5f, minZoom, MathF.Max(minZoom, maxZoom));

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

    /// <summary>The point of the map's ground (height 0) under a screen pixel; none where the ray
    /// through it runs above the horizon.</summary>
    private Vector3? GroundPoint(Vector2 screen)
    {
        if (mainCamera is null) return null;
        Ray ray = mainCamera.ScreenPointToRay(screen);
        if (ray.Direction.Y > -1e-4f) return null;
        float t = -ray.Origin.Y / ray.Direction.Y;
        return t < 0f ? null : ray.Origin + ray.Direction * t;
    }

    private Vector3 Clamped(Vector3 p) => new(ClampTo(p.X, horizontalClampValues), p.Y, ClampTo(p.Z, verticalClampValues));

    private static float ClampTo(float value, Vector2 range) => Math.Clamp(value, MathF.Min(range.X, range.Y), MathF.Max(range.X, range.Y));
}
