/*
 * Plays the last tutorial step on the loaded main map, where the lesson itself picks a loaded
 * truck, stops it and lays the hand over it. The constructor prepares the saved game and the
 * stored step, loads the map and waits until the game runs. Each test then calls HeldTruck to wait
 * for the lesson's choice, and goes on to take the load away, drive that truck with the pointer or
 * hand the drive to another one.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Game.Tests.fleet;
using Quorvane.Game.Tests.levels;

namespace Quorvane.Game.Tests.ui;

/// <summary>The drive lesson on the real map with the real fleet.</summary>
public sealed class TutorialDriveLessonTests : IDisposable
{
    private readonly MainMapRig rig;

    public TutorialDriveLessonTests()
    {
        // Two trucks are needed: one for the lesson to hold and another for the tests that check
        // or drive the rest of the fleet.
        GameData saved = FleetRig.Saved(truckLimit: 2, money: 0f, FleetRig.Midwest);
        saved.companyData.firstNameChoised = true;
        rig = new MainMapRig(saved);
        // Stored before Load, so that the tutorial already finds the drive lesson in progress when
        // the map starts.
        rig.Services.Preferences.SetInt(StringUtil.PREF_TUTORIALINDEX, (int)TutorialStepType.ShowHowToDrive);
        rig.Load();
        Assert.True(rig.Host.RunUntil(() => GameManager.Instance.ExecuteGame, 600));
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Looked up on each use instead of being kept, because the controller is destroyed when the
    /// lesson ends; after that this returns null.
    /// </summary>
    private TutorialController Tutorial => rig.World.FindComponent<TutorialController>()!;
    private List<Vehicle> Trucks => rig.World.FindComponent<CompanyController>()!.allVehicles;

    private Vector2 ScreenOf(Vector3 world)
    {
        Vector3 s = rig.World.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Runs until the lesson holds a loaded truck, checking every frame that it never picks an empty one.</summary>
    private Vehicle HeldTruck()
    {
        Vehicle? chosen = null;
        // The condition runs on each frame, so the trailer check inside it also catches a wrong
        // choice that lasts a single frame. It waits for the hand as well, since a truck may be
        // chosen before the hand is visible.
        bool found = rig.Host.RunUntil(() =>
        {
            chosen = Tutorial.activeFollowingTruck;
            if (chosen is not null) Assert.True(chosen.TrailerActive, "the lesson chose a truck without its trailer");
            return chosen is not null && Tutorial.tutorialHand!.SceneObject.ActiveInHierarchy;
        }, 60 * 60);
        Assert.True(found, "a loaded truck was chosen");
        return chosen!;
    }

    [Fact]
    public void ALoadedTruckIsHeldUnderAPressingHandAndLetGoOfWhenItLosesItsLoad()
    {
        Vehicle truck = HeldTruck();
        Assert.Equal(TutorialController.DriveText, Tutorial.tutorialText!.Text);
        Assert.True(truck.CanInputVehicle);

        // Held still, with the hand over it.
        Vector3 before = truck.Node.Position;
        rig.Seconds(2f);
        // Over two seconds a driving truck would cover far more than 0.05, so this tells a held
        // truck from a moving one.
        Assert.True(Vector3.Distance(before, truck.Node.Position) < 0.05f);
        UIRect hand = Tutorial.tutorialHand!.SceneObject.GetComponent<UIRect>()!;
        // The offset's Y goes straight up in the world and its Z along the truck's own heading, so
        // the expected point turns with the truck.
        Vector2 over = ScreenOf(truck.Node.Position + TutorialController.TruckHandOffset.Y * Vector3.UnitY + TutorialController.TruckHandOffset.Z * truck.Node.Forward);
        Assert.True(Vector2.Distance(over / hand.Canvas!.ScaleFactor, hand.AnchoredPosition) < 2f);

        // It loses its load before the player takes it: the hand goes and the lesson looks again.
        truck.VehicleTrailerActive(false, true, 0f);
        rig.Host.Run(2);
        Assert.False(Tutorial.tutorialHand!.SceneObject.ActiveInHierarchy);
        // This passes both when no truck is chosen yet and when the lesson has already moved on to
        // the other one.
        Assert.NotSame(truck, Tutorial.activeFollowingTruck);
    }

    [Fact]
    public void HoldingTheMouseButtonOnTheHeldTruckDrivesItAndEndsTheTutorial()
    {
        Vehicle truck = HeldTruck();
        rig.Seconds(1f);
        // The collider's centre is local to the truck, so it is turned into a world point before
        // projection; the press then lands on the body and not on the node's origin. One point
        // serves the whole press because the truck is being held still.
        Vector2 at = ScreenOf(truck.Node.TransformPoint(truck.GetComponent<BoxCollider>()!.Center));
        var changes = new List<(SceneType, Vehicle?)>();
        ActionManager.SceneChanged += (type, v) => changes.Add((type, v));

        rig.Host.PointerPress(at);
        rig.Host.Step();
        // The button stays down for 120 frames, as the drive starts from a hold and not from a
        // click.
        for (int i = 0; i < 120; i++)
        {
            rig.Host.PointerMove(at);
            rig.Host.Step();
        }
        rig.Host.PointerRelease(at);
        rig.Host.Step();
        Assert.True(rig.Host.RunUntil(() => changes.Count > 0, 300), "the drive started");

        Assert.Equal((SceneType.DrivingScene, truck), changes[0]);
        Assert.Equal((int)TutorialStepType.TutorialDone, rig.Services.Preferences.GetInt(StringUtil.PREF_TUTORIALINDEX, 0));
        // The controller disappears only after one more frame, so it is looked up after this step.
        rig.Host.Step();
        Assert.Null(rig.World.FindComponent<TutorialController>());
        // The other truck was never held.
        Assert.All(Trucks.Where(t => t != truck), t => Assert.True(t.VehicleMovement!.canMoveVehicle || !t.VehicleMovement.Moving));
    }

    [Fact]
    public void ATruckHeldForTheLessonDrivesOnWhenThePlayerTakesAnotherOne()
    {
        Vehicle held = HeldTruck();
        rig.Seconds(0.5f);
        Vector3 before = held.Node.Position;
        Vehicle other = Trucks.First(t => t != held);

        // Raised directly, as if the player had started driving the truck that the lesson was not
        // holding.
        ActionManager.SceneChanged.Raise(SceneType.DrivingScene, other);
        rig.Seconds(1f);
        Assert.True(held.VehicleMovement!.canMoveVehicle);
        // Being allowed to move is not enough: the released truck must have left the spot where it
        // was held.
        Assert.True(Vector3.Distance(before, held.Node.Position) > 0.05f);
    }
}
