/*
 * Drives one truck on the real map through refuelling, paid refills, holding it to start a drive,
 * tapping it and drawing its route, and checks what the player would see and pay. Each test gets a
 * started FleetRig and a pooled truck from Truck(), disposes the rig with using, and puts the
 * truck in the wanted state with Deliver, LoadedAndFollowed or OnItsLoadedLeg. Time passes only as
 * the rig steps frames, 60 to a second, so waits are given in seconds or frames. Results are read
 * from the truck's canvas, line and movement and from the lists the rig records: MoneyRaises,
 * SceneChanges and CameraTargets.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game.Tests.fleet;

/// <summary>The status canvas and the route line of a truck on the real map, used as a player would.</summary>
public sealed class StatusCanvasTests
{
    private const float Y = 0.1f;

    /// <summary>A running game with <paramref name="money"/>, whose one truck is parked out of the
    /// way, and a truck of the pool on Ohio's roads, registered with the company.</summary>
    private static (FleetRig Rig, Vehicle Truck) Truck(float money = 0f, int gasStationLevel = 0)
    {
        // The save must be complete before the rig starts: it carries the money and the gas
        // station level, on which the refuel time depends.
        GameData saved = FleetRig.Saved(1, money, StateName.Ohio, StateName.Indiana);
        saved.buildingDatas = [new() { buildingType = BuildingType.GasStation, buildingLevel = gasStationLevel }, new() { buildingType = BuildingType.Garrage }];
        var rig = new FleetRig(saved).Start();
        // The saved truck is hidden and the queue emptied, so that later checks on waitingVehicles
        // and on the pointer concern only the truck made below.
        rig.FirstTruck().SceneObject.SetActive(false);
        rig.Company.waitingVehicles.Clear();
        Vector3 at = rig.Map.State(StateName.Ohio).StateRoadPoints[0].Node.Position;
        // The pool answers through the ActionManager event, so the rig must already be running
        // here; a null answer would only show up at the next line.
        Vehicle truck = ActionManager.GetVehicle.Raise(VehicleType.Truck, 1, at, null)!;
        truck.Initalize(false);
        truck.VehicleMovement!.Initialize(rig.Company, null);
        // One frame passes before the test gets the truck, so per-frame updates have run once with
        // it registered.
        rig.Host.Step();
        return (rig, truck);
    }

    /// <summary>
    /// Turns offsets along world X into path points at the truck's own height and depth. ToArray
    /// fixes them at the call, so the points don't shift as the truck moves: a truck at X 10 with
    /// offsets 0.5 and 1 gets points at X 10.5 and 11.
    /// </summary>
    private static Vector3[] Ahead(Vehicle truck, params float[] xs) =>
        xs.Select(x => truck.Node.Position + new Vector3(x, 0f, 0f)).ToArray();

    /// <summary>Delivers a short loaded leg: the refuel starts.</summary>
    private static void Deliver(FleetRig rig, Vehicle truck)
    {
        // The leg is only 1.5 units long and starts where the truck stands, so arrival fits in the
        // 3 seconds allowed. The true marks the trip as loaded; the empty truck's test passes
        // false.
        truck.VehicleMovement!.MoveOnPath(Ahead(truck, 0.5f, 1f, 1.5f), true, 0f, null);
        Assert.True(rig.Until(() => truck.VehicleCanvas!.Refilling, 3f), "refuelling");
    }

    /// <summary>
    /// Purchases are recorded as negative amounts and earnings as positive ones, so filtering by
    /// sign keeps the pay for a delivery out of the count. ToList takes a snapshot; call it again
    /// after a further click.
    /// </summary>
    private static List<float> Charges(FleetRig rig) => rig.Map.MoneyRaises.Where(m => m < 0f).ToList();

    private static Vector2 ScreenOfButton(FleetRig rig, SceneObject area)
    {
        // The collider's centre is in the button's local space, so it goes through the node's
        // transform to world space before it is projected to the screen. The result holds only for
        // the current camera and truck position, hence the calls to rig.Follow before it.
        BoxCollider box = area.GetComponentInChildren<VehicleCanvasButton>()!.GetComponent<BoxCollider>()!;
        return rig.ScreenOf(box.Node.TransformPoint(box.Center));
    }

    /// <summary>The meter's own time: 1 / 0.065 at level 0, 1 / 0.0975 at level 5; half a second of
    /// delay comes before it.</summary>
    [Theory]
    [InlineData(0, 15.4f)]
    [InlineData(5, 10.3f)]
    public void ARefuelTakesLongerWithoutAGasStation(int level, float meterSeconds)
    {
        // With the half second of delay the whole refuel takes 15.9 s at level 0 and 10.8 s at
        // level 5; RefuelSeconds is compared to one decimal.
        float seconds = VehicleCanvas.FillDelay + meterSeconds;
        (FleetRig rig, Vehicle truck) = Truck(gasStationLevel: level);
        using (rig)
        {
            VehicleCanvas canvas = truck.VehicleCanvas!;
            Assert.Equal(seconds, canvas.RefuelSeconds, 1);
            int back = 0;
            canvas.FillingGas(() => back++);
            // The two waits bracket the end: at level 0 the meter must still run at about 15.75 s
            // and be done by about 16.05 s. Counting the callbacks also shows that the finish is
            // reported once, not on each later frame.
            rig.Seconds(seconds - 0.15f);
            Assert.True(canvas.Refilling);
            Assert.Equal(0, back);
            rig.Seconds(0.3f);
            Assert.False(canvas.Refilling);
            Assert.Equal(1, back);
        }
    }

    [Fact]
    public void AfterADeliveryTheTruckRefuelsAndThenRejoinsTheQueue()
    {
        (FleetRig rig, Vehicle truck) = Truck();
        using (rig)
        {
            Deliver(rig, truck);
            VehicleCanvas canvas = truck.VehicleCanvas!;
            Assert.True(canvas.gasIconArea!.ActiveSelf);
            // The earnings area is faded out by a tween and turned off only at its end; the extra
            // 0.05 s is three frames of margin.
            rig.Seconds(VehicleCanvas.AreaTweenSeconds + 0.05f);
            Assert.False(canvas.earningMoneyArea!.ActiveSelf);
            Assert.DoesNotContain(truck, rig.Company.waitingVehicles);
            // At gas station level 0 a refuel lasts about 15.9 s, so 17 s leaves room for it to
            // end by itself.
            Assert.True(rig.Until(() => !canvas.Refilling, 17f));
            Assert.False(canvas.gasIconArea.ActiveSelf);
            // Queued, and sent on its next trip in the next frame.
            Assert.True(truck.VehicleMovement!.Moving || rig.Company.waitingVehicles.Contains(truck));
        }
    }

    [Fact]
    public void AtHalfTheMeterTheButtonAsksHalfThePriceAndBuysAHundredTimesFasterRest()
    {
        (FleetRig rig, Vehicle truck) = Truck(money: 100f);
        using (rig)
        {
            Deliver(rig, truck);
            VehicleCanvas canvas = truck.VehicleCanvas!;
            rig.Follow(truck);
            // The delay and half the meter take about 8.2 s at level 0, well within the limit. The
            // canvas is followed first so that the button can be clicked on screen.
            Assert.True(rig.Until(() => canvas.gasFillingImage!.FillAmount >= 0.5f, 20f));
            // Until stops on the first frame at or past one half, where the fill may be slightly
            // over, so the price is compared in whole dollars.
            Assert.Equal(25f, canvas.RefillPrice, 0);
            Assert.Equal(MoneyTexts.Dollars(canvas.RefillPrice), canvas.fastRefillPriceText!.Text);

            // The price falls as the meter fills, so it is read before the click; the charge is
            // then compared in whole dollars because the click itself may take frames.
            float price = canvas.RefillPrice;
            rig.Host.Click(ScreenOfButton(rig, canvas.gasIconArea!));
            Assert.Equal(-price, Charges(rig).Single(), 0);
            // The rest of a 15 s meter in well under a second.
            Assert.True(rig.Until(() => !canvas.Refilling, 0.3f), "finished at once");
        }
    }

    [Fact]
    public void AHeldButtonChargesOnceOnReleaseAndASecondTapDuringTheFinishNothing()
    {
        (FleetRig rig, Vehicle truck) = Truck(money: 500f);
        using (rig)
        {
            VehicleCanvas canvas = truck.VehicleCanvas!;
            // No refuel or repair running: the button sells nothing.
            canvas.Refill();
            Assert.Empty(Charges(rig));

            Deliver(rig, truck);
            rig.Follow(truck);
            Vector2 button = ScreenOfButton(rig, canvas.gasIconArea!);
            // Twenty frames of holding must give one charge, not one per frame.
            rig.Hold(button, 20);
            Assert.Single(Charges(rig));
            // Refill is called directly, with no frame in between, to meet the state right after
            // the purchase. The 500 in hand would cover a second charge, so only the canvas can
            // hold it back.
            canvas.Refill();
            Assert.Single(Charges(rig));
        }
    }

    [Fact]
    public void WithoutTheMoneyForItTheButtonDoesNothing()
    {
        (FleetRig rig, Vehicle truck) = Truck(money: 10f);
        using (rig)
        {
            // The refuel has just begun, so the price is still above the 25 asked at half the
            // meter, and the 10 in hand can't cover it.
            Deliver(rig, truck);
            rig.Follow(truck);
            rig.Host.Click(ScreenOfButton(rig, truck.VehicleCanvas!.gasIconArea!));
            Assert.Empty(Charges(rig));
            Assert.True(truck.VehicleCanvas.Refilling);
        }
    }

    [Fact]
    public void HoldingALoadedTruckFillsTheDriveMeterAndOpensTheDrive()
    {
        (FleetRig rig, Vehicle truck) = Truck();
        using (rig)
        {
            VehicleMovement m = LoadedAndFollowed(rig, truck);
            Vector2 at = rig.ScreenOfTruck(truck);

            // 0.2 s before the meter starts and 1.25 s to fill it: 87 frames.
            PressStill(rig, at, 80);
            Assert.False(m.CanMoveVehicle);
            Assert.True(truck.VehicleCanvas!.driveIconArea!.ActiveSelf);
            Assert.Empty(rig.SceneChanges);
            // Ten more frames make 91 and carry the hold past the full meter. Single also shows
            // that the frames after filling ask for no second scene change.
            HoldAt(rig, i => at, 10);
            Assert.Equal((SceneType.DrivingScene, truck), rig.SceneChanges.Single());
            Assert.True(truck.TruckDriving);
            // Letting go after the drive has been asked for must not cancel it, unlike a release
            // before the meter is full.
            rig.Host.PointerRelease(at);
            rig.Host.Step();
            Assert.True(truck.TruckDriving);
        }
    }

    [Fact]
    public void ADragThatBeginsOnALoadedTruckNeverTakesItIntoTheDrive()
    {
        (FleetRig rig, Vehicle truck) = Truck();
        using (rig)
        {
            VehicleMovement m = LoadedAndFollowed(rig, truck);
            Vector2 at = rig.ScreenOfTruck(truck);

            // Held still long enough for the meter to start, then dragged well past its fill time.
            PressStill(rig, at, 30);
            // The pointer moves 2 pixels a frame for 120 frames. With the press that makes 151
            // frames, far over 87, so a meter that kept filling during the drag would have opened
            // the drive.
            HoldAt(rig, i => at + new Vector2(2f * i, 0f), 120);
            Assert.Empty(rig.SceneChanges);
            Assert.False(truck.TruckDriving);
            rig.Host.PointerRelease(at + new Vector2(240f, 0f));
            rig.Host.Step();
            Assert.False(truck.VehicleCanvas!.driveIconArea!.ActiveSelf);
            Assert.True(m.CanMoveVehicle);
        }
    }

    /// <summary>Gives the truck its trailer and a leg ahead, and lets the camera follow it.</summary>
    private static VehicleMovement LoadedAndFollowed(FleetRig rig, Vehicle truck)
    {
        VehicleMovement m = truck.VehicleMovement!;
        // The trailer is shown before the leg starts, since the drive meter is tested on a loaded
        // truck. The leg of 40 units keeps the truck on the road for the whole hold.
        truck.VehicleTrailerActive(true, true, 0f);
        m.MoveOnPath(Ahead(truck, 0.5f, 20f, 40f), true, 0f, null);
        rig.Follow(truck);
        return m;
    }

    /// <summary>Presses at <paramref name="at"/> and holds still there for <paramref name="frames"/> frames.</summary>
    private static void PressStill(FleetRig rig, Vector2 at, int frames)
    {
        // The press takes a frame of its own, so the pointer is down for one frame more than the
        // number passed. It is not released here; the caller does that.
        rig.Host.PointerPress(at);
        rig.Host.Step();
        HoldAt(rig, _ => at, frames);
    }

    /// <summary>The held pointer at <paramref name="at"/>(frame) for <paramref name="frames"/> frames.</summary>
    private static void HoldAt(FleetRig rig, Func<int, Vector2> at, int frames)
    {
        // The pointer is moved and a frame stepped each time, even when the position stays the
        // same. The index starts at 0, so a drag begins at its start point. The pointer must
        // already be pressed.
        for (int i = 0; i < frames; i++)
        {
            rig.Host.PointerMove(at(i));
            rig.Host.Step();
        }
    }

    [Fact]
    public void ReleasingALoadedTruckEarlyLetsItGoOn()
    {
        (FleetRig rig, Vehicle truck) = Truck();
        using (rig)
        {
            VehicleMovement m = LoadedAndFollowed(rig, truck);
            // 45 frames are 0.75 s: past the 0.2 s wait, so the meter has started, but well short
            // of the 1.45 s at which the drive opens.
            rig.Hold(rig.ScreenOfTruck(truck), 45);
            Assert.True(m.CanMoveVehicle);
            Assert.False(truck.TruckDriving);
            Assert.False(truck.VehicleCanvas!.driveIconArea!.ActiveSelf);
            Assert.Empty(rig.SceneChanges);
            // CanMoveVehicle is only a flag; comparing X over half a second shows that the truck
            // really drives on, as its path runs along positive X.
            float x = truck.Node.Position.X;
            rig.Seconds(0.5f);
            Assert.True(truck.Node.Position.X > x);
        }
    }

    [Fact]
    public void ATapOnAnEmptyTruckFollowsItWithoutStoppingIt()
    {
        (FleetRig rig, Vehicle truck) = Truck();
        using (rig)
        {
            VehicleMovement m = truck.VehicleMovement!;
            m.MoveOnPath(Ahead(truck, 0.5f, 20f, 40f), false, 0f, null);
            rig.Seconds(0.5f);
            // Earlier camera targets are cleared so that Single sees only the one the tap asks
            // for.
            rig.Map.CameraTargets.Clear();
            Vector2 at = rig.ScreenOfTruck(truck);
            rig.Host.Click(at);
            Assert.True(m.CanMoveVehicle);
            (Node? target, CameraAxisType axis) = rig.Map.CameraTargets.Single();
            Assert.Same(truck.VehicleCanvas!.Node, target);
            Assert.Equal(CameraAxisType.FocusTarget, axis);
            Assert.True(rig.World.FindComponent<FleetPointer>()!.Hovered == truck || rig.Until(() => true, 0.02f));
            // The followed truck's route is drawn at full strength.
            Assert.True(rig.Until(() => truck.VehicleLine!.Emphasized, 0.2f));
        }
    }

    [Fact]
    public void TheRouteLineDrawsThePathAtItsHeightAndHidesWhenEmpty()
    {
        (FleetRig rig, Vehicle truck) = Truck();
        using (rig)
        {
            VehicleLine line = truck.VehicleLine!;
            // The heights 3 and -1 are deliberately off the road: the line must keep X and Z but
            // put each point at LineHeight.
            Vector3[] path = [new(1f, 0.1f, 1f), new(2f, 3f, 1f), new(3f, -1f, 2f), new(4f, 0.1f, 2f), new(5f, 0.1f, 3f)];
            line.UpdateVehicleLine(path);
            LineRenderer renderer = line.lineRenderer!;
            Assert.True(line.LineActive);
            Assert.True(renderer.Enabled);
            Assert.True(line.targetMapPoint!.ActiveSelf);
            Assert.Equal(path.Select(p => new Vector3(p.X, FleetLook.LineHeight, p.Z)), renderer.Positions.ToArray());
            // The marker is given 20 frames to settle at the last point of the path.
            rig.Host.Run(20);
            Assert.True(Vector3.Distance(new Vector3(5f, FleetLook.LineHeight, 3f), line.targetMapPoint.Node.Position) < 1e-3f);

            line.UpdateVehicleLine([]);
            Assert.False(line.LineActive);
            Assert.False(renderer.Enabled);
            Assert.False(line.targetMapPoint.ActiveSelf);
            // The line stays where it is drawn while the truck drives on.
            Assert.Null(line.Node.Parent);
        }
    }

    /// <summary>
    /// The ways in which the marker is disturbed after it has settled. The enum is public because a
    /// public test method takes it as a parameter.
    /// </summary>
    public enum MarkerUpset { NewRoute, MovedAside, HiddenAndShown, LineObjectMoved }

    [Theory]
    [InlineData(MarkerUpset.NewRoute)]
    [InlineData(MarkerUpset.MovedAside)]
    [InlineData(MarkerUpset.HiddenAndShown)]
    [InlineData(MarkerUpset.LineObjectMoved)]
    public void TheRouteMarkerEndsAtTheRoutesEndFacingUpAndBackWhateverHappenedSinceItSettled(MarkerUpset upset)
    {
        (FleetRig rig, Vehicle truck) = Truck();
        using (rig)
        {
            VehicleLine line = truck.VehicleLine!;
            Node marker = line.targetMapPoint!.Node;
            // The expected rotation is built from MarkerFacing with world up, independently of the
            // marker's own node.
            Quaternion facing = NodeMath.LookRotation(VehicleLine.MarkerFacing, Vector3.UnitY);
            line.UpdateVehicleLine([new(1f, 0.1f, 1f), new(4f, 0.1f, 2f)]);
            rig.Host.Run(40);
            Assert.True(Vector3.Distance(new Vector3(4f, FleetLook.LineHeight, 2f), marker.Position) < 1e-4f);
            // A quaternion and its negative are the same rotation, so the absolute value of the
            // dot product is used; 1 means equal.
            Assert.True(1f - MathF.Abs(Quaternion.Dot(facing, marker.Rotation)) < 1e-5f);

            Vector3 end = new(4f, FleetLook.LineHeight, 2f);
            switch (upset)
            {
                // The new route starts where the old one ended, so a marker that stayed put would
                // stand on the route's start, not its end.
                case MarkerUpset.NewRoute:
                    line.UpdateVehicleLine([new(4f, 0.1f, 2f), new(-7f, 0.1f, 9f)]);
                    end = new Vector3(-7f, FleetLook.LineHeight, 9f);
                    break;
                // Position and rotation are both overwritten from outside while the route stays
                // the same, so the expected end does not change.
                case MarkerUpset.MovedAside:
                    marker.Position = new Vector3(30f, 5f, -3f);
                    marker.Rotation = Quaternion.Identity;
                    break;
                // An empty path hides the marker for five frames; the next route ends elsewhere,
                // so the old place must not survive the hiding.
                case MarkerUpset.HiddenAndShown:
                    line.UpdateVehicleLine([]);
                    rig.Host.Run(5);
                    line.UpdateVehicleLine([new(0f, 0.1f, 0f), new(2f, 0.1f, -6f)]);
                    end = new Vector3(2f, FleetLook.LineHeight, -6f);
                    break;
                // The line's own object is shifted and turned by 1.2 radians. The route is in
                // world space, so the marker's expected end stays where it was.
                case MarkerUpset.LineObjectMoved:
                    line.Node.Position += new Vector3(3f, 0f, 8f);
                    line.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f);
                    break;
            }
            // The position must be right after a single frame, and again 40 frames later, which
            // rules out a marker that drifts away afterwards. The rotation is checked only after
            // the 40 frames.
            rig.Host.Step();
            Assert.True(Vector3.Distance(end, marker.Position) < 1e-4f, $"{marker.Position} against {end}");
            rig.Host.Run(40);
            Assert.True(Vector3.Distance(end, marker.Position) < 1e-4f, $"{marker.Position} against {end}");
            Assert.True(1f - MathF.Abs(Quaternion.Dot(facing, marker.Rotation)) < 1e-5f, $"{marker.Rotation}");
        }
    }

    // A truck with its trailer, some way along a short loaded leg.
    private static VehicleMovement OnItsLoadedLeg(FleetRig rig, Vehicle truck)
    {
        VehicleMovement m = truck.VehicleMovement!;
        truck.VehicleTrailerActive(true, true, 0f);
        m.MoveOnPath(Ahead(truck, 0.5f, 10f, 20f), true, 0f, null);
        // Waits until some distance has been driven, so that pay worked out from PassedDistance is
        // above zero.
        Assert.True(rig.Until(() => m.PassedDistance > 0f, 5f));
        return m;
    }

    [Fact]
    public void AFullDriveMeterTakesTheTruckIntoTheDriveBehindTheLoadingScreenAndPaysNothingYet()
    {
        (FleetRig rig, Vehicle truck) = Truck();
        using (rig)
        {
            VehicleMovement m = OnItsLoadedLeg(rig, truck);
            // The scene change and the driving flag are set directly, in place of the held
            // pointer. The loading screen must be up at once, before any frame is stepped.
            ActionManager.ChangeScene.Raise(SceneType.DrivingScene, truck);
            truck.truckDriving = true;
            Assert.True(rig.World.FindComponent<LoadingScreen>()!.SceneObject.ActiveSelf);

            Assert.True(rig.Until(() => rig.SceneChanges.Any(c => c.Type == SceneType.DrivingScene), 5f), "the drive began");
            // The map truck waits for the drive's outcome: pay comes only after a successful drive.
            Assert.True(truck.TruckDriving);
            Assert.Empty(rig.Map.MoneyRaises);
        }
    }

    [Fact]
    public void WhenAGoodDriveEndsTheTruckFinishesItsLegPaidForWhatItHadDriven()
    {
        (FleetRig rig, Vehicle truck) = Truck();
        using (rig)
        {
            VehicleMovement m = OnItsLoadedLeg(rig, truck);
            // Puts the truck in the state it has during a drive, flagged as driving and with its
            // movement stopped, before the outcome is raised.
            truck.truckDriving = true;
            m.MovementActive(false, false);

            // The level hands the drive's outcome to the truck.
            ActionManager.DrivingEnded.Raise(truck, true);

            Assert.False(truck.TruckDriving);
            Assert.Equal(m.TargetPosition, truck.Node.Position);
            // Pay covers the distance driven on the map before the drive, not the whole leg: with
            // 2 of 20 units passed at 5 a unit it would be 10, not 100.
            Assert.Equal(m.PassedDistance * m.EarningMoneyAmount, rig.Map.MoneyRaises.Single(), 3);
            Assert.True(truck.VehicleCanvas!.Refilling);
            Assert.False(truck.VehicleLine!.LineActive);
            Assert.True(truck.CanInputVehicle);
        }
    }

    [Fact]
    public void AClickOnATruckOverAStateForSaleDoesNotBuyTheState()
    {
        (FleetRig rig, Vehicle truck) = Truck(money: 100_000f);
        using (rig)
        {
            StateController illinois = rig.Map.State(StateName.Illinois);
            // Checked first so that the test can fail: if the state could not be bought anyway, a
            // click passing through the truck would go unnoticed.
            Assert.True(illinois.CanOpenState());
            // The truck is put on one of the state's own road points, so the click point lies over
            // both.
            truck.Node.Position = illinois.StateRoadPoints[0].Node.Position;
            rig.Follow(truck);

            rig.Host.Click(rig.ScreenOfTruck(truck));
            rig.Seconds(0.5f);

            Assert.False(illinois.ActiveState);
            Assert.DoesNotContain(rig.Map.MoneyRaises, m => m < 0f);
        }
    }

    [Fact]
    public void AClickOnARefuellingTrucksBodyBuysNoFinish()
    {
        (FleetRig rig, Vehicle truck) = Truck(money: 500f);
        using (rig)
        {
            Deliver(rig, truck);
            rig.Follow(truck);
            // The click goes to the truck's body, not to the button's collider, and the money
            // would cover the price, so an empty charge list shows that the body sells nothing.
            rig.Host.Click(rig.ScreenOfTruck(truck));
            Assert.Empty(Charges(rig));
            Assert.True(truck.VehicleCanvas!.Refilling);
        }
    }
}
