using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// Moves a vehicle in physics steps. On the map a trip is two legs along routes of road points: empty
/// from where the vehicle stands to a pick-up state, then with the trailer to a delivery state, where a
/// company truck is paid for the road it covered, refuels and rejoins the fleet's queue. The
/// straight-ahead traffic of the driving scene lives in its own part of this class.
/// </summary>
public partial class VehicleMovement : Component, IGroupDetail
{
    /// <summary>A path position counts as reached within this distance.</summary>
    public const float ReachRadius = 0.2f;
    /// <summary>Share of the way the vehicle turns towards its target in each step.</summary>
    public const float TurnShare = 0.1f;
    public const float EmptyLegDelay = 0.2f;
    public const float LoadedLegDelay = 0.75f;
    public const float TrailerDetachDelay = 0.25f;
    /// <summary>A company truck without a usable route tries again this much later.</summary>
    public const float NoRouteRetryDelay = 1f;
    public const float SlowScale = 0.1f;
    public const float SlowDownSeconds = 0.2f;
    public const float SpeedUpSeconds = 3f;
    /// <summary>Routes across a few states fit without the list growing on the road.</summary>
    public const int PathCapacity = 256;

    public float moveTimeScale = 1f;
    public SceneObject? rayPoint;
    public SceneObject[] wheels = [];
    /// <summary>The group the wheels are drawn with; with one, the wheels are turned only when they are
    /// about to be drawn (they are hidden at most zooms), and without one, every step.</summary>
    public RenderGroup? wheelGroup;
    // The wheels' turn about their axle, and the turn their nodes were last given.
    [NotCloned] private float wheelSpin;
    [NotCloned] private float wheelSpinShown;
    [NotCloned] public StateController? mainState;
    [NotCloned] public StatePoint? lastTargetPoint;
    [NotCloned] public float activeSpeed;
    [NotCloned] public float totalDistance;
    [NotCloned] public float startDistance;
    [NotCloned] public float movementDelayTime;
    [NotCloned] public bool moving;
    [NotCloned] public VehicleMoveType moveType = VehicleMoveType.MoveOnPath;
    [NotCloned] public DrivingManager? drivingManager;
    [NotCloned] public CompanyController? companyController;
    [NotCloned] public PathFinder? pathFinder;
    [NotCloned] public PlayerController? playerController;
    [NotCloned] public Vehicle? vehicle;
    [NotCloned] public Vector3 targetPosition;
    [NotCloned] public List<Vector3> activePath = new(PathCapacity);
    // Reached positions are passed over rather than removed, so a long route costs nothing to shorten.
    [NotCloned] private int pathCursor;
    [NotCloned] public bool movingComplatingOnEnd;
    [NotCloned] public Action? deliverTakedAction;
    [NotCloned] public float activeDelayTime;
    public string[] frontControlLayers = ["Vehicle", "Player"];
    [NotCloned] public bool slowingDown;
    [NotCloned] public float earningMoney;
    [NotCloned] protected float passedDistance;
    [NotCloned] public float earningMoneyAmount;
    [NotCloned] public bool canMoveVehicle = true;

    // The trip under way, kept in fields so a trip needs no new delegates.
    [NotCloned] private StateController? tripTarget;
    [NotCloned] private StatePoint? tripDeliveryPoint;
    [NotCloned] private StatePoint? tripPickUpPoint;
    // The two legs' routes, filled by the route search in place: a trip makes no new arrays.
    [NotCloned] private List<Vector3> tripEmptyPath = new(PathCapacity);
    [NotCloned] private List<Vector3> tripLoadedPath = new(PathCapacity);
    [NotCloned] private Action? tripCallback;
    [NotCloned] private Action? atPickUp;
    [NotCloned] private Action? atDelivery;
    [NotCloned] private Action? backToQueue;
    [NotCloned] private Func<float>? getMoveTimeScale;
    [NotCloned] private Action<float>? setMoveTimeScale;
    [NotCloned] private float shownMoney = -1f;
    [NotCloned] private string? moveId;
    [NotCloned] private string? slowDownId;

    public float MoveTimeScale
    {
        get => moveTimeScale;
        set => moveTimeScale = value;
    }

    public StateController? MainState => mainState;

    public void SetMainState(StateController? state) => mainState = state;

    public StatePoint? LastTargetPoint
    {
        get => lastTargetPoint;
        set => lastTargetPoint = value;
    }

    public float TotalDistance => totalDistance;

    public float StartDistance => startDistance;

    public bool Moving
    {
        get => moving;
        set => moving = value;
    }

    public DrivingManager? DrivingManager
    {
        get => drivingManager;
        set => drivingManager = value;
    }

    public CompanyController? CompanyController
    {
        get => companyController;
        set => companyController = value;
    }

    public Vector3 TargetPosition => targetPosition;

    public float EarningMoney
    {
        get => earningMoney;
        set => earningMoney = value;
    }

    /// <summary>Distance credited so far on the current trip.</summary>
    public float PassedDistance => passedDistance;

    public float EarningMoneyAmount => earningMoneyAmount;

    /// <summary>Speed in world units per second at time scale 1, upgrades included.</summary>
    public float ActiveSpeed => activeSpeed;

    public bool CanMoveVehicle => canMoveVehicle;

    /// <summary>The positions still to reach on the current leg, in order.</summary>
    public ReadOnlySpan<Vector3> ActivePath => CollectionsMarshal.AsSpan(activePath)[pathCursor..];

    /// <summary>The current leg ends in a delivery.</summary>
    public bool OnLoadedLeg => movingComplatingOnEnd;

    /// <summary>The delivery state of the trip under way (or the last one).</summary>
    public StateController? TargetState => tripTarget;

    /// <summary>The road point where the trip under way (or the last one) picks its load up.</summary>
    public StatePoint? PickUpPoint => tripPickUpPoint;

    /// <summary>The road point where the trip under way (or the last one) delivers.</summary>
    public StatePoint? DeliveryPoint => tripDeliveryPoint;

    private bool IsCompanyVehicle => vehicle is { npcVehicle: false };

    /// <summary>Links the vehicle to the company (map trucks) or the driving manager (traffic); a
    /// company truck shows its status canvas and takes its speed and pay rate.</summary>
    public virtual void Initialize(CompanyController? companyController, DrivingManager? drivingManager)
    {
        vehicle = GetComponent<Vehicle>();
        // Made now rather than on the road: a trip then makes no new delegates.
        atPickUp ??= AtPickUp;
        atDelivery ??= AtDelivery;
        backToQueue ??= BackToQueue;
        // Named now, not at the first breakdown on the road.
        _ = MoveId;
        getMoveTimeScale ??= GetMoveTimeScale;
        setMoveTimeScale ??= SetMoveTimeScale;
        this.companyController = companyController;
        this.drivingManager = drivingManager;
        if (drivingManager is not null) vehicle?.VehicleCanvas?.SceneObject.SetActive(false);
        if (pathFinder is null && World is not null) pathFinder = PathFinder.Instance;
        if (companyController is null) return;
        vehicle?.VehicleCanvas?.SceneObject.SetActive(true);
        ApplyCompanyRates();
    }

    /// <summary>Takes the speed of the vehicle's type and the company's pay rate, both raised by the
    /// company's speed and capacity levels. Run at initialisation and again after every such upgrade,
    /// so trucks already on the road feel it at once.</summary>
    public void ApplyCompanyRates()
    {
        if (companyController is null || vehicle is null) return;
        CompanyData? data = companyController.CompanyData;
        float baseSpeed = companyController.GetVehicleData(vehicle.VehicleType)?.vehicleSpeed ?? 0f;
        activeSpeed = FleetRates.Speed(baseSpeed, data?.vehicleSpeedLevel ?? 0);
        earningMoneyAmount = FleetRates.PayPerUnit(data?.earningMoneyAmount ?? 0f, data?.vehicleCapacityLevel ?? 0);
    }

    /// <summary>A whole trip: empty from where the vehicle is to a road point of
    /// <paramref name="startState"/>, then loaded to one of <paramref name="targetState"/>.</summary>
    public virtual void MoveTarget(StateController? startState, StateController? targetState, Action? callbackMovement)
    {
        moveType = VehicleMoveType.MoveOnPath;
        StatePoint? start = mainState?.GetRandomRoadPoint();
        StatePoint? pickUp = startState?.GetRandomRoadPoint();
        StatePoint? delivery = targetState?.GetRandomRoadPoint();
        if (lastTargetPoint is not null) start = lastTargetPoint;

        PathFinder? finder = pathFinder ??= PathFinder.Instance;
        // No route leaves a list empty, which the legs below treat as they would a missing route.
        finder.GetVehiclePath(start, pickUp, tripEmptyPath);
        finder.GetVehiclePath(pickUp, delivery, tripLoadedPath);
        ReadOnlySpan<Vector3> first = CollectionsMarshal.AsSpan(tripEmptyPath);
        ReadOnlySpan<Vector3> second = CollectionsMarshal.AsSpan(tripLoadedPath);

        // A trip without a drivable loaded leg earns nothing: the truck waits for another one.
        if (IsCompanyVehicle && !Drivable(second))
        {
            RequeueLater();
            return;
        }

        if (vehicle?.VehicleCanvas is { } canvas)
        {
            canvas.SetGasIconActive(false, false);
            canvas.SetMoneyAreaActive(true, false);
        }

        float d1 = SceneObject.GetTotalDistanceFromPath(first);
        float d2 = SceneObject.GetTotalDistanceFromPath(second);
        totalDistance = startDistance = d1 + d2;

        tripTarget = targetState;
        tripDeliveryPoint = delivery;
        tripPickUpPoint = pickUp;
        tripCallback = callbackMovement;
        atPickUp ??= AtPickUp;
        MoveOnPath(first, false, EmptyLegDelay, atPickUp);
    }

    private void AtPickUp()
    {
        vehicle?.VehicleTrailerActive(true, false, 0f);
        atDelivery ??= AtDelivery;
        MoveOnPath(CollectionsMarshal.AsSpan(tripLoadedPath), true, LoadedLegDelay, atDelivery);
    }

    private void AtDelivery()
    {
        mainState = tripTarget;
        lastTargetPoint = tripDeliveryPoint;
        tripLoadedPath.Clear();
        if (vehicle?.TruckTrailer is not null) vehicle.VehicleTrailerActive(false, false, TrailerDetachDelay);
        Action? callback = tripCallback;
        tripCallback = null;
        callback?.Invoke();
    }

    private static bool Drivable(ReadOnlySpan<Vector3> path) => path.Length > 2;

    /// <summary>One leg along <paramref name="path"/>, starting after <paramref name="delayTime"/>
    /// seconds; <paramref name="callbackAction"/> runs at its end. A path of fewer than three positions
    /// is not driven.</summary>
    public void MoveOnPath(Vector3[]? path, bool movingComplatingOnEnd, float delayTime, Action? callbackAction) =>
        MoveOnPath(path.AsSpan(), movingComplatingOnEnd, delayTime, callbackAction);

    /// <summary>The leg of <see cref="MoveOnPath(Vector3[], bool, float, Action)"/> along positions the
    /// caller keeps (they are copied); none (an empty span) counts as no route.</summary>
    public void MoveOnPath(ReadOnlySpan<Vector3> path, bool movingComplatingOnEnd, float delayTime, Action? callbackAction)
    {
        if (path.Length == 0)
        {
            if (IsCompanyVehicle) RequeueLater();
            return;
        }
        if (path.Length <= 2)
        {
            if (vehicle is { npcVehicle: true } || vehicle is null) callbackAction?.Invoke();
            else RequeueLater();
            return;
        }

        if (IsCompanyVehicle && !movingComplatingOnEnd)
        {
            earningMoney = 0f;
            passedDistance = 0f;
            ShowEarnedMoney(0f);
        }
        activeDelayTime = 0f;
        movementDelayTime = delayTime;
        moving = true;
        canMoveVehicle = true;
        vehicle?.SetMoving(true);

        activePath.Clear();
        activePath.AddRange(path);
        pathCursor = 0;
        targetPosition = path[^1];
        deliverTakedAction = callbackAction;
        vehicle?.VehicleLine?.UpdateVehicleLine(path);
        this.movingComplatingOnEnd = movingComplatingOnEnd;
    }

    // The queue is told a second later, so a truck whose states have no route between them does not
    // search again in every frame.
    private void RequeueLater()
    {
        backToQueue ??= BackToQueue;
        Run.After(NoRouteRetryDelay, backToQueue);
    }

    private void BackToQueue()
    {
        if (!IsDestroyed && vehicle is not null) ActionManager.AddWaitingVehicle.Raise(vehicle);
    }

    protected override void OnPhysicsStep()
    {
        float dt = W.Time.FixedDeltaTime;
        if (moveType == VehicleMoveType.MoveForward)
        {
            StepForward(dt);
            return;
        }
        if (!canMoveVehicle || !moving || pathCursor >= activePath.Count) return;
        if (activeDelayTime < movementDelayTime)
        {
            activeDelayTime += dt;
            return;
        }

        Node node = Node;
        Vector3 target = activePath[pathCursor];
        Vector3 position = MoveTowards(node.Position, target, activeSpeed * moveTimeScale * dt);
        Vector3 ahead = target - position;
        Quaternion rotation = node.Rotation;
        if (ahead.LengthSquared() > 1e-8f)
            rotation = Quaternion.Normalize(Quaternion.Lerp(rotation, NodeMath.LookRotation(ahead, Vector3.UnitY), TurnShare));
        SetPlacement(node, position, rotation);
        TurnWheels(dt);

        if (IsCompanyVehicle)
        {
            earningMoney = passedDistance * earningMoneyAmount;
            ShowEarnedMoney(earningMoney);
        }

        if (Vector3.Distance(position, target) > ReachRadius) return;
        // A segment is credited when its start is reached.
        if (activePath.Count - pathCursor > 1)
        {
            float d = Vector3.Distance(target, activePath[pathCursor + 1]);
            passedDistance += d;
            totalDistance = MathF.Max(0f, totalDistance - d);
        }
        pathCursor++;
        vehicle?.VehicleLine?.UpdateVehicleLine(ActivePath);
        if (pathCursor >= activePath.Count) DrivingComplated(true);
    }

    /// <summary>The end of a leg. At the end of a company truck's loaded leg the trip is paid (only
    /// when <paramref name="succes"/>), the delivery is reported and the truck refuels before it
    /// rejoins the queue.</summary>
    public void DrivingComplated(bool succes)
    {
        moving = false;
        vehicle?.SetMoving(false);
        activePath.Clear();
        pathCursor = 0;

        if (movingComplatingOnEnd && IsCompanyVehicle && vehicle is not null)
        {
            if (succes)
            {
                float pay = passedDistance * earningMoneyAmount;
                ActionManager.SetMoney.Raise(pay);
                if (pay > 0f) Celebrate();
            }
            if (vehicle.VehicleCanvas is { } canvas)
            {
                ActionManager.CargoDelivered.Raise(vehicle);
                canvas.SetGasIconActive(true, false);
                backToQueue ??= BackToQueue;
                canvas.FillingGas(backToQueue);
                canvas.SetMoneyAreaActive(false, false);
            }
        }
        movingComplatingOnEnd = false;
        Action? done = deliverTakedAction;
        deliverTakedAction = null;
        done?.Invoke();
    }

    private void Celebrate()
    {
        if (ActionManager.GetParticle.Raise(ParticleType.Confetti, Node.Position, null) is { } confetti)
            ActionManager.ReturnParticleToPool.Raise(confetti, ParticleType.Confetti, FleetLook.ConfettiSeconds);
    }

    /// <summary>Stops (and pauses this movement's tweens) or releases the vehicle; with
    /// <paramref name="kill"/> the paused tweens are completed and killed instead.</summary>
    public void MovementActive(bool active, bool kill)
    {
        string id = MoveId;
        TweenSystem? tweens = World?.Tweens;
        if (active)
        {
            canMoveVehicle = true;
            tweens?.Play(id);
        }
        else
        {
            canMoveVehicle = false;
            if (kill) tweens?.Kill(id, complete: true);
            else tweens?.Pause(id);
        }
    }

    /// <summary>Eases the speed down to a tenth in 0.2 s (something ahead) or back to full in 3 s.</summary>
    public void SlowDownMovement(bool active)
    {
        TweenSystem tweens = W.Tweens;
        string id = SlowDownId;
        tweens.Kill(id);
        slowingDown = active;
        // Traffic slows down and speeds up all the time: the delegates are made once.
        getMoveTimeScale ??= GetMoveTimeScale;
        setMoveTimeScale ??= SetMoveTimeScale;
        tweens.To(getMoveTimeScale, setMoveTimeScale, active ? SlowScale : 1f, active ? SlowDownSeconds : SpeedUpSeconds)
            .SetEase(Ease.Linear)
            .SetTarget(this)
            .SetId(id);
    }

    private float GetMoveTimeScale() => moveTimeScale;

    private void SetMoveTimeScale(float value) => moveTimeScale = value;

    /// <summary>The id of this movement's own tweens, paused and resumed with it.</summary>
    public string MoveId => moveId ??= RuntimeHelpers.GetHashCode(this).ToString(System.Globalization.CultureInfo.InvariantCulture) + "Move";

    /// <summary>The id of the slow-down tween.</summary>
    public string SlowDownId => slowDownId ??= RuntimeHelpers.GetHashCode(this).ToString(System.Globalization.CultureInfo.InvariantCulture) + "SlowDown";

    /// <summary>Each wheel turns once per second of game time about its own x axis, whatever the speed.</summary>
    protected void TurnWheels(float dt)
    {
        wheelSpin += MathF.Tau * dt;
        if (wheelSpin >= MathF.Tau) wheelSpin -= MathF.Tau;
        if (wheelGroup is null) PlaceWheels();
    }

    protected override void OnCreate()
    {
        if (wheelGroup is not null) wheelGroup.Detail = this;
    }

    void IGroupDetail.BeforeDetailDrawn()
    {
        if (wheelSpin != wheelSpinShown) PlaceWheels();
    }

    private void PlaceWheels()
    {
        wheelSpinShown = wheelSpin;
        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, wheelSpin);
        for (int i = 0; i < wheels.Length; i++)
        {
            if (wheels[i] is { } wheel) wheel.Node.LocalRotation = turn;
        }
    }

    // Written only when the amount changed: the text is made anew each time.
    private void ShowEarnedMoney(float amount)
    {
        if (amount == shownMoney || vehicle?.EarningMoneyText is not { } label) return;
        shownMoney = amount;
        label.Text = MoneyTexts.Dollars(amount);
    }

    /// <summary>The straight-ahead step of driving-scene traffic; the driving scene's part of this
    /// class supplies it.</summary>
    partial void StepForward(float dt);

    // One write for both, in world terms, whether or not the vehicle has a parent.
    private static void SetPlacement(Node node, Vector3 position, Quaternion rotation)
    {
        if (node.Parent is null) node.SetLocalPositionAndRotation(position, rotation);
        else
        {
            node.Position = position;
            node.Rotation = rotation;
        }
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        Vector3 d = to - from;
        float length = d.Length();
        if (length <= maxStep || length < 1e-7f) return to;
        return from + d * (maxStep / length);
    }
}
