/*
 * Runs the real level headless and checks how the company spawns trucks up to its limit, sends
 * them out from its waiting queue, answers upgrades, and how long trips between neighbours take.
 * Each test builds its own FleetRig, which loads the level; Start then runs frames until the game
 * is running. From there the test moves time on by hand at 60 frames a second, so waits can be
 * checked to within a frame or two. Two tests put a counting wrapper around the static
 * ActionManager.GetRandomState, which still passes the question on to the lookup it replaced.
 */
using Quorvane.Engine;

namespace Quorvane.Game.Tests.fleet;

public sealed class CompanyTests
{
    [Fact]
    public void ANewGameHasNoTruckWithOneStateAndOneATenthOfASecondAfterTheSecondOpens()
    {
        using var rig = new FleetRig().Start();
        StateController first = rig.Map.State(StateName.Ohio);
        first.OnInteract(false);
        Assert.True(rig.Until(() => rig.Map.MapData.activeStates.Count >= 1, 1f));
        // With one state open there is nowhere to deliver to, so even after the wait that brings a
        // truck later in this test, none may come.
        rig.Seconds(0.1f);
        Assert.Empty(rig.Trucks);

        Assert.True(rig.Until(() => rig.Map.MapData.activeStates.Count == 2, 2f), "the free neighbour opened");
        rig.Host.Run(5); // 0.083 s: the routine waits
        Assert.Empty(rig.Trucks);
        // Seven frames after the opening make 0.117 s, just past the tenth of a second that five
        // frames had not reached.
        rig.Host.Run(2);
        Vehicle truck = Assert.Single(rig.Trucks);
        Assert.Equal(VehicleType.Truck, truck.VehicleType);
        Assert.Contains("checkpoint:" + CompanyController.NewTruckCheckpoint, rig.Analytics);
        Assert.False(truck.TrailerActive);
        Assert.NotNull(truck.VehicleMovement!.MainState);
        Assert.Contains(truck.VehicleMovement.MainState!.stateName, rig.Map.MapData.activeStates);

        rig.Seconds(2f);
        Assert.Single(rig.Trucks); // the limit is one truck
    }

    [Fact]
    public void ASavedGameFillsItsFleetAtStartWithoutOvershootingTheLimit()
    {
        using var rig = new FleetRig(FleetRig.Saved(3, 0f, FleetRig.Midwest)).Start();
        // Every restored state asks for a truck as well; the limit holds them all back.
        rig.Seconds(1f);
        Assert.Equal(3, rig.Trucks.Count);
        // A truck registered twice would fill the count of three with fewer vehicles.
        Assert.Equal(3, rig.Trucks.Distinct().Count());
    }

    [Fact]
    public void EveryTruckWaitingAtTheStartOfAFrameLeavesInItInQueueOrder()
    {
        using var rig = new FleetRig(FleetRig.Saved(3, 0f, FleetRig.Midwest));
        CompanyController company = rig.Company;
        var asked = new List<StateController?>();
        // The earlier lookup is kept and called by the wrapper, so the trucks still get real
        // states while the questions are recorded.
        Lookup<StateController?, StateController?> states = ActionManager.GetRandomState;
        ActionManager.GetRandomState = new Lookup<StateController?, StateController?>(exclude =>
        {
            asked.Add(exclude);
            return states.Raise(exclude);
        });
        rig.Start();
        // Until stops at the frame in which the third truck has joined the queue, before another
        // frame can send any of them off.
        Assert.True(rig.Until(() => company.waitingVehicles.Count == 3, 2f));
        // Each truck gets its own state, so that the order of the questions shows the order of departure.
        StateController[] homes = [rig.Map.State(StateName.Ohio), rig.Map.State(StateName.Michigan), rig.Map.State(StateName.Kentucky)];
        for (int i = 0; i < 3; i++) company.waitingVehicles[i].VehicleMovement!.SetMainState(homes[i]);
        // Questions asked while the fleet was spawning are dropped, so that the six counted below
        // belong to the single step that follows.
        asked.Clear();

        rig.Host.Step();

        // Two questions per truck (its delivery state, then its pick-up state), all three in this frame.
        Assert.Empty(company.waitingVehicles);
        Assert.Equal(6, asked.Count);
        // Positions 0, 2 and 4 hold the delivery questions, which exclude the truck's own state.
        // They must therefore read Ohio, Michigan, Kentucky, the order of the queue.
        Assert.Equal(homes, asked.Where((_, i) => i % 2 == 0));
    }

    [Fact]
    public void WithTwoStatesATruckDeliversToTheOtherStateAndPicksUpInItsOwn()
    {
        // With two open states, leaving out the truck's own leaves one answer, so the random
        // choice is certain.
        using var rig = new FleetRig(FleetRig.Saved(1, 0f, StateName.Ohio, StateName.Indiana)).Start();
        Vehicle truck = rig.FirstTruck();
        VehicleMovement movement = truck.VehicleMovement!;
        for (int trip = 0; trip < 2; trip++)
        {
            Assert.True(rig.Until(() => movement.Moving, 30f), "dispatched");
            // The home state has to be read before the delivery, because arriving makes the target
            // the new main state. The second trip thus runs the other way.
            StateController home = movement.MainState!;
            Assert.NotSame(home, movement.TargetState);
            Assert.Same(home, movement.PickUpPoint!.StateController);
            Assert.Same(movement.TargetState, movement.DeliveryPoint!.StateController);
            StateController target = movement.TargetState!;
            Assert.True(rig.Until(() => rig.Delivered.Count > trip, 40f), "delivered");
            Assert.Same(target, movement.MainState);
            Assert.Same(movement.DeliveryPoint, movement.LastTargetPoint);
        }
    }

    [Fact]
    public void AnyMovingTruckWithCargoIsNoneWhileEveryTruckIsOnItsEmptyLeg()
    {
        using var rig = new FleetRig(FleetRig.Saved(2, 0f, FleetRig.Midwest)).Start();
        Assert.True(rig.Until(() => rig.Trucks.Count == 2 && rig.Trucks.All(t => t.VehicleMovement!.Moving), 3f));
        Assert.All(rig.Trucks, t => Assert.False(t.VehicleMovement!.OnLoadedLeg));
        // Asked with true, the lookup wants a truck with cargo and gives null if there is none;
        // asked with false, it gives the first moving truck in the company's list.
        Assert.Null(ActionManager.GetAnyMovingVehicle.Raise(true));
        Assert.Same(rig.Trucks[0], ActionManager.GetAnyMovingVehicle.Raise(false));

        Assert.True(rig.Until(() => rig.Trucks.Any(t => t.TrailerActive), 60f), "a truck picked its load up");
        Vehicle loaded = rig.Trucks.First(t => t.TrailerActive);
        Assert.Same(loaded, ActionManager.GetAnyMovingVehicle.Raise(true));
    }

    [Fact]
    public void ATruckWithoutAnotherStateToGoToWaitsASecondAndTriesAgain()
    {
        using var rig = new FleetRig(FleetRig.Saved(1, 0f, StateName.Ohio, StateName.Indiana)).Start();
        Vehicle truck = rig.FirstTruck();
        Assert.True(rig.Until(() => truck.VehicleMovement!.Moving, 3f));
        int tries = 0;
        Lookup<StateController?, StateController?> states = ActionManager.GetRandomState;
        ActionManager.GetRandomState = new Lookup<StateController?, StateController?>(exclude =>
        {
            tries++;
            return states.Raise(exclude);
        });
        // A waiting truck whose state is gone from the map finds no trip.
        truck.VehicleMovement!.SetMainState(null);
        // The truck is put in the queue by hand, and the next step takes it out again to look for
        // a trip.
        rig.Company.AddWaitingVehicle(truck);
        rig.Host.Step();
        // One attempt asks twice, so the count goes from 2 to 4 with the second attempt. The truck
        // is out of the queue while it waits.
        Assert.Equal(2, tries);
        Assert.Empty(rig.Company.waitingVehicles);

        rig.Seconds(0.9f);
        Assert.Equal(2, tries);
        // 0.9 s and 0.2 s make 1.1 s, just past the one-second wait.
        rig.Seconds(0.2f);
        Assert.Equal(4, tries);
    }

    /// <summary>
    /// Each row raises one value above the saved game's one truck, speed level 0 and capacity level
    /// 0, and expects the other two unchanged.
    /// </summary>
    [Theory]
    [InlineData(UpgradeType.CarLimit, 2, 0, 0)]
    [InlineData(UpgradeType.CarSpeed, 1, 1, 0)]
    [InlineData(UpgradeType.CarCarryingCapacity, 1, 0, 1)]
    public void AnUpgradeChangesTheCompanyAndIsSaved(UpgradeType type, int trucks, int speedLevel, int capacityLevel)
    {
        using var rig = new FleetRig(FleetRig.Saved(1, 0f, FleetRig.Midwest)).Start();
        Vehicle truck = rig.FirstTruck();
        float speed = truck.VehicleMovement!.ActiveSpeed;
        float pay = truck.VehicleMovement.EarningMoneyAmount;
        int saves = rig.Map.Saves;

        ActionManager.UpgradePlayer.Raise(type);
        // Leaves time for the second truck, which is not there in the same frame as the higher
        // limit.
        rig.Seconds(0.2f);

        CompanyData company = rig.Map.Data.companyData;
        Assert.Equal(trucks, company.truckLimit);
        Assert.Equal(trucks, rig.Trucks.Count);
        Assert.Equal(speedLevel, company.vehicleSpeedLevel);
        Assert.Equal(capacityLevel, company.vehicleCapacityLevel);
        Assert.True(rig.Map.Saves > saves);
        // Trucks already on the road feel the speed and capacity levels at once.
        Assert.Equal(speed * (1f + FleetRates.SpeedPercentPerLevel / 100f * speedLevel), truck.VehicleMovement.ActiveSpeed, 4);
        // A level of 0 makes the factor 1, so rows that upgrade something else prove that the pay
        // stayed as it was.
        Assert.Equal(pay * (1f + FleetRates.CapacityPercentPerLevel / 100f * capacityLevel), truck.VehicleMovement.EarningMoneyAmount, 4);
    }

    /// <summary>
    /// Works out trip times from path lengths instead of driving them, so the game is never started
    /// here.
    /// </summary>
    [Fact]
    public void MostTripsBetweenNeighbouringStatesLastEightToFifteenSeconds()
    {
        using var rig = new FleetRig(FleetRig.Saved(1, 0f, StateName.Ohio));
        PathFinder finder = rig.World.FindComponent<PathFinder>()!;
        List<StateController> states = rig.Map.Manager.States;
        // The fixed seed picks the same points on each run, which keeps the result repeatable.
        var random = new Random(11);
        var seconds = new List<float>();
        // A state without road points must be skipped: picking from its empty list would throw.
        foreach (StateController home in states.Where(s => s.StateRoadPoints.Count > 0))
        {
            foreach (StateController next in home.neighbors.Where(n => n.StateRoadPoints.Count > 0 && states.Contains(n)))
            {
                // From where the last trip ended, to a pick-up at home, to a delivery next door.
                StatePoint start = home.StateRoadPoints[random.Next(home.StateRoadPoints.Count)];
                StatePoint pickUp = home.StateRoadPoints[random.Next(home.StateRoadPoints.Count)];
                StatePoint delivery = next.StateRoadPoints[random.Next(next.StateRoadPoints.Count)];
                // A pair without a path for either leg is left out; the count check below makes
                // sure that enough pairs remain.
                if (finder.GetVehiclePath(start, pickUp) is not { } empty || finder.GetVehiclePath(pickUp, delivery) is not { } loaded) continue;
                float length = Length(empty) + Length(loaded);
                seconds.Add(length / MainLevel.TruckSpeed + VehicleMovement.EmptyLegDelay + VehicleMovement.LoadedLegDelay);
            }
        }
        seconds.Sort();
        Assert.True(seconds.Count > 100);
        // The list has to be sorted for this. With 120 trips, the indexes 30, 60 and 90 give the
        // lower quartile, the median and the upper quartile; the outer two are allowed a wider
        // range.
        float median = seconds[seconds.Count / 2];
        Assert.InRange(median, 8f, 15f);
        Assert.InRange(seconds[seconds.Count / 4], 6f, 15f);
        Assert.InRange(seconds[seconds.Count * 3 / 4], 8f, 17f);
    }

    /// <summary>
    /// Adds up the gaps between consecutive positions: points at 0, 3 and 7 give 3 + 4 = 7. A path
    /// of one position or none has length 0.
    /// </summary>
    private static float Length(System.Numerics.Vector3[] path)
    {
        float total = 0f;
        for (int i = 1; i < path.Length; i++) total += System.Numerics.Vector3.Distance(path[i - 1], path[i]);
        return total;
    }
}
