/*
 * Checks how the level controller reacts to frames and to the static ActionManager events. Tests
 * load a CoreLevel and step its host before raising SceneChanged or DrivingEnded. Results are read
 * from the recorded driving calls, the fog flag and the outcomes stored on the trucks. The events
 * outlive a level, so Dispose clears them after each test.
 */
using Quorvane.Engine;

namespace Quorvane.Game.Tests.core;

public sealed class LevelControllerTests : IDisposable
{
    public void Dispose() => ActionManager.ClearActionManagerData();

    [Fact]
    public void BeforeItsFirstFrameTheControllerShowsTheMap()
    {
        var level = new CoreLevel().Load();
        Assert.Equal(SceneType.DefaultScene, level.Controller.ActiveSceneType);

        // Loading alone leaves DefaultScene; the switch to Main comes with the first frame.
        level.Host.Step();

        Assert.Equal(SceneType.Main, level.Controller.ActiveSceneType);
        Assert.False(level.World.Rendering.Fog.Enabled);
        Assert.Equal(["shown:False"], level.Driving.Calls);
    }

    /// <summary>
    /// The visibility call comes first, then "end" if a drive was active, then "start" if the next
    /// scene is driving. DrivingScene to DrivingScene therefore ends one drive and starts another.
    /// </summary>
    [Theory]
    [InlineData(SceneType.Main, SceneType.Main, true, new[] { "shown:False" }, SceneType.Main)]
    [InlineData(SceneType.Main, SceneType.DrivingScene, true, new[] { "shown:True", "start:truck" }, SceneType.DrivingScene)]
    [InlineData(SceneType.DrivingScene, SceneType.DrivingScene, false, new[] { "shown:True", "end:True", "start:none" }, SceneType.DrivingScene)]
    [InlineData(SceneType.DrivingScene, SceneType.Main, false, new[] { "shown:False", "end:True" }, SceneType.Main)]
    [InlineData(SceneType.DefaultScene, SceneType.Main, false, new[] { "shown:False" }, SceneType.Main)]
    public void SceneChangedSwitchesFogAndDrives(SceneType active, SceneType next, bool withTruck, string[] expectedCalls, SceneType expectedActive)
    {
        var level = new CoreLevel().Load();
        level.Host.Step();
        // The first frame has already recorded "shown:False", which would otherwise lead the
        // expected list.
        level.Driving.Calls.Clear();
        level.Controller.ActiveSceneType = active;
        RecordingVehicle? truck = withTruck ? level.World.CreateObject("truck").AddComponent<RecordingVehicle>() : null;

        ActionManager.SceneChanged.Raise(next, truck);

        Assert.Equal(expectedCalls, level.Driving.Calls);
        Assert.Equal(expectedActive, level.Controller.ActiveSceneType);
        Assert.Equal(next == SceneType.DrivingScene, level.World.Rendering.Fog.Enabled);
    }

    [Fact]
    public void DrivingEndedHandsTheOutcomeToTheDrivenTruckOnce()
    {
        var level = new CoreLevel().Load();
        level.Host.Step();
        RecordingVehicle truck = level.World.CreateObject("truck").AddComponent<RecordingVehicle>();
        RecordingVehicle other = level.World.CreateObject("other").AddComponent<RecordingVehicle>();
        truck.truckDriving = true;

        // Only this raise finds truckDriving set, so it is the one outcome recorded. The raises
        // for the idle truck, the other truck and null must leave no trace.
        ActionManager.DrivingEnded.Raise(truck, false);
        // A retry of the same truck succeeds: its leg on the map already ended with the failure.
        truck.truckDriving = false;
        ActionManager.DrivingEnded.Raise(truck, true);
        ActionManager.DrivingEnded.Raise(other, true);
        ActionManager.DrivingEnded.Raise(null, true);

        Assert.Equal([false], truck.Outcomes);
        Assert.Empty(other.Outcomes);
    }
}
