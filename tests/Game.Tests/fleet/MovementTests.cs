/*
 * Drives trucks on the real map and checks how they follow a path, earn, break down, carry a
 * trailer, turn their canvas and wheels, and do all this without allocating. Most tests take a
 * pooled truck from Truck(), hand it positions through MoveOnPath and step the rig; the two
 * trailer tests follow the company's own truck through real trips instead. Truck() returns a
 * running rig that the caller must dispose, hence the using block around each such test. The test
 * paths run along X at one height, so a truck's X tells how far it has come.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game.Tests.fleet;

/// <summary>A company truck on the real map, driven along paths the test gives it.</summary>
public sealed class MovementTests
{
    /// <summary>
    /// Trucks and paths share this height, so that no vertical distance gets into the lengths and
    /// positions the tests compare.
    /// </summary>
    private const float Y = 0.1f;

    /// <summary>A running game whose company's own truck is parked out of the way, and one truck of
    /// the pool registered with the company but kept out of its queue.</summary>
    private static (FleetRig Rig, Vehicle Truck) Truck()
    {
        // The limit of one is used up by the truck that FirstTruck waits for, so the company has
        // no room to spawn another during the test.
        var rig = new FleetRig(FleetRig.Saved(1, 0f, StateName.Ohio, StateName.Indiana)).Start();
        rig.FirstTruck().SceneObject.SetActive(false);
        // The parked truck may still stand in the queue, from where the company would send it on a
        // trip.
        rig.Company.waitingVehicles.Clear();
        Vehicle truck = ActionManager.GetVehicle.Raise(VehicleType.Truck, 0, new Vector3(0f, Y, 0f), null)!;
        truck.Initalize(false);
        truck.VehicleMovement!.Initialize(rig.Company, null);
        rig.Host.Step();
        return (rig, truck);
    }

    /// <summary>
    /// Line(2f, 4f) gives the positions (2, 0.1, 0) and (4, 0.1, 0).
    /// </summary>
    private static Vector3[] Line(params float[] xs) => xs.Select(x => new Vector3(x, Y, 0f)).ToArray();

    /// <summary>
    /// Each row takes that many positions from the front of a three-position path; three is the
    /// shortest path that is driven.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void ALegOfThreePositionsIsDrivenAndAShorterOneGoesBackToTheQueue(int positions, bool driven)
    {
        (FleetRig rig, Vehicle truck) = Truck();
        using (rig)
        {
            int requeued = 0;
            // Counts this truck alone, so another vehicle joining the queue cannot change the
            // result.
            ActionManager.AddWaitingVehicle += v => requeued += v == truck ? 1 : 0;
            Vector3[] path = Line(2f, 4f, 6f)[..positions];

            truck.VehicleMovement!.MoveOnPath(path, false, 0f, null);
            // Checked before any frame has run: MoveOnPath itself decides whether the leg is
            // driven.
            Assert.Equal(driven, truck.VehicleMovement.Moving);
            // By 1.1 s a refused truck has been handed back to the queue once, and it still stands
            // at X = 0.
            rig.Seconds(1.1f);
            Assert.Equal(driven ? 0 : 1, requeued);
            Assert.Equal(driven, truck.Node.Position.X > 0f);
        }
    }

    [Fact]
    public void ATripOfFortyAndSixtyPaysAHundredUnitsAtTheEarningRateAndNotTheApproach()
    {
        (FleetRig rig, Vehicle truck) = Truck();
        using (rig)
        {
            VehicleMovement m = truck.VehicleMovement!;
            Assert.Equal(2.5f, m.EarningMoneyAmount);
            // The truck stands 5 units before the first path's start: that approach is not paid.
            truck.Node.Position = new Vector3(-5f, Y, 0f);
            // The end of the empty leg starts the loaded one through the callback, so both legs
            // count as one trip.
            m.MoveOnPath(Line(0f, 20f, 40f), false, VehicleMovement.EmptyLegDelay, () => m.MoveOnPath(Line(40f, 70f, 100f), true, VehicleMovement.LoadedLegDelay, null));
            Assert.Equal("$0.0", truck.EarningMoneyText!.Text);

            Assert.True(rig.Until(() => rig.Map.MoneyRaises.Count > 0, 40f), "paid");
            // 40 + 60 units at 2.5 make 250. Had the 5 units of approach been paid as well, it
            // would be 262.5.
            Assert.Equal(250f, rig.Map.MoneyRaises.Single(), 3);
            Assert.Same(truck, rig.Delivered.Single());
            Assert.True(truck.VehicleCanvas!.Refilling);
            // Path segments are credited at their full length, so the sum is exact although the
            // truck may stop slightly short of a position.
            Assert.Equal(100f, m.PassedDistance, 3);
        }
    }

    [Fact]
    public void AVehicleReachesEachPositionWithinAFifthOfAUnitAndNeverDrivesPastIt()
    {
        (FleetRig rig, Vehicle truck) = Truck();
        using (rig)
        {
            VehicleMovement m = truck.VehicleMovement!;
            // The gaps are uneven on purpose: 3 to 3.1 is shorter than the reach radius, so one
            // stop can lie within reach of two positions.
            Vector3[] path = Line(1f, 1.3f, 3f, 3.1f, 6f);
            m.MoveOnPath(path, false, 0f, null);
            float step = m.ActiveSpeed * rig.World.Time.FixedDeltaTime;
            // ActivePath loses positions from its front as they are reached, so a shorter array
            // tells that the truck has arrived somewhere.
            int remaining = path.Length;
            for (int frame = 0; frame < 300 && m.Moving; frame++)
            {
                rig.Host.Step();
                float x = truck.Node.Position.X;
                Assert.True(x <= 6f + 1e-4f, $"past the end at {x}");
                if (m.ActivePath.Length > 0) Assert.True(x <= m.ActivePath[0].X + 1e-4f, $"past {m.ActivePath[0].X} at {x}");
                if (m.ActivePath.Length < remaining)
                {
                    // The index of the first position not yet reached at the last check: 5 - 5 = 0
                    // at the start, 5 - 4 = 1 after one arrival.
                    Vector3 reached = path[path.Length - remaining];
                    // The position is read after the frame, so up to one step of travel is allowed
                    // on top of the radius.
                    Assert.True(Vector3.Distance(reached, truck.Node.Position) <= VehicleMovement.ReachRadius + step + 1e-4f);
                    remaining = m.ActivePath.Length;
                }
            }
            // The loop also ends after 300 frames, so this proves that the truck arrived rather
            // than ran out of time.
            Assert.False(m.Moving);
            Assert.True(truck.Node.Position.X >= 6f - VehicleMovement.ReachRadius);
            // Facing the way it drove.
            Assert.True(truck.Node.Forward.X > 0.9f);
        }
    }

    /// <summary>
    /// The rows stand on both sides of the two thresholds. At 70 percent, 200 trials scatter by
    /// about 3 points, so the range of 50 to 90 leaves some six times that on either side and
    /// chance hardly ever fails the test.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 0)]
    [InlineData(5, 50, 90)]
    [InlineData(11, 50, 90)]
    [InlineData(12, 100, 100)]
    public void BreakdownsStartAfterFiveLegsAtSeventyPercentAndAreCertainAtTwelve(int legs, int lowPercent, int highPercent)
    {
        (FleetRig rig, Vehicle truck) = Truck();
        using (rig)
        {
            const int trials = 200;
            int breakdowns = 0;
            for (int i = 0; i < trials; i++)
            {
                // The flag is cleared so that SetMoving(true) counts as a new departure, which is
                // when the breakdown is decided.
                truck.vehicleMoving = false;
                truck.movedTimes = legs;
                truck.SetMoving(true);
                // A breakdown sets the leg count back to 0, which is how it is recognised here; a
                // departure without one leaves the count alone.
                if (truck.MovedTimes == 0) breakdowns++;
                else Assert.Equal(legs, truck.MovedTimes);
            }
            int percent = breakdowns * 100 / trials;
            Assert.InRange(percent, lowPercent, highPercent);

            // An NPC vehicle keeps its count even at twelve legs, where a company truck is certain
            // to break down.
            truck.npcVehicle = true;
            truck.vehicleMoving = false;
            truck.movedTimes = 12;
            truck.SetMoving(true);
            Assert.Equal(12, truck.MovedTimes);
        }
    }

    [Fact]
    public void ABreakdownStopsTheTruckRaisesDustAndTheRepairLetsItGoOn()
    {
        (FleetRig rig, Vehicle truck) = Truck();
        using (rig)
        {
            VehicleMovement m = truck.VehicleMovement!;
            // At this count the breakdown is certain, so the test does not depend on chance.
            truck.movedTimes = Vehicle.BreakdownAlwaysFromLegs;
            m.MoveOnPath(Line(1f, 30f, 60f), false, 0f, null);
            rig.Seconds(0.2f);
            Assert.False(m.CanMoveVehicle);
            Assert.True(truck.VehicleCanvas!.Repairing);
            Assert.True(truck.VehicleCanvas.repairIconArea!.ActiveSelf);
            Assert.Contains(VornManagers.Instance.ParticleManager!.actives, a => a.poolType == ParticleType.Dust && a.list.Count == 1);
            float stoppedAt = truck.Node.Position.X;
            rig.Seconds(2f);
            // An exact comparison is right here, since a truck that is stopped is not moved at
            // all.
            Assert.Equal(stoppedAt, truck.Node.Position.X);

            // 0.5 s of delay and 1 / 0.065 s of repair with the garage at level 0.
            rig.Seconds(0.5f + 1f / 0.065f - 2.2f + 0.1f);
            // The repair ends after 0.5 + 15.4 = 15.9 s. The 2.2 s taken off above are the 0.2 s
            // and 2 s already run, so the clock now stands about 0.1 s past that end.
            Assert.False(truck.VehicleCanvas.Repairing);
            Assert.True(m.CanMoveVehicle);
            rig.Seconds(0.5f);
            Assert.True(truck.Node.Position.X > stoppedAt);
            Assert.False(truck.VehicleCanvas.repairIconArea.ActiveSelf);
        }
    }

    [Fact]
    public void TheTrailerComesAtThePickUpInAFreshColourAndGoesAQuarterSecondAfterTheDelivery()
    {
        using var rig = new FleetRig(FleetRig.Saved(1, 0f, StateName.Ohio, StateName.Indiana)).Start();
        Vehicle truck = rig.FirstTruck();
        SceneObject trailer = truck.TruckTrailer!;
        // An absent trailer is shrunk to nothing, so its scale tells whether it can be seen.
        Assert.Equal(Vector3.Zero, trailer.Node.LocalScale);
        var colours = new List<Material>();
        for (int trip = 0; trip < 3; trip++)
        {
            Assert.True(rig.Until(() => truck.TrailerActive, 60f), "picked up");
            // The material is noted at each pick-up; three different ones at the end mean that no
            // colour came twice in these trips.
            colours.Add(truck.truckTrailerRenderer!.SharedMaterial!);
            rig.Seconds(Vehicle.TrailerTweenSeconds + 0.05f);
            Assert.Equal(truck.defaultScale, trailer.Node.LocalScale);
            Assert.True(Vector3.Distance(trailer.Node.Position, truck.trailerPoint!.Node.Position) < 0.01f);

            Assert.True(rig.Until(() => !truck.TrailerActive, 60f), "delivered");
            // TrailerActive turns false at the delivery, but the trailer keeps its full size until
            // the detach delay is over. This looks 0.05 s before that.
            rig.Seconds(VehicleMovement.TrailerDetachDelay - 0.05f);
            Assert.Equal(truck.defaultScale, trailer.Node.LocalScale);
            // Covers the last 0.05 s of the delay and the whole shrinking, with 0.05 s to spare.
            rig.Seconds(Vehicle.TrailerTweenSeconds + 0.1f);
            Assert.Equal(Vector3.Zero, trailer.Node.LocalScale);
        }
        Assert.Equal(3, colours.Distinct().Count());
    }

    [Fact]
    public void TheTrailerStandsOnTheHitchThroughEveryStepOfALoadedLeg()
    {
        using var rig = new FleetRig(FleetRig.Saved(1, 0f, StateName.Ohio, StateName.Indiana)).Start();
        Vehicle truck = rig.FirstTruck();
        Node trailer = truck.TruckTrailer!.Node, hitch = truck.trailerPoint!.Node;
        Assert.True(rig.Until(() => truck.TrailerActive && truck.VehicleMovement!.Moving, 60f), "loaded and driving");
        int driven = 0;
        float worst = 0f;
        while (truck.VehicleMovement!.Moving && driven < 2000)
        {
            Vector3 before = hitch.Position, trailerBefore = trailer.Position;
            rig.Host.Step();
            // The step that ends the leg is left out, as the truck is no longer driving after it.
            if (!truck.VehicleMovement.Moving) break;
            // A frame without a physics step moves neither; in one with a step, the trailer is put
            // where the hitch stood before the truck's own step moved on.
            worst = MathF.Max(worst, Vector3.Distance(trailer.Position, hitch.Position == before ? trailerBefore : before));
            driven++;
        }
        // Without enough measured steps, the worst distance would stay 0 and prove nothing.
        Assert.True(driven > 100, $"drove {driven} steps");
        Assert.True(worst < 1e-4f, $"the trailer stood {worst} units off the hitch");
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.3f)]
    [InlineData(30f)]
    public void TheCanvasKeepsFacingTheCameraWhileTheTruckTurnsSlowlyOrSharply(float degreesPerStep)
    {
        (FleetRig rig, Vehicle truck) = Truck();
        using (rig)
        {
            Node canvas = truck.VehicleCanvas!.Node;
            Quaternion facing = NodeMath.LookRotation(-Vehicle.CanvasFacing, Vector3.UnitY);
            // The angle between two rotations is twice the arc cosine of their dot product. The
            // absolute value is taken because q and -q are the same rotation, and the cap at 1
            // keeps a rounding error from making Acos return NaN.
            float Error() => 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(canvas.Rotation, facing)))) * NodeMath.Rad2Deg;
            rig.Seconds(0.5f);
            Assert.True(Error() < 0.25f, $"settled at {Error()} degrees");
            float worst = 0f;
            // Forty degrees in all, however it comes: a slow drift must not slip by unnoticed.
            int steps = (int)MathF.Ceiling(40f / degreesPerStep);
            // 0.02 degrees gives 2000 steps and 0.3 gives 134. 30 gives 2 steps, which turn the
            // truck 60 degrees because the count is rounded up.
            for (int i = 0; i < steps; i++)
            {
                truck.Node.Rotation = Quaternion.Concatenate(truck.Node.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerStep * NodeMath.Deg2Rad));
                rig.Host.Step();
                // A sharp turn is followed in a few steps, not at once.
                if (degreesPerStep < 1f) worst = MathF.Max(worst, Error());
            }
            // Time for the canvas to catch up, which the sharp turn needs most: its error is not
            // measured on the way.
            rig.Seconds(0.5f);
            Assert.True(Error() < 0.25f, $"facing {Error()} degrees off after the turn");
            // The canvas turns a share of the way each step, so it trails a steady turn by a little.
            Assert.True(worst < 0.3f + 2f * degreesPerStep, $"up to {worst} degrees off while turning");
        }
    }

    [Fact]
    public void AfterAFailedDriveTheTruckStandsAtTheEndOfItsLegUnpaid()
    {
        (FleetRig rig, Vehicle truck) = Truck();
        using (rig)
        {
            VehicleMovement m = truck.VehicleMovement!;
            m.MoveOnPath(Line(1f, 30f, 60f), true, 0f, null);
            rig.Seconds(3f);
            // Ends the leg as failed while the truck is still on the road.
            truck.ComplateMovement(false);
            Assert.Equal(new Vector3(60f, Y, 0f), truck.Node.Position);
            Assert.False(m.Moving);
            Assert.Empty(rig.Map.MoneyRaises);
            // The delivery is reported and the refuel begins even though nothing was paid, so the
            // truck goes through the same end of trip as after a success.
            Assert.Same(truck, rig.Delivered.Single());
            Assert.True(truck.VehicleCanvas!.Refilling);
            Assert.False(truck.VehicleLine!.LineActive);
            Assert.True(truck.CanInputVehicle);
        }
    }

    [Fact]
    public void TrucksOnTheRoadAllocateNothingFrameByFrame()
    {
        (FleetRig rig, Vehicle first) = Truck();
        using (rig)
        {
            var trucks = new List<Vehicle> { first };
            // Eleven more trucks, two units apart on Z, in two alternating variants; half of all
            // twelve are loaded.
            for (int i = 1; i < 12; i++)
            {
                Vehicle t = ActionManager.GetVehicle.Raise(VehicleType.Truck, i % 2, new Vector3(0f, Y, i * 2f), null)!;
                t.Initalize(false);
                t.VehicleMovement!.Initialize(rig.Company, null);
                trucks.Add(t);
            }
            for (int i = 0; i < trucks.Count; i++)
            {
                // Points a unit apart: the trucks credit segments, write their labels and redraw their
                // routes many times in the measured frames.
                Vector3[] path = Enumerable.Range(0, 120).Select(k => new Vector3(k, Y, i * 2f)).ToArray();
                trucks[i].VehicleTrailerActive(i % 2 == 0, true, 0f);
                trucks[i].VehicleMovement!.MoveOnPath(path, i % 2 == 0, 0f, null);
            }
            // The pointer rests on a truck, so the work done for a truck under it is measured too.
            rig.Host.PointerMove(rig.ScreenOfTruck(first));
            // A second of driving first, so that what is allocated once at the start stays out of
            // the measurement.
            rig.Host.Run(60);

            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Host.Run(120);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // Shows that the trucks were really driving, since standing ones could pass without
            // allocating.
            Assert.All(trucks, t => Assert.True(t.VehicleMovement!.PassedDistance > 10f));
        }
    }

    /// <summary>Turns a quaternion the way wheels used to be turned, one step at a time, in every
    /// physics step in which the truck moved: the reference for where the wheels must stand.</summary>
    private sealed class WheelReference : Component
    {
        /// <summary>
        /// Starts unturned, as the wheels do, so the two can be compared directly.
        /// </summary>
        public Quaternion Turned = Quaternion.Identity;
        public int MovedSteps;
        private Vector3 last;

        protected override void OnStart() => last = Node.Position;

        protected override void OnPhysicsStep()
        {
            // A step that left the truck where it was turns nothing, so waiting and standing do
            // not count.
            if (Node.Position == last) return;
            last = Node.Position;
            MovedSteps++;
            // One full turn for each second of driving. Normalizing keeps rounding errors from
            // adding up over many steps.
            Turned = Quaternion.Normalize(Turned * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Tau * W.Time.FixedDeltaTime));
        }
    }

    /// <summary>
    /// 0 for the same rotation, about 0.29 for 90 degrees apart and 1 for a half turn. The limit of
    /// 1e-5 used below allows about half a degree.
    /// </summary>
    private static float Apart(Quaternion a, Quaternion b) => 1f - MathF.Abs(Quaternion.Dot(a, b));

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2.3f)]
    [InlineData(5f)]
    public void WheelsLeftAloneWhileNotDrawnStandAtTheirTurnWhenDrawnAgain(float seconds)
    {
        (FleetRig rig, Vehicle truck) = Truck();
        using (rig)
        {
            VehicleMovement m = truck.VehicleMovement!;
            RenderGroup group = m.wheelGroup!;
            // The pool's truck is a clone: its group tells its own movement.
            Assert.Same(m, group.Detail);
            Assert.Same(truck.SceneObject, group.SceneObject);
            Assert.NotEmpty(m.wheels);
            Quaternion[] before = m.wheels.Select(w => w.Node.LocalRotation).ToArray();
            // Added before the leg begins, so that the reference sees the first step of the drive.
            WheelReference reference = truck.SceneObject.AddComponent<WheelReference>();
            m.MoveOnPath(Line(2f, 30f, 60f, 90f), false, 0f, null);
            rig.Seconds(seconds);
            Assert.True(reference.MovedSteps > 10);

            // Nothing drew them: their nodes were not touched.
            Assert.Equal(before, m.wheels.Select(w => w.Node.LocalRotation));

            // Stands in for the renderer showing the vehicle: the wheels must make up all the
            // missed turns in this one call.
            group.DetailShown();
            Assert.All(m.wheels, w => Assert.True(Apart(reference.Turned, w.Node.LocalRotation) < 1e-5f, $"{w.Node.LocalRotation} against {reference.Turned}"));

            // Drawn every frame, they follow every step.
            for (int frame = 0; frame < 30; frame++)
            {
                rig.Host.Step();
                group.DetailShown();
                Assert.All(m.wheels, w => Assert.True(Apart(reference.Turned, w.Node.LocalRotation) < 1e-5f));
            }
        }
    }

    [Fact]
    public void WheelsOfAVehicleWithoutARenderGroupTurnEveryStep()
    {
        (FleetRig rig, Vehicle truck) = Truck();
        using (rig)
        {
            VehicleMovement m = truck.VehicleMovement!;
            // Without a group nothing can tell the movement that the wheels are being drawn, so
            // they may not wait for it and have to keep up by themselves.
            m.wheelGroup = null;
            WheelReference reference = truck.SceneObject.AddComponent<WheelReference>();
            m.MoveOnPath(Line(2f, 30f, 60f), false, 0f, null);
            for (int frame = 0; frame < 40; frame++)
            {
                rig.Host.Step();
                Assert.All(m.wheels, w => Assert.True(Apart(reference.Turned, w.Node.LocalRotation) < 1e-5f));
            }
            // Makes sure the truck moved in most of the 40 frames, as wheels at rest would match
            // the reference too.
            Assert.True(reference.MovedSteps > 30);
        }
    }
}
