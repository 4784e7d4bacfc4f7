using System.Collections;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The company's fleet: spawns trucks from the vehicle pool up to the truck limit, keeps every truck
/// it spawned and a queue of trucks waiting for work, and every frame sends each waiting truck on a
/// trip. It applies the fleet upgrades and holds the speed table every map vehicle reads.
/// </summary>
public sealed class CompanyController : Component
{
    public const float NewTruckDelay = 0.1f;
    public const float NoStateRetryDelay = 1f;
    public const string NewTruckCheckpoint = "New Truck!";

    [NotCloned] public CompanyData? companyData;
    [NotCloned] public List<Vehicle> allVehicles = new();
    [NotCloned] public List<Vehicle> waitingVehicles = new();
    public VehicleData[] vehicleDatas = [];
    [NotCloned] public GameManager? gameManager;

    public CompanyData? CompanyData => companyData;

    /// <summary>Every truck spawned in this run, in spawn order.</summary>
    public IReadOnlyList<Vehicle> AllVehicles => allVehicles;

    /// <summary>The trucks waiting for a trip, first in first out.</summary>
    public IReadOnlyList<Vehicle> WaitingVehicles => waitingVehicles;

    protected override void OnCreate()
    {
        gameManager = GameManager.Instance;
        ActionManager.UpgradePlayer += OnPlayerUpgraded;
        ActionManager.SpawnNewVehicle += OnSpawnNewVehicle;
        ActionManager.AddWaitingVehicle += AddWaitingVehicle;
        ActionManager.GetAnyMovingVehicle += OnGetAnyMovingVehicle;
    }

    protected override void OnStart()
    {
        companyData = ActionManager.GameData.Raise()?.companyData;
        if (gameManager is not null) gameManager.GameStart += OnGameStart;
    }

    /// <summary>The first row of the speed table for <paramref name="vehicleType"/>, or none.</summary>
    public VehicleData? GetVehicleData(VehicleType vehicleType)
    {
        for (int i = 0; i < vehicleDatas.Length; i++)
        {
            if (vehicleDatas[i] is { } row && row.vehicleType == vehicleType) return row;
        }
        return null;
    }

    /// <summary>The game starts: the fleet fills up to its limit (each new-truck routine checks again).</summary>
    public void OnGameStart()
    {
        int missing = TruckLimit - allVehicles.Count;
        for (int i = 0; i < missing; i++) StartRoutine(GetNewVehicle());
    }

    public void OnSpawnNewVehicle() => StartRoutine(GetNewVehicle());

    /// <summary>An upgrade level was completed: the company record changes and the game is saved.
    /// Speed and capacity apply to the trucks already on the road at once.</summary>
    public void OnPlayerUpgraded(UpgradeType type)
    {
        CompanyData? data = companyData ??= ActionManager.GameData.Raise()?.companyData;
        if (data is null) return;
        switch (type)
        {
            case UpgradeType.CarLimit:
                data.truckLimit++;
                StartRoutine(GetNewVehicle());
                break;
            case UpgradeType.CarSpeed:
                data.vehicleSpeedLevel++;
                ApplyRatesToFleet();
                break;
            case UpgradeType.CarCarryingCapacity:
                data.vehicleCapacityLevel++;
                ApplyRatesToFleet();
                break;
            default:
                return;
        }
        ActionManager.UpdateData.Raise();
    }

    private void ApplyRatesToFleet()
    {
        for (int i = 0; i < allVehicles.Count; i++) allVehicles[i].VehicleMovement?.ApplyCompanyRates();
    }

    private int TruckLimit => (companyData ??= ActionManager.GameData.Raise()?.companyData)?.truckLimit ?? 0;

    /// <summary>Waits a tenth of a second, then spawns one truck in a random opened state, if two or
    /// more states are open and the fleet is below its limit.</summary>
    public IEnumerator GetNewVehicle()
    {
        yield return Wait.Seconds(NewTruckDelay);
        GameData? data = ActionManager.GameData.Raise();
        if (data is null || data.statesManagerData.activeStates.Count < 2 || allVehicles.Count >= TruckLimit) yield break;

        StateController? home = ActionManager.GetRandomState.Raise(null);
        StatePoint? point = home?.GetRandomRoadPoint();
        if (home is null || point is null) yield break;
        Vehicle? truck = ActionManager.GetVehicle.Raise(VehicleType.Truck, -1, point.Node.Position, null);
        if (truck is null) yield break;
        if (truck.VehicleMovement is { } movement) movement.LastTargetPoint = point;
        W.Services.Analytics.Checkpoint(NewTruckCheckpoint);
        OnVehicleSpawned(truck, home);
    }

    /// <summary>Registers a spawned truck: it starts without a trailer, takes its speed and pay, and
    /// waits for its first trip from <paramref name="home"/>.</summary>
    public void OnVehicleSpawned(Vehicle truck, StateController home)
    {
        truck.Initalize(false);
        if (truck.VehicleMovement is { } movement)
        {
            movement.Initialize(this, null);
            movement.SetMainState(home);
        }
        allVehicles.Add(truck);
        waitingVehicles.Add(truck);
        // Made with the truck, not at the busy moment a pool would run dry in.
        VornManagers.Instance.ParticleManager?.KeepReady(ParticleModels.InUseAtOnce(allVehicles.Count));
    }

    /// <summary>A truck is ready for its next trip; it joins the end of the queue.</summary>
    public void AddWaitingVehicle(Vehicle vehicle)
    {
        if (vehicle is not null) waitingVehicles.Add(vehicle);
    }

    /// <summary>The first truck in spawn order that is on the road (and, with <paramref name="withCargo"/>,
    /// on its loaded leg); none if there is none.</summary>
    public Vehicle? OnGetAnyMovingVehicle(bool withCargo)
    {
        for (int i = 0; i < allVehicles.Count; i++)
        {
            Vehicle v = allVehicles[i];
            if (v.VehicleMovement is { Moving: true } && (!withCargo || v.TrailerActive)) return v;
        }
        return null;
    }

    protected override void OnFrame()
    {
        if (gameManager is not { ExecuteGame: true }) return;
        // Only the trucks waiting at the start of the frame leave in it.
        int waiting = waitingVehicles.Count;
        for (int n = 0; n < waiting && waitingVehicles.Count > 0; n++)
        {
            Vehicle truck = waitingVehicles[0];
            waitingVehicles.RemoveAt(0);
            VehicleMovement? movement = truck.VehicleMovement;
            if (movement is null || truck.IsDestroyed) continue;
            StateController? current = movement.MainState;
            StateController? delivery = ActionManager.GetRandomState.Raise(current);
            StateController? pickUp = ActionManager.GetRandomState.Raise(delivery);
            if (current is null || delivery is null || pickUp is null)
            {
                // The rest of the queue waits for the next frame.
                RequeueLater(truck);
                return;
            }
            movement.MoveTarget(pickUp, delivery, null);
        }
    }

    private void RequeueLater(Vehicle truck) => Run.After(NoStateRetryDelay, () => AddWaitingVehicle(truck));
}
