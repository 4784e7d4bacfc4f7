/*
 * Checks the decoration, particle, vehicle and road part pools through the static actions that
 * game code raises. The tests build a level, take objects out, return them and compare the idle
 * lists with the lists of objects in use. Which instance comes back matters as much as how many,
 * so many checks compare references. The handlers are static and outlive a level, hence the
 * clearing in Dispose.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game.Tests.pools;

public sealed class PoolTests : IDisposable
{
    public void Dispose() => ActionManager.ClearActionManagerData();

    /// <summary>
    /// The starting count is for the entry as a whole: 3 with two templates makes 3 objects, not 6.
    /// An entry with a count of 0 still gets its idle and active lists, in the order of the
    /// configuration.
    /// </summary>
    [Fact]
    public void SetUpMakesTheStartingDecorationsInactiveAtTheOriginUnderTheirParent()
    {
        var level = new PoolLevel(
        [
            new() { poolType = PoolType.SlimTree, startingCreateCount = 3, objectTemplates = [PoolLevel.Template("SlimA"), PoolLevel.Template("SlimB")] },
            new() { poolType = PoolType.Railing, startingCreateCount = 0, objectTemplates = [PoolLevel.Template("Railing")] },
        ]);
        PoolManager pool = level.Decorations;

        Assert.Equal(PoolManager.ParentObjectName, pool.pooledsParent!.Name);
        Assert.Equal([PoolType.SlimTree, PoolType.Railing], pool.onPools.Select(p => p.poolType));
        Assert.Equal([PoolType.SlimTree, PoolType.Railing], pool.actives.Select(p => p.poolType));
        List<SceneObject> slim = PoolLevel.Idle(pool.onPools, PoolType.SlimTree);
        Assert.Equal(3, slim.Count);
        Assert.All(slim, o =>
        {
            Assert.False(o.ActiveSelf);
            Assert.Same(pool.pooledsParent.Node, o.Node.Parent);
            Assert.Equal(Vector3.Zero, o.Node.Position);
            // ObjectCreated has been called once by set-up alone, before anything is handed out.
            Assert.Equal(1, o.GetComponent<PoolListener>()!.Created);
        });
        Assert.Empty(PoolLevel.Idle(pool.onPools, PoolType.Railing));
        Assert.All(pool.actives, a => Assert.Empty(a.list));
    }

    /// <summary>
    /// Three gets with nothing returned in between must give three objects. After three returns,
    /// three more gets must give the same three and make nothing.
    /// </summary>
    [Fact]
    public void GetsCreateWhileNothingIsIdleAndReuseAfterReturns()
    {
        var level = new PoolLevel([new() { poolType = PoolType.WiderTree, objectTemplates = [PoolLevel.Template("Wide")] }]);
        PoolManager pool = level.Decorations;
        SceneObject parent = level.World.CreateObject("Road");

        var first = new List<SceneObject>();
        for (int i = 0; i < 3; i++) first.Add(ActionManager.GetItemFromPool.Raise(PoolType.WiderTree, new Vector3(i, 0, 5), parent.Node)!);
        Assert.Equal(3, first.Distinct().Count());
        Assert.All(first, o => Assert.Same(parent.Node, o.Node.Parent));
        Assert.Equal(new Vector3(2, 0, 5), first[2].Node.Position);
        Assert.Equal(3, pool.actives[0].list.Count);

        foreach (SceneObject o in first) ActionManager.ReturnItemToPool.Raise(o, PoolType.WiderTree);
        Assert.Equal(3, pool.onPools[0].list.Count);
        Assert.Empty(pool.actives[0].list);
        // A return deactivates the object, moves it from the road back under the pool's parent and
        // calls ReturnPool once.
        Assert.All(first, o =>
        {
            Assert.False(o.ActiveSelf);
            Assert.Same(pool.pooledsParent!.Node, o.Node.Parent);
            Assert.Equal(1, o.GetComponent<PoolListener>()!.Returned);
        });

        var again = new List<SceneObject>();
        for (int i = 0; i < 3; i++) again.Add(ActionManager.GetItemFromPool.Raise(PoolType.WiderTree, Vector3.One, null)!);
        // Compared as sets, because this test leaves open the order in which idle objects are
        // reused.
        Assert.Equal(first.ToHashSet(), again.ToHashSet());
        Assert.All(again, o => Assert.True(o.ActiveSelf));
        // One call came from the making and the second from the reuse, so ObjectCreated must cope
        // with running more than once on the same object.
        Assert.All(again, o => Assert.Equal(2, o.GetComponent<PoolListener>()!.Created));
        // Inactive objects are searched too, so an extra object parked in the pool would raise the
        // count above 3.
        Assert.Equal(3, level.World.FindComponents<PoolListener>(includeInactive: true).Count);
    }

    /// <summary>
    /// The stray was made by the world and is in no active list. The pool type passed with the
    /// return alone decides where it is parked, and the next get of that type hands it out.
    /// </summary>
    [Fact]
    public void AReturnOfAnObjectThatWasNotHandedOutStillParksIt()
    {
        var level = new PoolLevel([new() { poolType = PoolType.Railing, objectTemplates = [PoolLevel.Template("Railing")] }]);
        SceneObject stray = level.World.CreateObject("Stray");

        ActionManager.ReturnItemToPool.Raise(stray, PoolType.Railing);

        Assert.Same(stray, level.Decorations.onPools[0].list.Single());
        Assert.False(stray.ActiveSelf);
        Assert.Same(stray, ActionManager.GetItemFromPool.Raise(PoolType.Railing, Vector3.Zero, null));
    }

    [Fact]
    public void AParticleReturnedWithADelayStaysOutAndPlayingUntilItHasPassed()
    {
        var level = new PoolLevel(particles: [new() { poolType = ParticleType.Confetti, startingCreateCount = 1, objectTemplates = [ParticleModels.Confetti()] }]);
        ParticleManager pool = level.Particles;
        SceneObject confetti = ActionManager.GetParticle.Raise(ParticleType.Confetti, new Vector3(3, 0, 3), null)!;
        // The one object made at set-up is now out, so the idle list is empty.
        Assert.Empty(pool.onPools[0].list);

        ActionManager.ReturnParticleToPool.Raise(confetti, ParticleType.Confetti, 2f);
        // The delay is 2 s: at 1.9 s the effect must still be in use, and at 2.1 s, after the next
        // run, it must be back.
        level.Host.RunSeconds(1.9f);
        Assert.True(confetti.ActiveSelf);
        Assert.Same(confetti, pool.actives[0].list.Single());

        level.Host.RunSeconds(0.2f);
        Assert.False(confetti.ActiveSelf);
        Assert.Same(confetti, pool.onPools[0].list.Single());
        Assert.Empty(pool.actives[0].list);
    }

    /// <summary>
    /// Once the pools are filled and one round has run, playing and returning effects must allocate
    /// no managed memory, however many are out at the same time up to the number kept ready.
    /// </summary>
    [Fact]
    public void EffectsKeptReadyForAFleetArePlayedAndReturnedWithoutMakingAnythingAndMoreStillComeWhenAsked()
    {
        var level = new PoolLevel(particles: ParticleModels.DefaultEntries());
        ParticleManager pool = level.Particles;
        int ready = ParticleModels.InUseAtOnce(200);
        pool.KeepReady(ready);
        Assert.All(pool.onPools, idle => Assert.Equal(ready, idle.list.Count));
        // Asking again for fewer makes nothing more.
        pool.KeepReady(ready / 2);
        // KeepReady fills up to a total and does not add to what is there, so half the number
        // leaves the lists as they were.
        Assert.All(pool.onPools, idle => Assert.Equal(ready, idle.list.Count));

        // Made once outside PlayAll, so the measured round does not pay for the array.
        ParticleType[] types = [ParticleType.Confetti, ParticleType.Dust];
        // Takes the full ready number of both types before any time passes, which empties their
        // idle lists. The returns fall due after 0.5 s, so the 1 s run that follows brings them
        // all back.
        void PlayAll()
        {
            for (int i = 0; i < ready; i++)
            {
                foreach (ParticleType type in types)
                {
                    SceneObject effect = ActionManager.GetParticle.Raise(type, new Vector3(i, 0, 0), null)!;
                    ActionManager.ReturnParticleToPool.Raise(effect, type, 0.5f);
                }
            }
        }
        // One busy round first: the delayed calls keep what they made for the next.
        PlayAll();
        level.Host.RunSeconds(1f);

        // The counter covers this thread only, and nothing but the round and its frames may stand
        // between the two readings; an assertion there could allocate and spoil the zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        PlayAll();
        level.Host.RunSeconds(1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(pool.onPools, idle => Assert.Equal(ready, idle.list.Count));

        // Beyond what was kept ready, a pool still grows.
        SceneObject? extra = null;
        // The loop runs ready + 1 times, so its last get finds the idle list empty and has to make
        // an object.
        for (int i = 0; i <= ready; i++) extra = ActionManager.GetParticle.Raise(ParticleType.Confetti, Vector3.Zero, null);
        Assert.NotNull(extra);
        Assert.Equal(ready + 1, pool.actives[0].list.Count);
    }

    /// <summary>
    /// Index -1 asks for any template of the type, and the vehicle reports the index that was
    /// picked. That index must be passed back on return, since it is part of the key of the idle
    /// list.
    /// </summary>
    [Fact]
    public void ARandomVehicleComesFromOneTemplateAndGoesBackToThatTemplatesList()
    {
        var level = new PoolLevel();
        VehicleSpawner spawner = level.Spawner;
        Assert.Equal(VehicleSpawner.ParentObjectName, spawner.vehiclesParent!.Name);
        Assert.Equal(4, spawner.pooleds.Count);

        var seen = new HashSet<int>();
        // With even draws, 60 rounds miss one of three templates about once in ten billion runs,
        // so the check on seen below is dependable.
        for (int i = 0; i < 60; i++)
        {
            Vehicle truck = level.GetVehicle(VehicleType.Truck, -1)!;
            Assert.StartsWith("Truck" + truck.VehicleIndex, truck.Name);
            seen.Add(truck.VehicleIndex);
            ActionManager.ReturnVehicle.Raise(truck.SceneObject, VehicleType.Truck, truck.VehicleIndex);
            // Type and index are matched together because Truck 0 and Car 0 share an index.
            VehiclePool idle = spawner.pooleds.Single(p => p.vehicleType == VehicleType.Truck && p.vehicleIndex == truck.VehicleIndex);
            Assert.Contains(truck.SceneObject, idle.list);
            // The truck just returned is the only idle one of its key, so asking for that index
            // must give the same instance. It is returned again to keep that true in the next
            // round.
            Assert.Same(truck, level.GetVehicle(VehicleType.Truck, truck.VehicleIndex));
            ActionManager.ReturnVehicle.Raise(truck.SceneObject, VehicleType.Truck, truck.VehicleIndex);
        }
        Assert.Equal([0, 1, 2], seen.Order());
        Assert.Equal("Car0", level.GetVehicle(VehicleType.Car, -1)!.Name);
    }

    /// <summary>
    /// Idle vehicles of a key form a queue: b goes back before a, so b comes out first although a
    /// was made first. A get sets the position but leaves the rotation as it was.
    /// </summary>
    [Fact]
    public void VehiclesOfOneKeyComeBackOldestReturnedFirstKeepingTheirRotation()
    {
        var level = new PoolLevel();
        Vehicle a = level.GetVehicle(VehicleType.Truck, 1)!;
        Vehicle b = level.GetVehicle(VehicleType.Truck, 1)!;
        Quaternion turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f);
        b.Node.Rotation = turned;

        ActionManager.ReturnVehicle.Raise(b.SceneObject, VehicleType.Truck, 1);
        ActionManager.ReturnVehicle.Raise(a.SceneObject, VehicleType.Truck, 1);

        Vehicle first = level.GetVehicle(VehicleType.Truck, 1, new Vector3(4, 0, 4))!;
        Assert.Same(b, first);
        Assert.Equal(new Vector3(4, 0, 4), first.Node.Position);
        // The dot product of two equal unit rotations is 1, and the margin is for rounding. A
        // rotation reset to none would give cos(0.6), about 0.83, and fail.
        Assert.True(Quaternion.Dot(turned, first.Node.Rotation) > 0.9999f);
        Assert.Same(a, level.GetVehicle(VehicleType.Truck, 1));
        // Both returned trucks are out again, so this get makes a third, which the count below
        // includes.
        Assert.NotSame(a, level.GetVehicle(VehicleType.Truck, 1));
        Assert.Equal(3, level.Spawner.actives.Single(p => p.vehicleIndex == 1 && p.vehicleType == VehicleType.Truck).list.Count);
    }

    /// <summary>
    /// The first row has a type without any template, asked for at random; the second has a known
    /// type with an index beyond its templates 0 to 2. Both must give null and a warning, not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(VehicleType.MiniTruck, -1)]
    [InlineData(VehicleType.Truck, 7)]
    public void AKeyThatIsNotConfiguredHandsOutNothingAndSaysSo(VehicleType type, int index)
    {
        var level = new PoolLevel();
        using LogCapture log = Log.Capture();

        Assert.Null(level.GetVehicle(type, index));
        Assert.Contains(log.Lines, e => e.Level == LogLevel.Warning && e.Message.Contains("no template", StringComparison.Ordinal));
    }

    [Fact]
    public void TheRoadPartSpawnerSetsThePartIndexOfWhatItMakes()
    {
        // No PoolLevel is built here, so the static actions have to be cleared by the test itself.
        ActionManager.ClearActionManagerData();
        var host = new HeadlessHost();
        static SceneObject MakePart(string name)
        {
            SceneObject t = SceneObject.CreateDetached(name);
            t.AddComponent<DrivingScenePart>();
            return t;
        }
        // Configured before its object is first active, as a level builder does.
        SceneObject holder = host.World.CreateObject("Parts");
        holder.SetActive(false);
        holder.AddComponent<ScenePartSpawner>().sceneParts =
        [
            new() { scenePartType = ScenePartType.Land, partIndex = 0, objectTemplate = MakePart("Land0") },
            new() { scenePartType = ScenePartType.Land, partIndex = 3, objectTemplate = MakePart("Land3") },
        ];
        holder.SetActive(true);

        DrivingScenePart part = ActionManager.GetScenePart.Raise(ScenePartType.Land, 3, Vector3.Zero, null)!;
        Assert.Equal(3, part.PartIndex);
        Assert.Equal("Land3", part.Name);
        ActionManager.ReturnScenePart.Raise(part.SceneObject, ScenePartType.Land, part.PartIndex);
        Assert.Same(part, ActionManager.GetScenePart.Raise(ScenePartType.Land, 3, Vector3.Zero, null));
    }
}
