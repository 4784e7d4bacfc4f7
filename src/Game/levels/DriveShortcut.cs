using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// A debugging aid: with the "drive" setting (the desktop's --debug --drive) the first company truck on
/// a trip is taken into the driving scene, once per run of the program, as if the player had held it.
/// With "drive-view" set to "cab" (--drive-view cab) the view then switches to the cab, as C would.
/// </summary>
public sealed class DriveShortcut : Component
{
    public const string SettingKey = "drive";
    public const string RecordPath = "Debug/DriveShortcut";
    public const string ViewSettingKey = "drive-view";

    /// <summary>The views the drive can start in: behind the truck (every drive's own start) or the cab.</summary>
    public static readonly string[] Views = ["behind", "cab"];

    /// <summary>Remembers across level reloads that the shortcut was taken.</summary>
    public sealed class Record : SettingsAsset
    {
        public bool taken;
    }

    [NotCloned] private bool wanted;
    [NotCloned] private GameManager? gameManager;
    [NotCloned] private bool cabWanted;

    protected override void OnStart()
    {
        string? text = W.Services.Settings.Get(SettingKey)?.Trim().ToLowerInvariant();
        if (text is not ("true" or "1" or "yes" or "on")) return;
        ResourceStore resources = W.Resources;
        if (!resources.IsRegistered(RecordPath)) resources.Register<Record>(RecordPath);
        wanted = resources.Load<Record>(RecordPath) is { taken: false };
        // Only the drive the shortcut takes: later drives start behind the truck as usual.
        cabWanted = wanted && W.Services.Settings.Get(ViewSettingKey)?.Trim().ToLowerInvariant() == "cab";
        gameManager = GameManager.Instance;
    }

    protected override void OnFrame()
    {
        if (cabWanted && !wanted) ToCab();
        if (!wanted || gameManager is not { ExecuteGame: true } || ActionManager.AnyPanelActive.Raise()) return;
        // A truck with route left, so the drive has a length.
        Vehicle? truck = ActionManager.GetAnyMovingVehicle.Raise(false);
        if (truck?.VehicleMovement is not { TotalDistance: > 0f, Moving: true } movement || truck.TruckDriving) return;
        wanted = false;
        if (W.Resources.Load<Record>(RecordPath) is { } record) record.taken = true;
        Log.Info("Debug", $"Taking {truck.Name} into the driving scene ({SettingKey}).");
        movement.MovementActive(false, false);
        truck.truckDriving = true;
        ActionManager.ChangeScene.Raise(SceneType.DrivingScene, truck);
    }

    // A drive starts behind the truck; once it runs, switch as the view button does.
    private void ToCab()
    {
        if (W.FindComponent<PlayerMovement>() is not { inited: true, canMove: true } movement
            || W.FindComponent<DrivingPanel>() is not { active: true } panel) return;
        cabWanted = false;
        if (movement.CameraType != DrivingCameraType.FirstPerson) panel.OnChangeCameraButtonClicked();
    }
}
