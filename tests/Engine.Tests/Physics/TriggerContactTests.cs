/*
 * Checks trigger contacts by running whole headless worlds and reading what listeners heard. Truck
 * builds a moving body whose trigger volume hangs on a child object, each test sets gates against
 * it, and ContactLog on either side writes its enters and exits as text with the frame number. The
 * host has to run some frames before a test asserts, because contacts are found while it steps.
 * The second class reuses these helpers to show that a throwing listener does not silence the
 * other side.
 */
using System.Numerics;
using Quorvane.Engine;
using static Quorvane.Engine.Tests.Physics.PhysicsScene;

namespace Quorvane.Engine.Tests.Physics;

public sealed class TriggerContactTests
{
    /// <summary>
    /// Beside a collider it hears that collider's contacts; on the truck's root it hears those of
    /// the colliders on the child, through the body.
    /// </summary>
    internal sealed class ContactLog : Component, ITriggerListener
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// When set, an enter throws after its line is recorded, so the failed call still shows in
        /// Events. Exits are not affected.
        /// </summary>
        public bool Throw;

        public void OnTriggerEnter(Collider other)
        {
            // The name is that of the object holding the other collider, so a gate that meets the
            // truck logs "enter volume", the child's name, and not "enter truck".
            Events.Add($"enter {other.SceneObject.Name} @{World!.Time.FrameCount}");
            if (Throw) throw new InvalidOperationException("listener failed");
        }

        public void OnTriggerExit(Collider other) => Events.Add($"exit {other.SceneObject.Name} @{World!.Time.FrameCount}");
    }

    /// <summary>
    /// Body and log sit on the root and the colliders on the child, so a test passes only if
    /// contacts find their way from a child collider up to the body's object.
    /// </summary>
    internal static (SceneObject Truck, RigidBody Body, ContactLog Log) Truck(World world, Vector3 position, Vector3 velocity, bool withSolidBox = false)
    {
        SceneObject truck = world.CreateObject("truck");
        truck.Layer = Layers.Player;
        truck.Node.Position = position;
        RigidBody body = truck.AddComponent<RigidBody>();
        body.Velocity = velocity;
        ContactLog log = truck.AddComponent<ContactLog>();
        // The trigger volume sits on a child, as a model's parts would.
        SceneObject volume = truck.CreateChild("volume");
        BoxCollider box = volume.AddComponent<BoxCollider>();
        // Half the length is 2, so the volume reaches from z - 2 to z + 2 around the truck. The
        // distances and the frame expected in the tests rest on this.
        box.Size = new Vector3(2, 2, 4);
        box.IsTrigger = true;
        // Lies wholly inside the trigger, so the two colliders of one body overlap all the time.
        if (withSolidBox) volume.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.8f, 3.8f);
        return (truck, body, log);
    }

    [Fact]
    public void ATriggerCrossedByAMovingBodyReportsOneEnterAndOneExit()
    {
        HeadlessHost host = NewHost();
        World world = host.World;
        BoxCollider gate = Box(world, "part-trigger", new Vector3(0, 0, 20), new Vector3(10, 4, 1), Layers.Trigger, trigger: true);
        ContactLog gateLog = gate.SceneObject.AddComponent<ContactLog>();
        (SceneObject truck, _, ContactLog truckLog) = Truck(world, Vector3.Zero, new Vector3(0, 0, 15));

        int enteredAt = -1;
        // At 15 units a second z = 40 takes about 160 frames; 400 only stops a truck that never
        // gets there. The rear clears the gate's far face (20.5) at z = 22.5, so the exit is
        // reported well before the run ends.
        host.RunUntil(() =>
        {
            if (enteredAt < 0 && truckLog.Events.Count > 0) enteredAt = world.Time.FrameCount;
            return truck.Node.Position.Z > 40f;
        }, 400);

        Assert.Equal(2, truckLog.Events.Count);
        Assert.StartsWith("enter part-trigger", truckLog.Events[0]);
        Assert.StartsWith("exit part-trigger", truckLog.Events[1]);
        Assert.Equal(new[] { "enter volume", "exit volume" }, gateLog.Events.Select(e => e[..e.IndexOf(" @", StringComparison.Ordinal)]));
        // A pair that has separated must not stay in the physics world's count.
        Assert.Equal(0, world.Physics.ContactCount);
        // The front of the truck (z + 2) reaches the gate's near face (19.5) in the step that moves it
        // past z = 17.5: the 59th step of 0.3 units, which falls in frame 70 (50 steps per 60 frames).
        // Contacts are evaluated after the move of the same step, not one step late.
        Assert.Equal("enter part-trigger @70", truckLog.Events[0]);
    }

    [Fact]
    public void EveryColliderOfABodyMakesItsOwnContact()
    {
        HeadlessHost host = NewHost();
        BoxCollider gate = Box(host.World, "gate", new Vector3(0, 0, 5), new Vector3(10, 4, 1), trigger: true);
        ContactLog gateLog = gate.SceneObject.AddComponent<ContactLog>();
        (_, _, ContactLog truckLog) = Truck(host.World, Vector3.Zero, new Vector3(0, 0, 15), withSolidBox: true);

        // Sixty frames carry the truck to z = 15. Its rear is then at 13, past the gate's far face
        // at 5.5, so both colliders have come and gone.
        host.Run(60);

        // Trigger volume and solid box each enter and leave the gate once; the body hears both.
        Assert.Equal(4, truckLog.Events.Count);
        Assert.Equal(4, gateLog.Events.Count);
        Assert.Equal(2, gateLog.Events.Count(e => e.StartsWith("enter volume", StringComparison.Ordinal)));
    }

    [Fact]
    public void VelocityMovesTheNodeByItsStepEachPhysicsStep()
    {
        HeadlessHost host = NewHost();
        (SceneObject truck, RigidBody body, _) = Truck(host.World, new Vector3(1, 0, 0), new Vector3(0, 0, 15));

        host.Run(60); // one second: 50 physics steps of 0.02 s
        Assert.Equal(15f, truck.Node.Position.Z, 0.01f);
        // Exact on purpose: a velocity along z must leave x untouched.
        Assert.Equal(1f, truck.Node.Position.X);

        // A NaN velocity is ignored and the last good one stays. Once added to the position, NaN
        // would remain there through all later steps.
        body.Velocity = new Vector3(float.NaN, 0, 0);
        Assert.Equal(new Vector3(0, 0, 15), body.Velocity);
        body.Velocity = Vector3.Zero;
        host.Run(10);
        Assert.Equal(15f, truck.Node.Position.Z, 0.01f);
    }

    [Fact]
    public void DisablingOneSideEndsTheContactAndEnablingStartsANewOne()
    {
        HeadlessHost host = NewHost();
        World world = host.World;
        // The gate spans z -2 to 2 and the truck's volume -1 to 3, and neither moves. The events
        // therefore come from switching the gate off and on or destroying it, not from motion.
        BoxCollider gate = Box(world, "vehicle", new Vector3(0, 0, 0), new Vector3(2, 2, 4), Layers.Vehicle, trigger: true);
        (_, _, ContactLog truckLog) = Truck(world, new Vector3(0, 0, 1), Vector3.Zero);

        // Frames and physics steps do not pair up (50 steps to 60 frames), so a single frame may
        // hold no step. Three frames hold at least one.
        host.Run(3);
        Assert.Single(truckLog.Events);

        gate.SceneObject.SetActive(false);
        host.Run(3);
        Assert.Equal(2, truckLog.Events.Count);
        Assert.StartsWith("exit vehicle", truckLog.Events[1]);

        gate.SceneObject.SetActive(true);
        host.Run(3);
        Assert.Equal(3, truckLog.Events.Count);
        Assert.StartsWith("enter vehicle", truckLog.Events[2]);

        // Destroying counts as leaving too, and the listener can still read the name of the
        // destroyed gate.
        gate.SceneObject.Destroy();
        host.Run(3);
        Assert.Equal(4, truckLog.Events.Count);
        Assert.StartsWith("exit vehicle", truckLog.Events[3]);
    }

    [Fact]
    public void ContactsNeedABodyAndNeverPairABodyWithItself()
    {
        HeadlessHost host = NewHost();
        World world = host.World;
        // Two static triggers overlapping: nothing moves them, nothing is reported.
        BoxCollider a = Box(world, "a", Vector3.Zero, Vector3.One, trigger: true);
        // Without a listener here the empty event list checked below would prove nothing.
        a.SceneObject.AddComponent<ContactLog>();
        Box(world, "b", new Vector3(0.5f, 0, 0), Vector3.One, trigger: true);
        // A truck far away whose trigger and solid box overlap each other.
        (_, _, ContactLog truckLog) = Truck(world, new Vector3(100, 0, 0), Vector3.Zero, withSolidBox: true);

        host.Run(5);
        Assert.Empty(a.SceneObject.GetComponent<ContactLog>()!.Events);
        Assert.Empty(truckLog.Events);
        Assert.Equal(0, world.Physics.ContactCount);
    }

    [Fact]
    public void RemovingTheBodyEndsItsContacts()
    {
        HeadlessHost host = NewHost();
        World world = host.World;
        BoxCollider gate = Box(world, "gate", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        ContactLog gateLog = gate.SceneObject.AddComponent<ContactLog>();
        (_, RigidBody body, _) = Truck(world, Vector3.Zero, Vector3.Zero);

        host.Run(2);
        Assert.Single(gateLog.Events);

        // Only the body component goes. The volume still overlaps the gate, so the exit comes from
        // losing the body and not from moving apart.
        world.Destroy(body);
        host.Run(2);
        Assert.Equal(2, gateLog.Events.Count);
        Assert.StartsWith("exit volume", gateLog.Events[1]);
    }
}

/// <summary>
/// Both objects overlap from the start, so the enter comes within two frames. The gate's listener
/// throws, and the test wants the error in the log and the truck's own event delivered all the
/// same.
/// </summary>
[Collection(OnceWarningsCollection.Name)]
public sealed class TriggerListenerFailureTests : LogCapturingTest
{
    [Fact]
    public void AFailingListenerIsLoggedAndTheOthersStillHear()
    {
        HeadlessHost host = NewHost();
        BoxCollider gate = Box(host.World, "gate", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        gate.SceneObject.AddComponent<TriggerContactTests.ContactLog>().Throw = true;
        (_, _, TriggerContactTests.ContactLog truckLog) = TriggerContactTests.Truck(host.World, Vector3.Zero, Vector3.Zero);

        host.Run(2);
        Assert.Single(truckLog.Events);
        Assert.True(Sink.Contains("OnTriggerEnter on 'gate' failed"));
    }
}
