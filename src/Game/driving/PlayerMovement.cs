using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// Moves the player's truck: it always rolls forward, the player steers it sideways by dragging (or
/// with the steering keys, which drag at a steady speed), within the road's width. It places the
/// driving camera in the third- or first-person view, slows down after an accident, shows the money
/// the drive is worth so far and ends the drive at its target distance.
/// </summary>
public sealed class PlayerMovement : Component
{
    /// <summary>The truck's centre stays within this of the road's middle (local x).</summary>
    public const float RoadHalfWidth = RoadLook.HalfWidth;

    /// <summary>A drive is this many times the map truck's remaining route.</summary>
    public const float DistanceFactor = 10f;

    /// <summary>Share of the gap closed per physics step by the velocity, the camera and the model's heading.</summary>
    public const float Follow = 0.1f;

    /// <summary>Share of the way the drag origin moves to the pointer each frame: a finger held still lets the steering fade.</summary>
    public const float DragFade = 0.025f;

    public const float AccidentSpeed = 2.5f;
    public const float AccidentRecoverDelay = 1f;
    public const float AccidentRecoverTime = 3f;
    public const float ShakeTime = 0.5f;
    public const float ShakeStrength = 0.25f;
    public const int ShakeVibrato = 10;
    public const float ShakeRandomness = 90f;

    /// <summary>Degrees per second at which a released steering wheel turns back to straight.</summary>
    public const float WheelReturnSpeed = 35f;
    public const float MaxSteerAngle = 45f;

    [NotCloned] public float passedDistance;
    [NotCloned] public float targetDistance;
    public Node? steeringWheel;
    public float moveSpeed = 15f;
    public float sensitivity = 1f;
    public float trailerLookSensitivity = 1.5f;
    [NotCloned] public DrivingCameraType cameraType = DrivingCameraType.ThirdPerson;
    public Vector3 trpCameraOffset = new(0f, 6.5f, -14f);
    public Vector3 trpCameraRotation = new(17f, 0f, 0f);
    public Vector3 fpCameraOffset = new(-0.3f, 1.95f, 0.55f);
    public Node? driverCameraTransform;
    /// <summary>Shown only in the first-person view: the inside of the cab around the camera.</summary>
    public SceneObject? cabInterior;
    /// <summary>Interface-camera units per second that a held steering key drags the pointer.</summary>
    public float keySteerSpeed = 6f;

    [NotCloned] private Vehicle? vehicle;
    [NotCloned] public GameManager? gameManager;
    [NotCloned] public DrivingManager? drivingManager;
    [NotCloned] public PlayerController? playerController;
    [NotCloned] public RigidBody? body;
    [NotCloned] public Camera? orthoCamera;
    [NotCloned] public Vehicle? drivingVehicle;
    [NotCloned] public Vector3 startPosition;
    [NotCloned] public Vector3 firstPos;
    [NotCloned] public Vector3 mousePos;
    [NotCloned] public Vector3 diff;
    [NotCloned] public float startMoney;
    [NotCloned] public float moneyToBeEarned;
    [NotCloned] public float activeSpeed;
    [NotCloned] public float currentSteerAngle;
    [NotCloned] public bool inited;
    [NotCloned] public bool canMove;

    [NotCloned] private DrivingSounds? sounds;
    [NotCloned] private readonly List<MeshRenderer> modelRenderers = new();
    [NotCloned] private bool keySteering;
    [NotCloned] private Vector3 keyPointer;
    [NotCloned] private Func<float>? getSpeed;
    [NotCloned] private Action<float>? setSpeed;
    [NotCloned] private Action? shakeEnded;
    [NotCloned] private Func<float>? getWheel;
    [NotCloned] private Action<float>? setWheel;

    /// <summary>The driven truck's model, under this truck.</summary>
    public Vehicle? Vehicle
    {
        get => vehicle;
        set => vehicle = value;
    }

    public Node? DriverCameraTransform => driverCameraTransform;

    public DrivingCameraType CameraType => cameraType;

    protected override void OnCreate()
    {
        drivingManager = SceneObject.GetComponentInParent<DrivingManager>();
        playerController = GetComponent<PlayerController>();
        body = GetComponent<RigidBody>();
        sounds = GetComponent<DrivingSounds>();
        startPosition = Node.Position;
        activeSpeed = moveSpeed;
        ActionManager.DrivingEnded += OnDrivingEnded;
        ActionManager.SetCameraType += OnSetCameraType;
    }

    protected override void OnStart()
    {
        gameManager = GameManager.Instance;
        orthoCamera = ObjectManager.Instance.OrthoCamera;
    }

    /// <summary>Starts a drive of <paramref name="targetDistance"/> × 10 units, in the third-person view;
    /// nothing while a drive is set up.</summary>
    public void Initialize(float targetDistance)
    {
        if (inited) return;
        inited = true;
        canMove = true;
        passedDistance = 0f;
        this.targetDistance = targetDistance * DistanceFactor;
        if (vehicle is not null) vehicle.TrailerLookSensitivity = trailerLookSensitivity;

        drivingVehicle = drivingManager?.ActiveDrivingVehicle;
        startMoney = drivingVehicle?.VehicleMovement?.EarningMoney ?? 0f;
        moneyToBeEarned = TripPay(drivingVehicle);

        cameraType = DrivingCameraType.ThirdPerson;
        PrefManager.SetCameraType(DrivingCameraType.ThirdPerson);
        PlaceCamera();
        // What the first accident needs, made now rather than in the middle of the drive.
        shakeEnded ??= PlaceCamera;
        getSpeed ??= () => activeSpeed;
        setSpeed ??= s => activeSpeed = s;
    }

    protected override void OnFrame()
    {
        Vector3 local = Node.LocalPosition;
        if (local.X < -RoadHalfWidth || local.X > RoadHalfWidth)
            Node.LocalPosition = local with { X = Math.Clamp(local.X, -RoadHalfWidth, RoadHalfWidth) };

        if (gameManager is not { ExecuteGame: true } || !canMove)
        {
            if (body is not null) body.Velocity = Vector3.Zero;
            return;
        }

        passedDistance = Vector3.Distance(startPosition, Node.Position);
        ActionManager.SetEarningMoney.Raise(VornMath.Remap(passedDistance, 0f, targetDistance, startMoney, moneyToBeEarned));

        firstPos += (mousePos - firstPos) * DragFade;

        if (playerController?.FpsTruckModel is { } cab && vehicle is not null)
        {
            cab.Position = vehicle.Node.Position;
            cab.Rotation = vehicle.Node.Rotation;
        }

        InputState input = W.Input;
        if (input.PointerDown) MouseDown(input.PointerPosition);
        if (input.PointerHeld) MouseDrag(input.PointerPosition);
        if (input.PointerUp) MouseUp();
        SteerWithKeys(input);
        if (input.IsKeyDown(Key.Escape)) LeaveDrive();
    }

    protected override void OnPhysicsStep()
    {
        if (gameManager is not { ExecuteGame: true } || !canMove || body is null) return;

        Vector3 v = body.Velocity;
        var target = new Vector3(diff.X, v.Y, activeSpeed);
        v += (target - v) * Follow;
        body.Velocity = v;

        if (cameraType == DrivingCameraType.ThirdPerson && driverCameraTransform is { } cam)
        {
            cam.Position = Vector3.Lerp(cam.Position, Node.Position + trpCameraOffset, Follow);
            cam.Rotation = Quaternion.Slerp(cam.Rotation, NodeMath.FromEulerDegrees(trpCameraRotation), Follow);
        }

        if (vehicle is not null && v.Length() > 0.1f)
        {
            Vector3 ahead = Node.Position + v - vehicle.Node.Position;
            float sideways = AtEdge ? 0f : ahead.X;
            var look = new Vector3(sideways, 0f, ahead.Z);
            if (look.LengthSquared() > 1e-8f)
                vehicle.Node.Rotation = Quaternion.Slerp(vehicle.Node.Rotation, NodeMath.LookRotation(look, Vector3.UnitY), Follow);
        }

        if (passedDistance >= targetDistance)
        {
            inited = false;
            canMove = false;
            ActionManager.DrivingEnded.Raise(drivingManager?.ActiveDrivingVehicle, true);
        }
    }

    /// <summary>The pointer went down: the drag starts here, and a returning steering wheel stops.</summary>
    public void MouseDown(Vector2 position) => PressAt(ToWorld(position));

    /// <summary>The held pointer steers by how far it is from the drag origin.</summary>
    public void MouseDrag(Vector2 position) => DragTo(ToWorld(position));

    /// <summary>The pointer was released: no more sideways push; the wheel turns back to straight.</summary>
    public void MouseUp()
    {
        diff = Vector3.Zero;
        if (steeringWheel is null) return;
        TweenSystem tweens = W.Tweens;
        tweens.Kill(steeringWheel);
        float angle = WheelAngle();
        getWheel ??= WheelAngle;
        setWheel ??= SetWheelAngle;
        // Turned through the signed angle, so a wheel at -30 degrees goes back 30, not 330.
        tweens.To(getWheel, setWheel, 0f, MathF.Abs(angle) / WheelReturnSpeed).SetEase(Ease.OutSine).SetId(steeringWheel);
    }

    private float WheelAngle()
    {
        float y = steeringWheel?.LocalEulerAngles.Y ?? 0f;
        return y > 180f ? y - 360f : y;
    }

    private void SetWheelAngle(float angle)
    {
        if (steeringWheel is not null) steeringWheel.LocalEulerAngles = new Vector3(0f, angle, 0f);
    }

    /// <summary>An accident: the truck slows to a crawl at once, the camera shakes, and the speed comes
    /// back over three seconds after a second. Earlier accidents' tweens run on.</summary>
    public void AccidentVehicle(Vehicle vehicle)
    {
        _ = vehicle;
        activeSpeed = AccidentSpeed;
        sounds?.Accident();
        TweenSystem tweens = W.Tweens;
        if (driverCameraTransform is { } cam)
        {
            shakeEnded ??= PlaceCamera;
            tweens.ShakePosition(cam, ShakeTime, ShakeStrength, ShakeVibrato, ShakeRandomness, fadeOut: true).SetTarget(this).OnComplete(shakeEnded);
        }
        getSpeed ??= () => activeSpeed;
        setSpeed ??= s => activeSpeed = s;
        tweens.To(getSpeed, setSpeed, moveSpeed, AccidentRecoverTime).SetDelay(AccidentRecoverDelay).SetEase(Ease.OutSine).SetTarget(this);
    }

    /// <summary>Any end of a drive stops the truck.</summary>
    public void OnDrivingEnded(Vehicle? drivedVehicle, bool complated)
    {
        inited = false;
        canMove = false;
        keySteering = false;
    }

    /// <summary>Puts the driving camera in the cab (first person) or behind the truck (third person).</summary>
    public void OnSetCameraType(DrivingCameraType type)
    {
        cameraType = type;
        PlaceCamera();
    }

    private void PlaceCamera()
    {
        bool inCab = cameraType == DrivingCameraType.FirstPerson;
        cabInterior?.SetActive(inCab);
        // From the driver's seat the model's own body would cover the view; the cab shows instead.
        if (vehicle is not null)
        {
            modelRenderers.Clear();
            vehicle.SceneObject.CollectInChildren(modelRenderers, includeInactive: true);
            for (int i = 0; i < modelRenderers.Count; i++) modelRenderers[i].Visible = !inCab;
            modelRenderers.Clear();
        }
        if (driverCameraTransform is not { } cam) return;
        if (cameraType == DrivingCameraType.FirstPerson && playerController?.FpsTruckModel is { } cab)
        {
            cam.SetParent(cab, keepWorldPlacement: false);
            cam.SetLocalPositionAndRotation(fpCameraOffset, Quaternion.Identity);
        }
        else
        {
            cam.SetParent(Node, keepWorldPlacement: false);
            cam.SetLocalPositionAndRotation(trpCameraOffset, NodeMath.FromEulerDegrees(trpCameraRotation));
        }
    }

    private bool AtEdge => Node.LocalPosition.X <= -RoadHalfWidth || Node.LocalPosition.X >= RoadHalfWidth;

    private void PressAt(Vector3 world)
    {
        if (steeringWheel is not null) W.Tweens.Kill(steeringWheel);
        firstPos = world;
        mousePos = world;
    }

    private void DragTo(Vector3 world)
    {
        mousePos = world;
        diff = (mousePos - firstPos) * sensitivity;
        if (AtEdge) return;
        float targetAngle = Math.Clamp(diff.X * 10f, -MaxSteerAngle, MaxSteerAngle);
        currentSteerAngle += (targetAngle - currentSteerAngle) * Math.Clamp(W.Time.DeltaTime * 5f, 0f, 1f);
        if (steeringWheel is not null) steeringWheel.LocalEulerAngles = new Vector3(0f, currentSteerAngle, 0f);
    }

    // A held steering key drags an imagined pointer sideways at a steady speed; letting go releases it.
    // The real pointer wins while it is held.
    private void SteerWithKeys(InputState input)
    {
        int direction = (input.IsKeyHeld(Key.D) || input.IsKeyHeld(Key.Right) ? 1 : 0)
            - (input.IsKeyHeld(Key.A) || input.IsKeyHeld(Key.Left) ? 1 : 0);
        if (input.PointerHeld || input.PointerUp)
        {
            keySteering = false;
            return;
        }
        if (direction == 0)
        {
            if (!keySteering) return;
            keySteering = false;
            MouseUp();
            return;
        }
        if (!keySteering)
        {
            keySteering = true;
            keyPointer = mousePos;
            PressAt(keyPointer);
        }
        keyPointer.X += direction * keySteerSpeed * W.Time.DeltaTime;
        DragTo(keyPointer);
    }

    // Leaving the road early is a failed drive, without pay; the end panel then offers retry and return.
    private void LeaveDrive()
    {
        if (!inited) return;
        inited = false;
        canMove = false;
        if (playerController is not null) playerController.GiveUp();
        else ActionManager.DrivingEnded.Raise(drivingManager?.ActiveDrivingVehicle, false);
    }

    private Vector3 ToWorld(Vector2 screen) =>
        orthoCamera is null ? new Vector3(screen, 0f) : orthoCamera.ScreenToWorldPoint(new Vector3(screen, 0f));

    /// <summary>What a drive of <paramref name="truck"/> pays: its rate per unit times its trip's length.</summary>
    public static float TripPay(Vehicle? truck) =>
        truck?.VehicleMovement is { } m ? m.EarningMoneyAmount * m.StartDistance : 0f;
}
