/*
 * Checks the display shown during a drive and the panel that ends a failed one. Driving brings a
 * started game through the loading screen into the driving scene, and the tests then click, press
 * keys or call the player directly. Handlers that record raised actions are added after that, so
 * the entry into the scene is not among what they record.
 */
using Quorvane.Engine;
using Quorvane.Game.Tests.camera;
using Quorvane.Game.Tests.driving;

namespace Quorvane.Game.Tests.ui;

public sealed class DrivingPanelTests : IDisposable
{
    public void Dispose() => ActionManager.ClearActionManagerData();

    // Into the driving scene behind the loading screen, as a held truck does.
    private static DrivingFixture Driving()
    {
        var drive = new DrivingFixture().Start();
        ActionManager.ChangeScene.Raise(SceneType.DrivingScene, null);
        // The scene switches about 1.95 s after the request; 2.1 s leaves the loading screen time
        // to close.
        drive.Host.RunSeconds(2.1f);
        return drive;
    }

    /// <summary>
    /// The button and the key share one switch: two clicks lead to first person and back, and the
    /// key then goes to first person again. The view must reach the camera movement and the stored
    /// preference alike.
    /// </summary>
    [Fact]
    public void TheViewButtonAndTheCKeySwitchTheViewAndTwiceComeBack()
    {
        var drive = Driving();
        DrivingPanel panel = drive.World.FindComponent<DrivingPanel>()!;
        var views = new List<DrivingCameraType>();
        ActionManager.SetCameraType += views.Add;

        drive.Host.Click(MapFixture.Centre(panel.changeCameraButton!.GetComponent<UIImage>()!));
        Assert.Equal(DrivingCameraType.FirstPerson, drive.Movement.CameraType);
        drive.Host.Click(MapFixture.Centre(panel.changeCameraButton.GetComponent<UIImage>()!));
        Assert.Equal(DrivingCameraType.ThirdPerson, PrefManager.GetDrivingCameraType());
        drive.Host.TapKey(Key.C);
        drive.Host.Step();
        Assert.Equal([DrivingCameraType.FirstPerson, DrivingCameraType.ThirdPerson, DrivingCameraType.FirstPerson], views);
        Assert.Equal(DrivingCameraType.FirstPerson, drive.Movement.CameraType);

        // On the map the key does nothing.
        ActionManager.ChangeScene.Raise(SceneType.Main, null);
        // The key is tested only after the switch to the map is complete; views must still hold
        // the three earlier changes.
        drive.Host.RunSeconds(2.1f);
        drive.Host.TapKey(Key.C);
        Assert.Equal(3, views.Count);
    }

    [Fact]
    public void TheDisplayShowsTheMoneyTheDriveWillPay()
    {
        var drive = Driving();
        DrivingPanel panel = drive.World.FindComponent<DrivingPanel>()!;
        ActionManager.SetEarningMoney.Raise(1234.5f);
        Assert.Equal("$1.2k", panel.earningMoneyText!.Text);
        ActionManager.SetEarningMoney.Raise(60f);
        Assert.Equal("$60.0", panel.earningMoneyText.Text);
    }

    /// <summary>
    /// The limit is 7 and the warning colour belongs to the last accident that can still be
    /// survived: 5 / 7 is plain, 6 / 7 warns.
    /// </summary>
    [Fact]
    public void TheDisplayCountsAccidentsOfTheLimitAndWarnsBeforeTheLast()
    {
        var drive = Driving();
        UILabel shown = drive.World.FindComponent<DrivingPanel>()!.accidentText!;
        PlayerController player = drive.Player;
        // The text follows the player's count frame by frame, so a step is needed before it is
        // read.
        drive.Host.Step();
        Assert.Equal("0 / 7", shown.Text);

        Vehicle[] cars = Enumerable.Range(0, 6).Select(i => drive.World.CreateObject("car" + i).AddComponent<Vehicle>()).ToArray();
        var seen = new List<(string Text, bool Warned)>();
        foreach (Vehicle car in cars)
        {
            player.AccdentVehicle(car);
            drive.Host.Step();
            seen.Add((shown.Text, shown.Color == Theme.Warning));
        }
        // After the sixth, one more fails the drive.
        Assert.Equal([("1 / 7", false), ("2 / 7", false), ("3 / 7", false), ("4 / 7", false), ("5 / 7", false), ("6 / 7", true)], seen);

        // A limit too large to show is left out: the count alone.
        player.accidentLimit = 10_000;
        drive.Host.Step();
        // Without a shown limit the warning goes too, as 6 is far from 10,000.
        Assert.Equal(("6", false), (shown.Text, shown.Color == Theme.Warning));
    }

    /// <summary>
    /// The drive is failed twice in one run, first to take the retry and then to take the way back.
    /// The second failure also shows that a restarted drive can end like the first.
    /// </summary>
    [Fact]
    public void AFailedDriveOffersARetryOfTheSameTruckOrTheWayBackWithoutPay()
    {
        var drive = Driving();
        DrivingEndPanel end = drive.World.FindComponent<DrivingEndPanel>(includeInactive: true)!;
        var money = new List<float>();
        var scenes = new List<(SceneType, Vehicle?)>();
        ActionManager.SetMoney += money.Add;
        ActionManager.ChangeScene += (t, v) => scenes.Add((t, v));
        Assert.False(end.Active);

        drive.Player.GiveUp();
        // Gives the end panel time to open before it is read and clicked.
        drive.Host.RunSeconds(0.3f);
        Assert.True(end.Active);
        Assert.True(end.failPanel!.ActiveSelf);
        Assert.False(end.complatePanel!.ActiveSelf);

        drive.Host.Click(MapFixture.Centre(end.retryButton!.GetComponent<UIImage>()!));
        // The retry names no vehicle, so the scene has to go on with the truck it already holds.
        Assert.Equal([(SceneType.DrivingScene, null)], scenes);
        Assert.False(end.Active);
        drive.Host.RunSeconds(2.1f);
        // The retry passes through the loading screen again; only after that can the truck move
        // and is the road laid out anew with 6 parts.
        Assert.True(drive.Movement.canMove);
        Assert.Equal(6, drive.Manager.sceneParts.Count);

        drive.Player.GiveUp();
        drive.Host.RunSeconds(0.3f);
        drive.Host.Click(MapFixture.Centre(end.failReturnMapButton!.GetComponent<UIImage>()!));
        // One payment of zero for both failures together: the retry raises no payment, and the way
        // back raises one worth nothing.
        Assert.Equal([0f], money);
        Assert.Equal((SceneType.Main, null), scenes[^1]);
    }
}
