using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// Switches the one loaded level between the map and the driving scene, behind the loading screen:
/// fog, the driving scene's visibility, and ending and starting drives.
/// </summary>
public sealed class LevelController : Component
{
    // Configured per object; the states manager is not used here.
    public StatesManager? statesManager;
    public DrivingManager? drivingManager;

    [NotCloned] private SceneType activeSceneType = SceneType.DefaultScene;

    public SceneType ActiveSceneType
    {
        get => activeSceneType;
        set => activeSceneType = value;
    }

    protected override void OnCreate()
    {
        ActionManager.SceneChanged += OnSceneChanged;
        ActionManager.DrivingEnded += OnDrivingEnded;
    }

    protected override void OnStart() => OnSceneChanged(SceneType.Main, null);

    public void OnSceneChanged(SceneType sceneType, Vehicle? vehicle)
    {
        bool driving = sceneType == SceneType.DrivingScene;
        // Fog belongs to the driving scene only.
        W.Rendering.Fog.Enabled = driving;
        drivingManager?.DrivingSceneactive(driving);

        if (sceneType == SceneType.Main && activeSceneType == SceneType.Main) return;
        // A retry ends the running drive before the new one starts.
        if (activeSceneType == SceneType.DrivingScene) drivingManager?.DrivingEnded(true);
        if (driving) drivingManager?.Initalize(vehicle);
        activeSceneType = sceneType;
    }

    /// <summary>Hands the outcome to the driven truck, once: a retry after a failure drives the same
    /// truck again, but its leg on the map has already ended and must not end (and pay) twice.</summary>
    public void OnDrivingEnded(Vehicle? vehicle, bool complated)
    {
        if (vehicle is { TruckDriving: true }) vehicle.ComplateMovement(complated);
    }
}
