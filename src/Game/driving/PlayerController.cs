using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The player's truck in the driving scene: holds the model of the map truck being driven, counts
/// accidents up to the limit that fails the drive, and hands its trigger contacts to what it touched
/// (road-part triggers, traffic).
/// </summary>
public class PlayerController : Component, ITriggerListener
{
    /// <summary>Seconds before the same car can count as an accident again.</summary>
    public const float AccidentMemory = 1f;

    public int accidentLimit = 7;
    public int accidentCount;
    /// <summary>The cab seen in the first-person view; follows the driven model.</summary>
    public Node? fpsTruckModel;
    [NotCloned] public PlayerMovement? playerMovement;
    [NotCloned] public Vehicle? drivingVehicle;
    [NotCloned] public System.Numerics.Vector3 defaultPosition;
    // Room for every car of the road at once: a pile-up grows no list.
    [NotCloned] public List<Vehicle> accidentVehicles = new(DrivingManager.CarLimit + 1);
    // When each of accidentVehicles may count again: kept beside the list rather than as a delayed
    // call per contact, so an accident makes no garbage.
    [NotCloned] private readonly List<float> accidentUntil = new(DrivingManager.CarLimit + 1);

    public Node? FpsTruckModel => fpsTruckModel;

    protected override void OnCreate()
    {
        playerMovement = GetComponent<PlayerMovement>();
        defaultPosition = Node.LocalPosition;
    }

    protected override void OnFrame() => ForgetOldAccidents();

    /// <summary>Sets up a drive of <paramref name="drivingVehicle"/>: its model from the vehicle pool
    /// (kept if one is still there), turned into a model that only follows this truck.</summary>
    public void Initialize(Vehicle? drivingVehicle)
    {
        this.drivingVehicle = drivingVehicle;
        if (playerMovement is null) return;
        float totalDistance = drivingVehicle?.VehicleMovement?.TotalDistance ?? 0f;
        if (playerMovement.Vehicle is null && drivingVehicle is not null)
        {
            Vehicle? model = ActionManager.GetVehicle.Raise(VehicleType.Truck, drivingVehicle.VehicleIndex, Node.Position, Node);
            if (model is not null)
            {
                model.Node.LocalRotation = System.Numerics.Quaternion.Identity;
                PrepareModel(model);
            }
            playerMovement.Vehicle = model;
        }
        playerMovement.Initialize(totalDistance);
    }

    /// <summary>Clears a drive: back to the start, the cab back on this truck, the model and its trailer gone.</summary>
    public void DrivingEnded()
    {
        Node.LocalPosition = defaultPosition;
        if (fpsTruckModel is not null)
        {
            fpsTruckModel.SetParent(Node, keepWorldPlacement: false);
            fpsTruckModel.LocalPosition = System.Numerics.Vector3.Zero;
            fpsTruckModel.LocalRotation = System.Numerics.Quaternion.Identity;
        }
        if (playerMovement?.Vehicle is { } model)
        {
            model.TruckTrailer?.Destroy();
            // The model's route line was set free of it when it was prepared.
            model.VehicleLine?.SceneObject.Destroy();
            model.SceneObject.Destroy();
            playerMovement.Vehicle = null;
        }
    }

    /// <summary>Traffic touched the truck: an accident, unless the same car already counted within the
    /// last second. The limit fails the drive once and starts the count again.</summary>
    public void AccdentVehicle(Vehicle vehicle)
    {
        ForgetOldAccidents();
        if (accidentVehicles.Contains(vehicle)) return;
        accidentVehicles.Add(vehicle);
        accidentUntil.Add(W.Time.Time + AccidentMemory);
        playerMovement?.AccidentVehicle(vehicle);
        accidentCount++;
        if (accidentCount >= accidentLimit) GiveUp();
    }

    // A vehicle hit a second ago or longer may count again.
    private void ForgetOldAccidents()
    {
        float now = W.Time.Time;
        for (int i = accidentVehicles.Count - 1; i >= 0; i--)
        {
            if (i < accidentUntil.Count && now < accidentUntil[i]) continue;
            accidentVehicles.RemoveAt(i);
            if (i < accidentUntil.Count) accidentUntil.RemoveAt(i);
        }
    }

    /// <summary>Ends the drive as failed, without pay: at the accident limit, or when the player leaves.</summary>
    public void GiveUp()
    {
        ActionManager.DrivingEnded.Raise(drivingVehicle, false);
        drivingVehicle = null;
        accidentCount = 0;
    }

    public void OnTriggerEnter(Collider other) => FindCollisionPlayer(other)?.OnInteractPlayerEnter(this);

    public void OnTriggerExit(Collider other) => FindCollisionPlayer(other)?.OnInteractPlayerExit(this);

    private static ICollisionPlayer? FindCollisionPlayer(Collider other) => other.SceneObject.GetComponentInParent<ICollisionPlayer>();

    /// <summary>Turns a pooled truck into a model that only follows this one: no movement, meters,
    /// route line, body or press of its own, at the road's size.</summary>
    private static void PrepareModel(Vehicle model)
    {
        model.Node.LocalScale = System.Numerics.Vector3.One * RoadLook.VehicleScale;
        // Before its trailer is set free of it.
        RoadLook.ShowOnRoad(model.SceneObject, new List<MeshRenderer>());
        model.VehicleMovement?.MovementActive(false, true);
        model.NpcVehicle = true;
        model.TruckChoisable = false;
        model.SetMoving(true);
        model.Initalize(true);
        if (model.TruckTrailer?.GetComponentInChildren<Collider>(includeInactive: true) is { } trailerCollider) trailerCollider.Enabled = false;
        if (model.VehicleMovement is { } movement) movement.Enabled = false;
        model.VehicleLine?.SceneObject.SetActive(false);
        model.VehicleCanvas?.SceneObject.SetActive(false);
        if (model.GetComponent<RigidBody>() is { } body) model.World?.Destroy(body);
    }
}
