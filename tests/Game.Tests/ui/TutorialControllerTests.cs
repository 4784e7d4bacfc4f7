/*
 * Walks the tutorial through its steps with ActionManager events and simulated input, then checks
 * the stored step, the visible text and hands, and the requests the fixture recorded. The stored
 * numbers are 0 first state, 1 watch the truck, 2 open the upgrades, 3 buy a truck, 4 zoom, 5
 * drive and 6 done. A test picks its starting number through TutorialFixture, calls Start, and
 * usually raises UpdateTutorialStep for that same step to make it show itself. ActionManager is
 * static, so handlers and lookups would leak into the next test if Dispose did not clear them.
 */
using Quorvane.Engine;

namespace Quorvane.Game.Tests.ui;

public sealed class TutorialControllerTests : IDisposable
{
    // A failing handler does not stop a raise; it is named in the log, which must stay free of errors.
    private readonly LogCapture log = Log.Capture();

    public void Dispose()
    {
        // The assertion comes last because it can throw; by then the handlers are cleared and the
        // log capture has ended, so a failure leaves nothing behind for the next test.
        ActionManager.ClearActionManagerData();
        log.Dispose();
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void TheFirstStepShowsItsTextUntilTheFirstStateOpensAndTheTruckIsFocusedASecondLater()
    {
        // Starting alone shows nothing; the step appears only once UpdateTutorialStep is raised
        // for it.
        var t = new TutorialFixture().Start();
        Assert.False(t.TextShown);
        Assert.False(t.HandShown);

        ActionManager.UpdateTutorialStep.Raise(TutorialStepType.ChoiseFirstState);
        Assert.True(t.TextShown);
        Assert.Equal("Choose your first state: it's free", t.Text.Text);
        Assert.Equal([true], t.Choisings);
        Assert.False(t.UpgradesButtonShown);
        Assert.False(t.StaffButton.ActiveSelf);
        Assert.False(t.BuildingsButton.ActiveSelf);
        Assert.True(ActionManager.CanMoveCamera.Raise());

        var truck = t.Truck();
        // The truck is handed out only when the lookup is asked with false. A step that asked for
        // a loaded truck would get null here, and the camera check further down would fail.
        ActionManager.GetAnyMovingVehicle = new Lookup<bool, Vehicle?>(withCargo => withCargo ? null : truck);
        // The payload is null, so leaving the first step must not depend on which state was
        // opened.
        ActionManager.StateActived.Raise(null!);
        Assert.Equal(TutorialStepType.ShowTheTruck, t.Tutorial.ActiveStepType);
        Assert.Equal(1, t.StoredStep);
        Assert.False(t.TextShown);
        // The map stays where the truck is shown.
        Assert.False(ActionManager.CanMoveCamera.Raise());

        // The free neighbour opening next does not skip a step.
        ActionManager.StateActived.Raise(null!);
        Assert.Equal(1, t.StoredStep);

        // 0.9 s is just short of the delay and 0.9 + 0.2 = 1.1 s just past it, which brackets the
        // one-second wait without relying on an exact frame.
        t.Host.RunSeconds(0.9f);
        Assert.Empty(t.CameraTargets);
        Assert.False(t.TextShown);
        t.Host.RunSeconds(0.2f);
        Assert.Equal([(truck.Node, CameraAxisType.FocusTarget)], t.CameraTargets);
        Assert.True(t.TextShown);
        Assert.Equal(TutorialController.WatchTruckText, t.Text.Text);
    }

    [Fact]
    public void WithoutAMovingTruckTheCameraWaitsForOneAndTheFirstDeliveryEndsTheStepAnyway()
    {
        var t = new TutorialFixture(storedStep: 1).Start();
        ActionManager.UpdateTutorialStep.Raise(TutorialStepType.ShowTheTruck);
        // The lookup below captures this variable, not its value, so assigning it later makes the
        // same lookup start returning a truck.
        Vehicle? moving = null;
        ActionManager.GetAnyMovingVehicle = new Lookup<bool, Vehicle?>(_ => moving);
        t.Host.RunSeconds(1.5f);
        Assert.Empty(t.CameraTargets);
        // The text does not wait for a truck: it is up after the delay although the camera has had
        // nothing to follow.
        Assert.Equal(TutorialController.WatchTruckText, t.Text.Text);

        // A truck setting off late is still shown.
        moving = t.Truck();
        t.Host.Step();
        Assert.Equal([(moving.Node, CameraAxisType.FocusTarget)], t.CameraTargets);
        Assert.False(moving.CanInputVehicle);
        // Emptied so that the check after the delivery sees only the request that releases the
        // camera.
        t.CameraTargets.Clear();

        // This is a newly made truck, not the one being watched: a delivery by any truck ends the
        // step.
        ActionManager.CargoDelivered.Raise(t.Truck());
        Assert.Equal(TutorialStepType.ShowUpgradePanel, t.Tutorial.ActiveStepType);
        Assert.True(t.UpgradesButtonShown);
        Assert.True(ActionManager.CanMoveCamera.Raise());
        // A null target with the standard axis hands the camera back from the truck.
        Assert.Equal([((Node?)null, CameraAxisType.Standart)], t.CameraTargets);
        Assert.True(t.HandShown);
        Assert.Equal("Open the upgrades", t.Text.Text);
    }

    [Fact]
    public void TheHandGlidesToTheUpgradesButtonAndPressesIt()
    {
        var t = new TutorialFixture(storedStep: 2).Start();
        ActionManager.UpdateTutorialStep.Raise(TutorialStepType.ShowUpgradePanel);
        UIRect hand = t.Tutorial.tutorialHand!.SceneObject.GetComponent<UIRect>()!;
        // PositionOf gives the button's place in the same coordinates as the hand's
        // AnchoredPosition, so the two can be compared directly.
        System.Numerics.Vector2 button = t.Tutorial.PositionOf(t.UpgradesButton.Node);

        // From the centre of the gestures to the button.
        var path = new List<System.Numerics.Vector2>();
        // Stepping frame by frame records the whole glide; running the time in one go would show
        // only where the hand ends.
        for (int i = 0; i < 80; i++)
        {
            t.Host.Step();
            path.Add(hand.AnchoredPosition);
        }
        Assert.Contains(path, p => System.Numerics.Vector2.Distance(p, t.Tutorial.Centre) < 20f);
        Assert.Equal(button, hand.AnchoredPosition, new Vector2Near(1f));
        // Pressing: the hand shrinks and grows again.
        var scales = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            t.Host.Step();
            scales.Add(t.Tutorial.tutorialHand!.LocalScale.X);
        }
        // The smallest scale proves the press and the largest the release, both within the same 30
        // frames. The upper limit of 1.0001 leaves room for float rounding.
        Assert.InRange(scales.Min(), 0.6f, 0.8f);
        Assert.InRange(scales.Max(), 0.95f, 1.0001f);
    }

    [Fact]
    public void OpeningTheUpgradesGivesTheGiftOnceAndOnlyTheTruckCountUntilATruckIsBought()
    {
        var t = new TutorialFixture(storedStep: 2).Start();
        ActionManager.UpdateTutorialStep.Raise(TutorialStepType.ShowUpgradePanel);
        PlayerData player = ActionManager.GameData.Raise()!.playerData;

        t.OpenUpgrades();
        // The whole list is compared, so a second gift or any other money change on opening would
        // fail here.
        Assert.Equal([TutorialController.UpgradeGift], t.Money);
        Assert.Equal(TutorialStepType.ShowHowToUpgrade, t.Tutorial.ActiveStepType);
        Assert.False(t.UpgradesCloseButton.SceneObject.ActiveSelf);
        Assert.Equal(TutorialController.BuyTruckText, t.Text.Text);
        Assert.True(t.Upgrade(UpgradeType.CarLimit).buttonActive);
        Assert.False(t.Upgrade(UpgradeType.CarSpeed).buttonActive);
        Assert.False(t.Upgrade(UpgradeType.CarCarryingCapacity).buttonActive);

        // The other upgrades are locked: pressing them buys nothing.
        player.playerMoney = 10_000f;
        // The balance starts at 10,000 and is compared exactly afterwards, so even a small charge
        // from either press would show.
        t.Buy(UpgradeType.CarSpeed);
        t.Buy(UpgradeType.CarCarryingCapacity);
        Assert.Equal(10_000f, player.playerMoney);
        // Another upgrade type reaching its level does not end the lesson.
        ActionManager.UpgradePlayer.Raise(UpgradeType.CarSpeed);
        Assert.Equal(3, t.StoredStep);

        // Buying the truck count until its bar is full adds a truck and ends the lesson.
        for (int i = 0; i < 40 && t.StoredStep == 3; i++) t.Buy(UpgradeType.CarLimit);
        // The buying loop stops as soon as the step leaves 3 and gives up after 40 presses, so a
        // lesson that never ends fails here instead of hanging.
        Assert.Equal(4, t.StoredStep);
        Assert.True(t.UpgradesCloseButton.SceneObject.ActiveSelf);
        Assert.False(t.HandShown);
        Assert.True(t.Upgrade(UpgradeType.CarSpeed).buttonActive);
        Assert.True(t.Upgrade(UpgradeType.CarCarryingCapacity).buttonActive);
        // The zoom lesson waits for the panel to close.
        Assert.Empty(t.ZoomRanges);

        t.CloseUpgradesByButton();
        Assert.Single(t.ZoomRanges);
        t.OpenUpgrades();
        // Money lists whatever is raised through SetMoney, so only the entries equal to the gift
        // are counted; opening the panel a second time must not add one.
        Assert.Equal(1, t.Money.Count(m => m == TutorialController.UpgradeGift));
    }

    [Fact]
    public void TheHandMovesFromTheUpgradesButtonToTheTruckCountUpgrade()
    {
        var t = new TutorialFixture(storedStep: 2).Start();
        ActionManager.UpdateTutorialStep.Raise(TutorialStepType.ShowUpgradePanel);
        t.OpenUpgrades();
        // Gives the hand time to finish its glide; measured earlier, it would still be on its way
        // between the two buttons.
        t.Host.RunSeconds(1.5f);
        UIRect hand = t.Tutorial.tutorialHand!.SceneObject.GetComponent<UIRect>()!;
        UpgradeButton trucks = t.Upgrade(UpgradeType.CarLimit);
        Assert.Equal(t.Tutorial.CornerOf(trucks.upgradeButton!.Node), hand.AnchoredPosition, new Vector2Near(1f));

        // The fingertip (the hand's pivot) rests inside the buy button, right of its middle and below
        // the price's line: the hand hangs below it and the price stays readable.
        System.Numerics.Vector2 tip = hand.AnchoredPosition;
        float scale = t.Tutorial.GetComponent<UIRect>()!.Canvas!.ScaleFactor;
        // ScreenRect is in screen pixels and the hand's position in canvas units, so the
        // rectangles are divided by the scale. At a scale of 2, a rectangle at x 200 with width
        // 100 becomes x 100 with width 50.
        RectF Box(UIRect r) => new(r.ScreenRect.X / scale, r.ScreenRect.Y / scale, r.ScreenRect.Width / scale, r.ScreenRect.Height / scale);
        RectF button = Box(trucks.upgradeButton.GetComponent<UIRect>()!);
        RectF price = Box(trucks.upgradePriceText!.GetComponent<UIRect>()!);
        Assert.True(button.Contains(tip), $"the fingertip {tip} is off the buy button {button}");
        // A quarter of the width past the middle leaves only the right-hand quarter. For a button
        // from 100 to 180 the middle is 140, so the tip must lie beyond 160.
        Assert.True(tip.X > button.Center.X + button.Width / 4f, $"the fingertip {tip} is not near the button's right edge {button}");
        // Y grows upwards, so a smaller value is lower on the screen.
        Assert.True(tip.Y < price.Center.Y, $"the fingertip {tip} is on the price's line {price}");
    }

    [Fact]
    public void ClosingAnyPanelStartsTheZoomLessonWithTwoHandsAndANarrowedZoom()
    {
        var t = new TutorialFixture(storedStep: 4).Start();
        t.Map.Panel.PanelActive(true, false, true, 0f);
        t.Host.RunSeconds(0.3f);
        // Opening a panel must not start the lesson; it waits for the close button pressed next.
        Assert.Empty(t.ZoomRanges);
        t.Host.Click(Quorvane.Game.Tests.camera.MapFixture.Centre(t.Map.PanelCloseButton.GetComponent<UIImage>()!));
        t.Host.RunSeconds(0.3f);

        // Both flags are false, so 30 and 75 are used as the limits themselves in place of the
        // defaults.
        Assert.Equal([(30f, false, 75f, false)], t.ZoomRanges);
        Assert.True(t.HandShown);
        Assert.True(t.SecondHandShown);
        Assert.Equal("Scroll the mouse wheel to zoom out", t.Text.Text);
        Assert.InRange(t.Map.Camera.FieldOfView, 30f, 75f);

        // The two fingers start apart and close in on the centre.
        UIRect first = t.Tutorial.tutorialHand!.SceneObject.GetComponent<UIRect>()!;
        UIRect second = t.Tutorial.secondTutorialHand!.SceneObject.GetComponent<UIRect>()!;
        var apart = new List<float>();
        // 250 frames have to cover at least one full gesture, because both its widest and its
        // narrowest point are read from this list.
        for (int i = 0; i < 250; i++)
        {
            t.Host.Step();
            apart.Add(first.AnchoredPosition.X - second.AnchoredPosition.X);
        }
        float unit = TutorialController.UnitPixels;
        // The distance is first minus second, so a positive value also proves that the first hand
        // stays on the right. It runs from 4 units down to 1.5.
        Assert.Equal(4f * unit, apart.Max(), 1f);
        Assert.Equal(1.5f * unit, apart.Min(), 1f);
        // And again: the gesture loops until the lesson ends.
        Assert.True(apart[^1] > apart.Min() + unit || apart.LastIndexOf(apart.Max()) > apart.IndexOf(apart.Min()));
    }

    public enum Zoom { Wheel, Pinch, Key }

    [Theory]
    [InlineData(Zoom.Wheel)]
    [InlineData(Zoom.Pinch)]
    [InlineData(Zoom.Key)]
    public void AWheelAPinchOrTheZoomKeyEndsTheZoomLesson(Zoom how)
    {
        var t = new TutorialFixture(storedStep: 4).Start();
        ActionManager.UpdateTutorialStep.Raise(TutorialStepType.ShowZoomOut);
        t.Host.RunSeconds(1f);
        // A second without input must leave the step alone, so the change checked below can only
        // come from the gesture.
        Assert.Equal(4, t.StoredStep);

        if (how == Zoom.Wheel) t.Wheel(-1f);
        else if (how == Zoom.Key) t.ZoomKey();
        else t.Pinch();

        Assert.Equal(5, t.StoredStep);
        Assert.False(t.SecondHandShown);
        // The drive text appears without another UpdateTutorialStep from the test: ending the zoom
        // lesson starts the next step by itself.
        Assert.Equal("Hold the mouse button on a loaded truck", t.Text.Text);
    }

    [Fact]
    public void TheDriveEndsTheTutorialRemovesItsHandlersAndShowsTheSteeringHint()
    {
        var t = new TutorialFixture(storedStep: 5).Start();
        // Both buttons are switched off first, so finding them active later proves that the end of
        // the tutorial turned them on.
        t.StaffButton.SetActive(false);
        t.BuildingsButton.SetActive(false);
        ActionManager.UpdateTutorialStep.Raise(TutorialStepType.ShowHowToDrive);
        TutorialController tutorial = t.Tutorial;
        Assert.True(tutorial.Subscribed);

        // The vehicle is null, so the change to the driving scene is enough to end the tutorial.
        ActionManager.SceneChanged.Raise(SceneType.DrivingScene, null);
        Assert.Equal(6, t.StoredStep);
        Assert.False(tutorial.Subscribed);
        // Naming the method creates a new delegate, which still matches a subscribed one because
        // delegates compare by target and method.
        Assert.False(ActionManager.UpdateTutorialStep.Contains(tutorial.OnUpdateTutorialStep));
        Assert.False(ActionManager.PanelActived.Contains(tutorial.OnPanelActived));
        Assert.True(t.StaffButton.ActiveSelf);
        Assert.True(t.BuildingsButton.ActiveSelf);
        Assert.True(t.HandShown);
        Assert.Equal("Drag or use A/D to steer", t.Text.Text);

        // The controller is gone only after the next frame, while its canvas and hand live on to
        // show the steering hint.
        t.Host.Step();
        Assert.True(tutorial.IsDestroyed);
        Assert.Empty(t.ZoomRanges);
        t.Host.RunSeconds(1.1f);
        // Both default flags are true, so the narrowed zoom is undone, about a second after the
        // drive begins and not at once.
        Assert.Equal([(0f, true, 0f, true)], t.ZoomRanges);

        // The hand sweeps from one side of the centre to the other, then everything goes.
        UIRect hand = t.Tutorial.tutorialHand!.SceneObject.GetComponent<UIRect>()!;
        var xs = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            t.Host.Step();
            // The hand is destroyed along with the canvas at some point, so its position is read
            // only while it exists.
            if (!hand.IsDestroyed) xs.Add(hand.AnchoredPosition.X);
        }
        float centre = tutorial.Centre.X;
        Assert.True(xs.Min() < centre - TutorialController.UnitPixels && xs.Max() > centre + TutorialController.UnitPixels);
        t.Host.RunSeconds(7f);
        Assert.True(t.Tutorial.tutorialCanvas!.IsDestroyed);

        // Later raises no longer reach it.
        ActionManager.UpdateTutorialStep.Raise(TutorialStepType.ShowHowToDrive);
        ActionManager.PanelActived.Raise(t.Map.Panel.SceneObject, false);
        Assert.Equal(6, t.StoredStep);
    }

    [Fact]
    public void WithTheTutorialDoneNothingIsSubscribedAndTheButtonsStayAsConfigured()
    {
        var t = new TutorialFixture(storedStep: 6, extra: _ => { }).Start();
        Assert.False(t.Tutorial.Subscribed);
        Assert.True(t.Tutorial.IsDestroyed);
        Assert.True(t.Tutorial.tutorialCanvas!.IsDestroyed);
        // Other components may listen too; none of the entries is the tutorial's.
        Assert.DoesNotContain(ActionManager.StateActived.Entries.ToArray(), d => d.Target == t.Tutorial);
        Assert.DoesNotContain(ActionManager.CargoDelivered.Entries.ToArray(), d => d.Target == t.Tutorial);
        Assert.DoesNotContain(ActionManager.UpdateTutorialStep.Entries.ToArray(), d => d.Target == t.Tutorial);
        Assert.True(t.UpgradesButtonShown);
        Assert.True(t.StaffButton.ActiveSelf);
        Assert.True(t.BuildingsButton.ActiveSelf);

        // Even a direct request for the first step must change nothing once the stored step is 6.
        ActionManager.UpdateTutorialStep.Raise(TutorialStepType.ChoiseFirstState);
        Assert.Empty(t.Choisings);
        Assert.Equal(6, t.StoredStep);
    }

    [Fact]
    public void AStartInTheMiddleOfTheUpgradeLessonKeepsItsTriggerButShowsNoHand()
    {
        var t = new TutorialFixture(storedStep: 3).Start();
        Assert.False(t.HandShown);
        Assert.False(t.TextShown);
        Assert.True(t.UpgradesButtonShown);

        // UpdateTutorialStep was never raised for step 3, so nothing is on screen, yet the upgrade
        // still moves the step from 3 to 4.
        ActionManager.UpgradePlayer.Raise(UpgradeType.CarLimit);
        Assert.Equal(4, t.StoredStep);
    }

    /// <summary>
    /// Each row pairs a stored step with an event that must not end it. For example, an opened
    /// state ends step 0, so at step 1 it has to be ignored.
    /// </summary>
    public static TheoryData<int, string> OutOfStepEvents => new()
    {
        { 0, "delivery" }, { 0, "upgrade" }, { 0, "panel opened" }, { 0, "scene" },
        { 1, "state" }, { 1, "panel opened" }, { 1, "upgrade" },
        { 2, "delivery" }, { 2, "upgrade" }, { 2, "panel closed" },
        { 3, "panel opened" }, { 3, "delivery" },
        { 5, "upgrade" }, { 5, "delivery" }, { 5, "state" },
    };

    [Theory]
    [MemberData(nameof(OutOfStepEvents))]
    public void EventsOutsideTheirStepAreIgnored(int step, string what)
    {
        var t = new TutorialFixture(storedStep: step).Start();
        SceneObject panel = t.Map.Panel.SceneObject;
        // Every name used in OutOfStepEvents needs a case here, since an unmatched string raises
        // nothing and the step would stay put by itself.
        switch (what)
        {
            case "delivery": ActionManager.CargoDelivered.Raise(t.Truck()); break;
            case "upgrade": ActionManager.UpgradePlayer.Raise(UpgradeType.CarLimit); break;
            case "panel opened": ActionManager.PanelActived.Raise(panel, true); break;
            case "panel closed": ActionManager.PanelActived.Raise(panel, false); break;
            case "scene": ActionManager.SceneChanged.Raise(SceneType.DrivingScene, null); break;
            case "state": ActionManager.StateActived.Raise(null!); break;
        }
        Assert.Equal(step, t.StoredStep);
        // An empty list shows that a panel opened outside step 2 does not pay out the upgrade
        // gift.
        Assert.Empty(t.Money);
    }

    [Fact]
    public void AStepIsStartedOnlyWhenItIsTheStepInProgress()
    {
        var t = new TutorialFixture(storedStep: 2).Start();
        // With step 2 in progress, the first request is for a step already passed and the second
        // for one still to come; neither may start.
        ActionManager.UpdateTutorialStep.Raise(TutorialStepType.ChoiseFirstState);
        ActionManager.UpdateTutorialStep.Raise(TutorialStepType.ShowZoomOut);
        Assert.Empty(t.Choisings);
        Assert.Empty(t.ZoomRanges);
        Assert.False(t.TextShown);
    }
}

/// <summary>Vectors equal to within a distance.</summary>
internal sealed class Vector2Near(float tolerance) : IEqualityComparer<System.Numerics.Vector2>
{
    /// <summary>
    /// The limit is a circle, not a box: with a tolerance of 1, an offset of (0.8, 0.8) is about
    /// 1.13 long and does not match.
    /// </summary>
    public bool Equals(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => System.Numerics.Vector2.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors that count as equal must share a hash, and nearness gives no finer grouping: with
    /// tolerance 1, 0 matches 0.8 and 0.8 matches 1.6, but 0 does not match 1.6.
    /// </summary>
    public int GetHashCode(System.Numerics.Vector2 v) => 0;
}
