using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The root of every vehicle: company trucks on the map, driving-scene traffic and the truck the
/// player drives. It ties the movement, the status canvas, the route line and the detachable trailer
/// together, counts legs and breaks a company truck down now and then, and turns a long press on a
/// loaded truck into a drive.
/// </summary>
public class Vehicle : Component, ICollisionPlayer
{
    /// <summary>Legs after which a start may break the truck down, and the odds (out of 100) then.</summary>
    public const int BreakdownFromLegs = 5;
    public const int BreakdownAlwaysFromLegs = 12;
    public const float BreakdownChance = 70f;
    public const float BreakdownDelay = 0.1f;

    /// <summary>Seconds of the trailer's scale-in and scale-out.</summary>
    public const float TrailerTweenSeconds = 0.25f;

    /// <summary>The status canvas turns (per physics step, by this share) until its face points this way:
    /// up and a little back, towards the map camera.</summary>
    public static readonly Vector3 CanvasFacing = new(0f, 10f, -1.5f);
    public const float CanvasTurn = 0.45f;

    public VehicleMovement? vehicleMovement;
    public bool npcVehicle;
    public int movedTimes;
    public bool vehicleMoving;
    public UILabel? earningMoneyText;
    public VehicleCanvas? vehicleCanvas;
    public int vehicleIndex;
    public VehicleType vehicleType;
    public float trailerLookSensitivity = 1.5f;
    public SceneObject? truckTrailer;
    public MeshRenderer? truckTrailerRenderer;
    [NotCloned] public SceneObject? trailerPoint;
    public MaterialManager? materialManager;
    [NotCloned] public VehicleLine? vehicleLine;
    [NotCloned] public Vector3 defaultScale = Vector3.One;
    public bool truckChoisable = true;
    [NotCloned] public bool trailerActive;
    [NotCloned] public bool interacting;
    [NotCloned] public bool canInteract;
    [NotCloned] public bool truckDriving;
    public bool canInputVehicle = true;

    // Built once, so the frame path makes no delegates.
    [NotCloned] private Action? onDriveMeterFull;
    [NotCloned] private Action? breakDown;
    [NotCloned] private Action? repaired;
    [NotCloned] private bool initialized;
    [NotCloned] private List<Collider> trailerColliders = new();

    public bool NpcVehicle
    {
        get => npcVehicle;
        set => npcVehicle = value;
    }

    public UILabel? EarningMoneyText => earningMoneyText;

    public VehicleCanvas? VehicleCanvas => vehicleCanvas;

    public int VehicleIndex
    {
        get => vehicleIndex;
        set => vehicleIndex = value;
    }

    public VehicleType VehicleType => vehicleType;

    public float TrailerLookSensitivity
    {
        get => trailerLookSensitivity;
        set => trailerLookSensitivity = value;
    }

    public SceneObject? TruckTrailer => truckTrailer;

    public VehicleLine? VehicleLine => vehicleLine;

    public VehicleMovement? VehicleMovement => vehicleMovement;

    public bool TruckChoisable
    {
        get => truckChoisable;
        set => truckChoisable = value;
    }

    public bool TrailerActive => trailerActive;

    public bool TruckDriving => truckDriving;

    /// <summary>Legs completed since the last breakdown.</summary>
    public int MovedTimes => movedTimes;

    public bool CanInputVehicle => canInputVehicle;

    protected override void OnCreate()
    {
        vehicleMovement = GetComponent<VehicleMovement>();
        defaultScale = Node.LocalScale;
        onDriveMeterFull = OnDriveMeterFull;
        breakDown = BreakDown;
        repaired = Repaired;
    }

    /// <summary>Prepares a vehicle taken from the pool: finds the route line, makes the hitch point,
    /// frees the line and the trailer from the body, and hides the trailer unless
    /// <paramref name="carActive"/>.</summary>
    public void Initalize(bool carActive)
    {
        // A truck handed out again by the pool keeps the hitch and line it already made.
        if (!initialized)
        {
            initialized = true;
            vehicleLine = SceneObject.GetComponentInChildren<VehicleLine>(includeInactive: true);
            SpawnTrailerPoint();
            vehicleLine?.Node.SetParent(null, keepWorldPlacement: true);
        }
        if (!carActive) VehicleTrailerActive(false, true, 0f);
        materialManager ??= VornManagers.Instance.MaterialManager;
    }

    /// <summary>The hitch point: an empty object at the trailer's place, under the body, pointing the
    /// body's way; the trailer itself becomes a free object that follows it.</summary>
    public void SpawnTrailerPoint()
    {
        if (truckTrailer is null) return;
        SceneObject point = truckTrailer.CreateChild("TrailerPoint");
        point.Node.SetParent(truckTrailer.Node.Parent, keepWorldPlacement: true);
        point.Node.LocalEulerAngles = Vector3.Zero;
        trailerPoint = point;
        truckTrailer.Node.SetParent(null, keepWorldPlacement: true);
        truckTrailer.CollectInChildren(trailerColliders, includeInactive: true);
    }

    /// <summary>Shows (attaches, with a fresh colour) or hides (detaches) the trailer, scaling it over
    /// 0.25 s (at once <paramref name="fromStart"/>) after <paramref name="delayTime"/> seconds.</summary>
    public void VehicleTrailerActive(bool active, bool fromStart, float delayTime)
    {
        if (truckTrailer is null) return;
        TweenSystem tweens = W.Tweens;
        tweens.Kill(this);
        float seconds = fromStart ? 0f : TrailerTweenSeconds;
        Node trailer = truckTrailer.Node;
        if (active)
        {
            Material? material = (materialManager ??= VornManagers.Instance.MaterialManager)?.GetTrailerMaterial();
            if (truckTrailerRenderer is not null && material is not null) truckTrailerRenderer.SharedMaterial = material;
            trailerActive = true;
            SetTrailerColliders(true);
            PlaceTrailer();
            tweens.Scale(trailer, defaultScale, seconds).From(Vector3.Zero, applyNow: delayTime <= 0f).SetEase(Ease.OutBack).SetDelay(delayTime).SetId(this);
        }
        else
        {
            trailerActive = false;
            // A hidden trailer takes no presses, and its colliders need not follow the truck.
            SetTrailerColliders(false);
            tweens.Scale(trailer, Vector3.Zero, seconds).From(defaultScale, applyNow: delayTime <= 0f).SetEase(Ease.InBack).SetDelay(delayTime).SetId(this);
        }
    }

    private void SetTrailerColliders(bool active)
    {
        for (int i = 0; i < trailerColliders.Count; i++) trailerColliders[i].Enabled = active;
    }

    /// <summary>Called whenever a leg starts or ends: counts finished legs and, at the start of a leg
    /// after enough of them, may break a company truck down.</summary>
    public void SetMoving(bool moving)
    {
        if (moving == vehicleMoving) return;
        vehicleMoving = moving;
        if (npcVehicle) return;
        if (!moving)
        {
            movedTimes++;
            return;
        }
        if (movedTimes < BreakdownFromLegs) return;
        if (movedTimes < BreakdownAlwaysFromLegs && GameRandom.Current.Next(0, 101) >= BreakdownChance) return;
        movedTimes = 0;
        breakDown ??= BreakDown;
        Run.After(BreakdownDelay, breakDown);
    }

    private void BreakDown()
    {
        if (IsDestroyed) return;
        vehicleMovement?.MovementActive(false, false);
        if (vehicleCanvas is null)
        {
            vehicleMovement?.MovementActive(true, false);
            return;
        }
        ShowDust();
        vehicleCanvas.SetRepairIconActive(true, false);
        repaired ??= Repaired;
        vehicleCanvas.RepairVehicle(repaired);
    }

    private void Repaired() => vehicleMovement?.MovementActive(true, false);

    private void ShowDust()
    {
        if (ActionManager.GetParticle.Raise(ParticleType.Dust, Node.Position, null) is { } dust)
            ActionManager.ReturnParticleToPool.Raise(dust, ParticleType.Dust, FleetLook.DustSeconds);
    }

    /// <summary>The driving scene has ended for this truck: it stands at the end of its leg, which ends
    /// as if driven there (paid only after a successful drive), and takes presses again.</summary>
    public virtual void ComplateMovement(bool succes)
    {
        truckDriving = false;
        if (vehicleMovement is not null)
        {
            Node.Position = vehicleMovement.TargetPosition;
            vehicleMovement.DrivingComplated(succes);
        }
        vehicleLine?.UpdateVehicleLine([]);
        canInputVehicle = true;
    }

    public void SetCanInput(bool canInput) => canInputVehicle = canInput;

    /// <summary>The player's truck touched this one in the driving scene.</summary>
    public void OnInteractPlayerEnter(PlayerController playerController)
    {
        playerController.AccdentVehicle(this);
        vehicleMovement?.SlowDownMovement(true);
    }

    public void OnInteractPlayerExit(PlayerController playerController) => vehicleMovement?.SlowDownMovement(false);

    /// <summary>The pointer went down on the truck or its trailer.</summary>
    public void PointerPressed()
    {
        if (canInteract || !canInputVehicle || ActionManager.CameraIsMoving.Raise()) return;
        if (vehicleCanvas is not null && (vehicleCanvas.Repairing || vehicleCanvas.Refilling)) return;
        canInteract = true;
    }

    /// <summary>The pointer that pressed the truck or its trailer was released.</summary>
    public void PointerReleased()
    {
        if (canInputVehicle && canInteract) canInteract = false;
    }

    protected override void OnFrame()
    {
        // Most trucks are not pressed: they skip the two questions below.
        if (!canInteract && !interacting) return;
        if (ActionManager.CameraIsMoving.Raise())
        {
            // A press that turns into a drag of the map is no hold on the truck: its drive meter stops.
            if (interacting) CancelHold();
            return;
        }
        if (ActionManager.AnyPanelActive.Raise()) return;
        if (canInteract && !interacting)
        {
            interacting = true;
            if (!truckDriving && trailerActive && truckChoisable && vehicleCanvas is not null)
            {
                onDriveMeterFull ??= OnDriveMeterFull;
                vehicleCanvas.TruckDriving(true, this, onDriveMeterFull);
            }
        }
        else if (!canInteract && interacting)
        {
            interacting = false;
            if (vehicleMovement is { Moving: true }) vehicleCanvas?.TruckDriving(false, this, null);
        }
    }

    private void CancelHold()
    {
        canInteract = false;
        interacting = false;
        if (vehicleMovement is { Moving: true }) vehicleCanvas?.StopDriveMeter(this);
    }

    private void OnDriveMeterFull()
    {
        truckDriving = true;
        ActionManager.ChangeScene.Raise(SceneType.DrivingScene, this);
    }

    protected override void OnPhysicsStep()
    {
        if (vehicleCanvas is not null) FaceCanvas(vehicleCanvas.Node);
        if (vehicleMoving && trailerPoint is not null && truckTrailer is not null)
        {
            Node trailer = truckTrailer.Node;
            Node hitch = trailerPoint.Node;
            // Worked out from the truck's placement as the node would, without bringing the hitch's own
            // up to date every step only to ask.
            Vector3 at;
            Quaternion hitchRotation;
            if (hitch.Parent is { } body)
            {
                at = Vector3.Transform(hitch.LocalPosition, body.LocalToWorld);
                hitchRotation = Quaternion.Normalize(Quaternion.Concatenate(hitch.LocalRotation, body.Rotation));
            }
            else
            {
                at = hitch.Position;
                hitchRotation = hitch.Rotation;
            }
            // The trailer stands on the hitch, so it aims half a unit ahead along the hitch.
            Vector3 aim = Vector3.Transform(Vector3.UnitZ, hitchRotation) * 0.5f;
            aim.Y = 0f;
            Quaternion rotation = trailer.Rotation;
            if (aim.LengthSquared() > 1e-8f)
            {
                Quaternion look = NodeMath.LookRotation(aim, Vector3.UnitY);
                if (MathF.Abs(Quaternion.Dot(rotation, look)) < Settled)
                    rotation = Quaternion.Normalize(Quaternion.Lerp(rotation, look, W.Time.FixedDeltaTime * trailerLookSensitivity));
            }
            // A truck standing still (a breakdown, the drive meter) leaves its trailer as it is.
            if (at != trailer.Position || rotation != trailer.Rotation) trailer.SetLocalPositionAndRotation(at, rotation);
        }
    }

    // Rotations this close (the cosine of half the angle between them) count as the same.
    private const float Settled = 0.9999995f;

    // The truck's rotation when its canvas was last found facing the camera.
    [NotCloned] private Quaternion canvasFacedFor;
    [NotCloned] private bool canvasFaced;

    private void FaceCanvas(Node canvas)
    {
        if (canvas.Parent is not { } holder)
        {
            Quaternion free = canvas.Rotation;
            if (MathF.Abs(Quaternion.Dot(free, CanvasRotation)) < Settled)
                canvas.Rotation = Quaternion.Normalize(Quaternion.Lerp(free, CanvasRotation, CanvasTurn));
            return;
        }
        // While the truck keeps the heading it had when its canvas last faced the camera, the canvas
        // still does (within twice the tolerance): not even read, in a fleet of hundreds.
        Quaternion truck = holder.Rotation;
        if (canvasFaced && MathF.Abs(Quaternion.Dot(truck, canvasFacedFor)) >= Settled) return;
        // Worked out from the truck's rotation as the node would, without bringing the canvas's whole
        // placement up to date only to ask.
        Quaternion now = Quaternion.Normalize(Quaternion.Concatenate(canvas.LocalRotation, truck));
        canvasFaced = MathF.Abs(Quaternion.Dot(now, CanvasRotation)) >= Settled;
        if (canvasFaced) canvasFacedFor = truck;
        else canvas.Rotation = Quaternion.Normalize(Quaternion.Lerp(now, CanvasRotation, CanvasTurn));
    }

    /// <summary>Puts a freshly shown trailer on the hitch, pointing the body's way.</summary>
    private void PlaceTrailer()
    {
        if (truckTrailer is null || trailerPoint is null) return;
        truckTrailer.Node.Position = trailerPoint.Node.Position;
        truckTrailer.Node.Rotation = trailerPoint.Node.Rotation;
    }

    // The canvas's face points along CanvasFacing: its forward axis, the way it is read, the opposite way.
    private static readonly Quaternion CanvasRotation = NodeMath.LookRotation(-CanvasFacing, Vector3.UnitY);
}
