/*
 * Drives the player's truck in a headless host and checks steering, accidents, ways a drive can
 * end, camera views, scene switching, sound, payout and memory use. A test builds a
 * DrivingFixture, starts it, and usually calls Drive to enter the road scene; it then feeds
 * pointer or key input, advances frames, and reads the state of Movement, Player or the world.
 * Frames run at sixty to the second, so Run(30) is half a second. Results that leave the drive
 * arrive through ActionManager's static events, so handlers must be attached before the moment
 * they are meant to catch.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game.Tests.driving;

public sealed class PlayerTruckTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and disposes it afterwards. ActionManager is
    /// static, so without this clearing one test's handlers and data would reach the next.
    /// </summary>
    public void Dispose() => ActionManager.ClearActionManagerData();

    private static readonly Vector2 Centre = new(640f, 360f);

    /// <summary>
    /// Returns the live list, which goes on filling as drives end. Call it before the end being
    /// tested; the handler is not removed here but left to Dispose.
    /// </summary>
    private static List<(Vehicle? Vehicle, bool Complated)> RecordEnds()
    {
        var ends = new List<(Vehicle?, bool)>();
        ActionManager.DrivingEnded += (v, c) => ends.Add((v, c));
        return ends;
    }

    [Fact]
    public void DraggingFarRightKeepsTheTruckOnTheRoadAndTheWheelWhereItWas()
    {
        var drive = new DrivingFixture().Start().Drive();
        PlayerMovement movement = drive.Movement;
        // The press needs a frame of its own, so that the later move is measured from the centre
        // as a drag.
        drive.Host.PointerPress(Centre);
        drive.Host.Step();
        drive.Host.PointerMove(Centre + new Vector2(500f, 0f));
        drive.Host.Run(30);
        // 500 pixels are about 16.7 interface units at 12/360 a pixel, but the press point creeps
        // after the pointer, so only a remainder above 5 is required.
        Assert.True(movement.diff.X > 5f);
        Assert.True(movement.currentSteerAngle > 0f);

        drive.Host.Run(120);
        // After 150 frames of dragging, the truck rests exactly at the road's half width rather
        // than beyond it.
        Assert.Equal(RoadLook.HalfWidth, drive.Player.Node.LocalPosition.X, 3);
        float angle = movement.currentSteerAngle;
        drive.Host.PointerMove(Centre + new Vector2(700f, 0f));
        drive.Host.Run(30);
        Assert.Equal(RoadLook.HalfWidth, drive.Player.Node.LocalPosition.X, 3);
        // Compared without tolerance: a further 200 pixels of drag at the road's edge must leave
        // the steering angle untouched.
        Assert.Equal(angle, movement.currentSteerAngle);
        Assert.Equal(angle, movement.steeringWheel!.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void LettingGoStraightensTheWheelAt35DegreesASecondAndTheSidewaysSpeedFades()
    {
        var drive = new DrivingFixture().Start().Drive();
        PlayerMovement movement = drive.Movement;
        drive.Host.PointerPress(Centre);
        drive.Host.Step();
        drive.Host.PointerMove(Centre - new Vector2(200f, 0f));
        drive.Host.Run(40);
        float angle = movement.steeringWheel!.LocalEulerAngles.Y;
        // Euler angles come back as 0 to 360, so a left turn is unwrapped to a negative value: 330
        // becomes -30.
        angle = angle > 180f ? angle - 360f : angle;
        Assert.InRange(angle, -45f, -10f);

        drive.Host.PointerRelease(Centre - new Vector2(200f, 0f));
        drive.Host.Step();
        Assert.Equal(Vector3.Zero, movement.diff);
        // The angle is negative here, so the minus gives a positive time: -28 degrees at 35 a
        // second takes 0.8 s.
        float seconds = -angle / PlayerMovement.WheelReturnSpeed;
        drive.Host.RunSeconds(seconds * 0.5f);
        Assert.NotEqual(0f, movement.steeringWheel.LocalEulerAngles.Y, 1);
        // The extra 0.05 s, three frames, leaves room for rounding to whole frames.
        drive.Host.RunSeconds(seconds * 0.5f + 0.05f);
        // Reads the quaternion's Y part, which is near zero on either side of straight, where an
        // Euler angle could jump between 0 and 360.
        Assert.Equal(0f, movement.steeringWheel.LocalRotation.Y, 3);
        // Only the visible wheel turns back; currentSteerAngle keeps the value it had at release.
        Assert.Equal(angle, movement.currentSteerAngle, 1);
        drive.Host.RunSeconds(1f);
        Assert.InRange(MathF.Abs(drive.Player.GetComponent<RigidBody>()!.Velocity.X), 0f, 0.01f);
    }

    [Theory]
    [InlineData(Key.D, 1)]
    [InlineData(Key.Right, 1)]
    [InlineData(Key.A, -1)]
    [InlineData(Key.Left, -1)]
    public void AHeldSteeringKeyDragsAtASteadySpeed(Key key, int side)
    {
        var drive = new DrivingFixture().Start().Drive();
        float x = drive.Player.Node.LocalPosition.X;
        // The key goes down before the next frame and stays held through all thirty, until the
        // release below.
        drive.Host.BeforeNextFrame(i => i.PressKey(key));
        drive.Host.Run(30);
        // Only directions are compared, so the same three checks serve both right keys (1) and
        // left keys (-1).
        Assert.Equal(side, MathF.Sign(drive.Movement.diff.X));
        Assert.Equal(side, MathF.Sign(drive.Movement.currentSteerAngle));
        Assert.Equal(side, MathF.Sign(drive.Player.Node.LocalPosition.X - x));

        drive.Host.BeforeNextFrame(i => i.ReleaseKey(key));
        drive.Host.Step();
        Assert.Equal(Vector3.Zero, drive.Movement.diff);
    }

    [Fact]
    public void AnAccidentDropsTheSpeedAtOnceAndItComesBackOverThreeSecondsAfterOne()
    {
        var drive = new DrivingFixture().Start().Drive();
        drive.Host.RunSeconds(2f);
        RigidBody body = drive.Player.GetComponent<RigidBody>()!;
        Assert.Equal(15f, body.Velocity.Z, 1);
        Vehicle car = drive.World.CreateObject("car").AddComponent<Vehicle>();

        drive.Player.AccdentVehicle(car);
        // Read before any frame runs, so the target speed must drop inside the call itself.
        Assert.Equal(PlayerMovement.AccidentSpeed, drive.Movement.activeSpeed);
        // Still within the one second for which the low speed is held.
        drive.Host.RunSeconds(0.95f);
        Assert.Equal(PlayerMovement.AccidentSpeed, drive.Movement.activeSpeed);
        // The truck's own speed follows a tenth of the gap per physics step.
        Assert.InRange(body.Velocity.Z, 2.5f, 2.6f);
        // Now 2.45 s after the accident, about halfway through the three-second climb, so the
        // speed lies strictly between its two ends.
        drive.Host.RunSeconds(1.5f);
        Assert.InRange(drive.Movement.activeSpeed, 5f, 14.5f);
        // 4.05 s in all, just past one second of holding plus three of recovery.
        drive.Host.RunSeconds(1.6f);
        Assert.Equal(15f, drive.Movement.activeSpeed, 3);
    }

    [Fact]
    public void TheSeventhAccidentFailsTheDriveOnceAndTheSameCarCountsOnlyOnceASecond()
    {
        var drive = new DrivingFixture().Start().Drive();
        var ends = RecordEnds();
        PlayerController player = drive.Player;
        Vehicle[] cars = Enumerable.Range(0, 7).Select(i => drive.World.CreateObject("car" + i).AddComponent<Vehicle>()).ToArray();

        // Two touches by the same car with no time between them count as one accident.
        player.AccdentVehicle(cars[0]);
        player.AccdentVehicle(cars[0]);
        Assert.Equal(1, player.accidentCount);
        // Once a second has passed, the same car counts again, making two.
        drive.Host.RunSeconds(1.05f);
        player.AccdentVehicle(cars[0]);
        Assert.Equal(2, player.accidentCount);

        // Four different cars need no wait between them: 2 + 4 = 6, the last count that does not
        // end the drive.
        for (int i = 1; i < 5; i++) player.AccdentVehicle(cars[i]);
        Assert.Equal(6, player.accidentCount);
        Assert.Empty(ends);
        player.AccdentVehicle(cars[5]);
        // The vehicle is null because this drive was started without a truck from the map; false
        // marks it as failed.
        Assert.Equal([(null, false)], ends);
        // The failure also resets the count, so a following drive starts from zero.
        Assert.Equal(0, player.accidentCount);
        Assert.False(drive.Movement.canMove);
    }

    [Fact]
    public void TheDriveSucceedsOnceAtItsTargetDistanceAndTheTruckStops()
    {
        var drive = new DrivingFixture().Start().Drive(length: 60f);
        var ends = RecordEnds();
        // At 15 units a second, three seconds cover at most 45 of the 60 units, so no end may be
        // reported yet.
        drive.Host.RunSeconds(3f);
        Assert.Empty(ends);
        drive.Host.RunSeconds(3f);
        Assert.Equal([(null, true)], ends);
        // The distance stops growing within one unit of the target; a frame at full speed adds
        // only 0.25.
        Assert.InRange(drive.Movement.passedDistance, 60f, 61f);
        float z = drive.Player.Node.Position.Z;
        drive.Host.RunSeconds(1f);
        Assert.Equal(z, drive.Player.Node.Position.Z, 3);
        Assert.Single(ends);
        // Traffic keeps coming until the player leaves the end panel.
        Assert.True(drive.Manager.initialized);
    }

    [Fact]
    public void EscapeLeavesTheRoadAsAFailedDrive()
    {
        var drive = new DrivingFixture().Start().Drive();
        var ends = RecordEnds();
        drive.Host.RunSeconds(1f);
        drive.Host.TapKey(Key.Escape);
        drive.Host.Step();
        // After another tap the list must still hold a single failed end.
        drive.Host.TapKey(Key.Escape);
        Assert.Equal([(null, false)], ends);
        Assert.False(drive.Movement.canMove);
    }

    [Fact]
    public void EveryDriveStartsInTheThirdPersonView()
    {
        var drive = new DrivingFixture().Start().Drive();
        PlayerMovement movement = drive.Movement;
        Node camera = movement.DriverCameraTransform!;
        // The view shows in the camera's parent: the truck's own node in third person,
        // FpsTruckModel in first person.
        Assert.Same(drive.Player.Node, camera.Parent);

        ActionManager.SetCameraType.Raise(DrivingCameraType.FirstPerson);
        Assert.Same(drive.Player.FpsTruckModel, camera.Parent);
        Assert.Equal(movement.fpCameraOffset, camera.LocalPosition);
        Assert.True(movement.cabInterior!.ActiveSelf);
        // Saves first person as the preference too, so the checks after the retry show that a new
        // drive resets both the live view and the stored one.
        PrefManager.SetCameraType(DrivingCameraType.FirstPerson);

        // Retried after a failed drive.
        drive.Player.GiveUp();
        drive.World.FindComponent<DrivingEndPanel>()!.Retry();
        // Retry does not start the new drive at once, so the checks wait 2.1 s.
        drive.Host.RunSeconds(2.1f);
        Assert.Equal(DrivingCameraType.ThirdPerson, movement.CameraType);
        Assert.Equal(DrivingCameraType.ThirdPerson, PrefManager.GetDrivingCameraType());
        Assert.Same(drive.Player.Node, camera.Parent);
        Assert.False(movement.cabInterior.ActiveSelf);
    }

    [Fact]
    public void TheSceneSwitchShowsOneSceneAtATime()
    {
        var drive = new DrivingFixture().Start();
        Camera mapCamera = drive.Map.Camera;
        Assert.False(drive.Player.SceneObject.ActiveSelf);
        Assert.Same(mapCamera, drive.World.MainCamera);

        drive.Drive();
        drive.Host.Step();
        Assert.True(drive.World.Rendering.Fog.Enabled);
        Assert.True(drive.Player.SceneObject.ActiveInHierarchy);
        Assert.Same(drive.Movement.DriverCameraTransform!.SceneObject.GetComponent<Camera>(), drive.World.MainCamera);

        ActionManager.SceneChanged.Raise(SceneType.Main, null);
        Assert.False(drive.World.Rendering.Fog.Enabled);
        Assert.False(drive.Player.SceneObject.ActiveSelf);
        Assert.Same(mapCamera, drive.World.MainCamera);
        Assert.Empty(drive.Manager.sceneParts);
        // Leaving clears the road parts and puts the truck back, so the next drive begins from the
        // same place.
        Assert.Equal(drive.Player.defaultPosition, drive.Player.Node.LocalPosition);
    }

    [Fact]
    public void TheEngineSoundsWhileDrivingAndAnAccidentHootsAndSuccessCheers()
    {
        var drive = new DrivingFixture().Start();
        AudioMixer audio = drive.World.Audio;
        // Sounds already playing on the map are the baseline; the checks below compare
        // differences.
        int onMap = audio.PlayingCount;
        drive.Drive(length: 30f);
        drive.Host.RunSeconds(0.5f);
        Assert.Equal(onMap + 3, audio.PlayingCount);

        int shots = audio.OneShotsStarted;
        drive.Player.AccdentVehicle(drive.World.CreateObject("car").AddComponent<Vehicle>());
        Assert.Equal(shots + 1, audio.OneShotsStarted);
        // Long enough to finish 30 units despite the slowdown, so the second one-shot is the
        // success sound.
        drive.Host.RunSeconds(6f);
        Assert.Equal(shots + 2, audio.OneShotsStarted);

        // Back on the map the engine falls silent.
        AudioSource[] engine = drive.Player.SceneObject.Components.OfType<AudioSource>().ToArray();
        Assert.Equal(3, engine.Length);
        // The engine sources outlast the end of the drive and stop only with the change of scene.
        Assert.All(engine, e => Assert.True(e.IsPlaying));
        ActionManager.SceneChanged.Raise(SceneType.Main, null);
        drive.Host.Step();
        Assert.All(engine, e => Assert.False(e.IsPlaying));
    }

    [Fact]
    public void ADriveIsTenTimesTheRouteLeftAndItsMoneyRisesFromWhatTheTripHadEarned()
    {
        var drive = new DrivingFixture().Start();
        Vehicle truck = drive.Truck(route: 40f, earned: 20f, worth: 100f);
        var shown = new List<(float Passed, float Money)>();
        // Attached before the scene change, so that the first amount shown is caught as well.
        ActionManager.SetEarningMoney += m => shown.Add((drive.Movement.passedDistance, m));
        var ends = RecordEnds();

        ActionManager.SceneChanged.Raise(SceneType.DrivingScene, truck);
        Assert.Equal(400f, drive.Movement.targetDistance);
        // Allows 40 s; 400 units at 15 a second need about 27.
        Assert.True(drive.Host.RunUntil(() => ends.Count > 0, 60 * 40));

        Assert.Equal([(truck, true)], ends);
        Assert.Equal(20f, shown[0].Money, 2);
        (float passed, float money) half = shown.First(s => s.Passed >= 200f);
        // The remaining 80 is spread evenly over the 400 units: at 200 passed, 20 + 80 * 200 / 400
        // = 60.
        Assert.Equal(20f + 80f * half.passed / 400f, half.money, 2);
        Assert.InRange(half.money, 60f, 61f);
        Assert.Equal(100f, shown[^1].Money, 2);
        // The end panel offers the trip's worth, and the truck's leg on the map ends once.
        DrivingEndPanel end = drive.World.FindComponent<DrivingEndPanel>()!;
        Assert.Equal(100f, end.earnedMoney, 2);
        Assert.False(truck.TruckDriving);
    }

    [Fact]
    public void ASteadyFrameOfADriveAllocatesNothingWhileSteering()
    {
        var drive = new DrivingFixture().Start().Drive();
        // Between two road-part triggers (the next is some 3 s ahead), with a steering key held.
        drive.Host.RunSeconds(4f);
        drive.Host.BeforeNextFrame(i => i.PressKey(Key.D));
        // Ten frames let the key press and the start of steering happen before counting begins.
        drive.Host.Run(10);
        // Counts this thread's allocations alone, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        drive.Host.Run(90);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Confirms that steering was really active, so the zero does not come from an idle truck.
        Assert.True(drive.Movement.diff.X > 0f);
    }
}
