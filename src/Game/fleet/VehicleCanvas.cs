using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The small canvas over a company truck: the money of the current trip, the gas meter that fills
/// while the truck refuels after a delivery, the repair meter of a breakdown (both with a button that
/// finishes them at once, for a price that falls as they fill) and the drive meter that fills while
/// the player holds a loaded truck.
/// </summary>
public sealed class VehicleCanvas : Component
{
    public const float AreaTweenSeconds = 0.2f;
    public const float FillDelay = 0.5f;
    public const float DriveDelay = 0.2f;
    /// <summary>A release before the drive meter reached this share was a tap: the camera follows the truck.</summary>
    public const float TapShare = 0.05f;
    /// <summary>How much faster the rest of a meter fills once the player paid to finish it.</summary>
    public const float FinishNowSpeedUp = 100f;
    /// <summary>Percent faster per level of the gas station (refuel) or the garage (repair).</summary>
    public const float BuildingPercentPerLevel = 10f;

    public float fastRefillPrice = 50f;
    public SceneObject? repairIconArea;
    public UIImage? repairingImage;
    public UILabel? fastRepairPriceText;
    public float repairSpeed = 0.065f;
    public SceneObject? gasIconArea;
    public UIImage? gasFillingImage;
    public UILabel? fastRefillPriceText;
    public float gasFillingSpeed = 0.065f;
    public float canDriveTimeLimit = 1.25f;
    public UIImage? driveFillingImage;
    public SceneObject? driveIconArea;
    public SceneObject? earningMoneyArea;
    [NotCloned] public GameData? activeGameData;
    [NotCloned] public bool repairing;
    [NotCloned] public bool refilling;
    [NotCloned] public float refillPrice;

    // The running refuel or repair: finishing it at once speeds up exactly this tween.
    [NotCloned] private Tween meter;
    [NotCloned] private Tween driveMeter;
    [NotCloned] private Action? meterCallback;
    [NotCloned] private UIImage? meterImage;
    [NotCloned] private UILabel? meterPriceText;
    [NotCloned] private bool meterSpedUp;
    [NotCloned] private Action<float>? writeMeter;
    [NotCloned] private Action? meterDone;
    [NotCloned] private Action<float>? writeDrive;
    [NotCloned] private Action? driveShown;
    [NotCloned] private Action? driveFull;
    [NotCloned] private Action? driveCallback;
    [NotCloned] private float shownPrice = -1f;
    [NotCloned] private Action? moneyAreaHidden;
    [NotCloned] private Action? repairAreaHidden;

    public bool Repairing => repairing;

    public bool Refilling => refilling;

    /// <summary>The price of finishing the running refuel or repair now.</summary>
    public float RefillPrice => refillPrice;

    /// <summary>The drive meter is filling.</summary>
    public bool DriveMeterFilling => driveMeter.IsActive;

    protected override void OnCreate()
    {
        writeMeter = WriteMeter;
        meterDone = MeterDone;
        writeDrive = WriteDrive;
        driveShown = DriveShown;
        driveFull = DriveFull;
        moneyAreaHidden = () => earningMoneyArea?.SetActive(false);
        repairAreaHidden = () => repairIconArea?.SetActive(false);
        driveIconArea?.SetActive(false);
        SetGasIconActive(false, true);
        SetMoneyAreaActive(false, true);
        SetRepairIconActive(false, true);
    }

    protected override void OnStart()
    {
        PrepareHiddenAreas();
        string full = fastRefillPrice.ToMoney(true);
        if (fastRefillPriceText is not null) fastRefillPriceText.Text = full;
        if (fastRepairPriceText is not null) fastRepairPriceText.Text = full;
        activeGameData = ActionManager.GameData.Raise();
    }

    // The areas hidden from the start have never been active, so their parts would be made at a truck's
    // first delivery or first hold, in the middle of the game. They are made here, once per truck (and
    // laid out once with everything shown), and hidden again before anything is drawn.
    private void PrepareHiddenAreas()
    {
        bool gasHidden = gasIconArea is { ActiveSelf: false };
        bool driveHidden = driveIconArea is { ActiveSelf: false };
        if (!gasHidden && !driveHidden) return;
        if (gasHidden) gasIconArea!.SetActive(true);
        if (driveHidden) driveIconArea!.SetActive(true);
        W.UI.EnsureLayout();
        if (gasHidden) gasIconArea!.SetActive(false);
        if (driveHidden) driveIconArea!.SetActive(false);
    }

    /// <summary>Shows or hides the gas icon at once; the scale tween runs only <paramref name="fromStart"/>.</summary>
    public void SetGasIconActive(bool active, bool fromStart)
    {
        if (gasIconArea is null) return;
        W.Tweens.Complete(gasIconArea);
        gasIconArea.SetActive(active);
        ScaleArea(gasIconArea, active, fromStart ? AreaTweenSeconds : 0f, null);
    }

    /// <summary>Shows (scaling in) or hides (scaling out, then deactivating) the money area.</summary>
    public void SetMoneyAreaActive(bool active, bool fromStart) =>
        ShowArea(earningMoneyArea, active, fromStart, moneyAreaHidden ??= () => earningMoneyArea?.SetActive(false));

    /// <summary>Shows or hides the repair icon the same way as the money area.</summary>
    public void SetRepairIconActive(bool active, bool fromStart) =>
        ShowArea(repairIconArea, active, fromStart, repairAreaHidden ??= () => repairIconArea?.SetActive(false));

    private void ShowArea(SceneObject? area, bool active, bool fromStart, Action hidden)
    {
        if (area is null) return;
        W.Tweens.Complete(area);
        if (active) area.SetActive(true);
        ScaleArea(area, active, fromStart ? 0f : AreaTweenSeconds, active ? null : hidden);
    }

    private void ScaleArea(SceneObject area, bool active, float seconds, Action? atEnd)
    {
        Tween scale = W.Tweens.Scale(area.Node, active ? 1f : 0f, seconds).SetEase(active ? Ease.OutBack : Ease.InBack).SetId(area);
        if (atEnd is not null) scale.OnComplete(atEnd);
    }

    /// <summary>Refuels (the gas meter fills, 10 % faster per gas-station level), then runs <paramref name="callback"/>.</summary>
    public void FillingGas(Action? callback)
    {
        activeGameData ??= ActionManager.GameData.Raise();
        refilling = true;
        StartMeter(gasFillingImage, fastRefillPriceText, gasFillingSpeed, BuildingType.GasStation, callback);
    }

    /// <summary>Repairs (the repair meter fills, 10 % faster per garage level), then runs <paramref name="callback"/>.</summary>
    public void RepairVehicle(Action? callback)
    {
        activeGameData ??= ActionManager.GameData.Raise();
        repairing = true;
        StartMeter(repairingImage, fastRepairPriceText, repairSpeed, BuildingType.Garrage, callback);
    }

    private void StartMeter(UIImage? image, UILabel? priceText, float baseSpeed, BuildingType building, Action? callback)
    {
        // A second process replaces a running one rather than running beside it.
        if (meter.IsActive) meter.Kill();
        meterImage = image;
        meterPriceText = priceText;
        meterCallback = callback;
        meterSpedUp = false;
        refillPrice = fastRefillPrice;
        if (image is not null) image.FillAmount = 0f;
        WritePrice();

        float speed = baseSpeed + baseSpeed / 100f * BuildingPercentPerLevel * BuildingLevel(building);
        writeMeter ??= WriteMeter;
        meterDone ??= MeterDone;
        // The fill is the tween's own value, so it runs (and is finished at once) without an image too.
        meter = W.Tweens.Float(0f, 1f, 1f / speed, writeMeter)
            .SetDelay(FillDelay)
            .SetEase(Ease.OutSine)
            .SetId(SceneObject)
            .SetTarget(this)
            .OnComplete(meterDone);
    }

    /// <summary>Seconds a refuel (delay included) takes with the gas station at its current level.</summary>
    public float RefuelSeconds => FillDelay + 1f / (gasFillingSpeed * (1f + BuildingPercentPerLevel / 100f * BuildingLevel(BuildingType.GasStation)));

    private int BuildingLevel(BuildingType type)
    {
        List<BuildingData>? buildings = activeGameData?.buildingDatas;
        if (buildings is null) return 0;
        for (int i = 0; i < buildings.Count; i++)
        {
            if (buildings[i] is { } b && b.buildingType == type) return Math.Max(b.buildingLevel, 0);
        }
        // No record yet (the buildings panel makes them): the building counts as level 0.
        return 0;
    }

    private void WriteMeter(float fill)
    {
        if (meterImage is not null) meterImage.FillAmount = fill;
        refillPrice = VornMath.Remap(fill, 0f, 1f, fastRefillPrice, 0f);
        WritePrice();
    }

    // The label changes only when its text would: the price falls in steps of a tenth.
    private void WritePrice()
    {
        float shown = MathF.Round(refillPrice, 1);
        if (shown == shownPrice || meterPriceText is null) return;
        shownPrice = shown;
        meterPriceText.Text = MoneyTexts.Dollars(refillPrice);
    }

    private void MeterDone()
    {
        bool wasRepair = repairing;
        refilling = false;
        repairing = false;
        meterSpedUp = false;
        refillPrice = 0f;
        shownPrice = -1f;
        Action? callback = meterCallback;
        meterCallback = null;
        callback?.Invoke();
        if (wasRepair) SetRepairIconActive(false, false);
        else SetGasIconActive(false, false);
    }

    /// <summary>
    /// Finishes the running refuel or repair a hundred times faster for its current price. Nothing
    /// happens without one, without the money for it, or when it is already being finished: the
    /// player pays once for a process.
    /// </summary>
    public void Refill()
    {
        if (!meter.IsActive || meterSpedUp) return;
        float money = (activeGameData ??= ActionManager.GameData.Raise())?.playerData.playerMoney ?? 0f;
        if (money < refillPrice) return;
        meterSpedUp = true;
        meter.SetTimeScale(meter.TimeScale * FinishNowSpeedUp);
        ActionManager.SetMoney.Raise(-refillPrice);
    }

    /// <summary>Starts (the truck stops while the drive meter fills; full runs <paramref name="callback"/>)
    /// or cancels the drive meter. A cancel that comes before the meter reached 5 % was a tap: the
    /// camera follows the truck.</summary>
    public void TruckDriving(bool active, Vehicle vehicle, Action? callback)
    {
        TweenSystem tweens = W.Tweens;
        if (active)
        {
            vehicle.VehicleMovement?.MovementActive(false, false);
            driveCallback = callback;
            if (driveFillingImage is not null) driveFillingImage.FillAmount = 0f;
            writeDrive ??= WriteDrive;
            driveShown ??= DriveShown;
            driveFull ??= DriveFull;
            driveMeter.Kill();
            driveMeter = tweens.Float(0f, 1f, canDriveTimeLimit, writeDrive)
                .SetDelay(DriveDelay)
                .SetEase(Ease.OutSine)
                .SetId(this)
                .SetTarget(this)
                .OnStart(driveShown)
                .OnComplete(driveFull);
            return;
        }

        if (vehicle.TruckDriving) return;
        if ((driveFillingImage?.FillAmount ?? 0f) < TapShare) ActionManager.SetCameraTarget.Raise(Node, CameraAxisType.FocusTarget);
        StopDriveMeter(vehicle);
    }

    /// <summary>Stops the drive meter and lets the truck move on, without the tap's focus: the press
    /// became a drag of the map.</summary>
    public void StopDriveMeter(Vehicle vehicle)
    {
        if (vehicle.TruckDriving) return;
        driveMeter.Kill();
        driveCallback = null;
        driveIconArea?.SetActive(false);
        if (driveFillingImage is not null) driveFillingImage.FillAmount = 0f;
        vehicle.VehicleMovement?.MovementActive(true, false);
    }

    private void WriteDrive(float fill)
    {
        if (driveFillingImage is not null) driveFillingImage.FillAmount = fill;
    }

    private void DriveShown() => driveIconArea?.SetActive(true);

    private void DriveFull()
    {
        driveIconArea?.SetActive(false);
        Action? callback = driveCallback;
        driveCallback = null;
        callback?.Invoke();
    }
}
