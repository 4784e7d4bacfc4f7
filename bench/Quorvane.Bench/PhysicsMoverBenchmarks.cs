/*
 * Times a physics step over moving trigger boxes against a plain loop over pairs. Both sides start
 * from MoverFixture.Build, whose fixed seed gives the same layout for the same number of trucks.
 * MoverStepBenchmark steps the world and returns its contact count, while MoverPairsBenchmark
 * copies centres, half sizes and velocities into arrays and from then on moves and tests those
 * alone. Runs change positions and carry them into the next run, so each case builds its own
 * fixture in Setup, and every 25th step brings back the trucks that have left the map.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Bench;

/// <summary>
/// One physics step of a fleet: trucks as trigger boxes on moving bodies, driving straight across a
/// 600 x 600 map among 500 static trigger boxes (cities and road points). The body moves, the index
/// follows and the trigger contacts are worked out, as in the game. The baseline does the same moves
/// and finds the same touching pairs by testing every mover against every other box.
/// </summary>
internal static class MoverFixture
{
    public const int StaticBoxes = 500;

    public sealed class Fixture
    {
        public required World World { get; init; }
        public required RigidBody[] Bodies { get; init; }
        public required BoxCollider[] Movers { get; init; }
        public required BoxCollider[] Statics { get; init; }
    }

    public static Fixture Build(int movers)
    {
        var world = new World();
        // Static boxes are drawn before trucks, so they stand in the same places for any number of
        // movers.
        var random = new Random(11);
        var statics = new BoxCollider[StaticBoxes];
        for (int i = 0; i < StaticBoxes; i++)
        {
            SceneObject city = world.CreateObject("City" + i);
            city.Node.Position = new Vector3(random.NextSingle() * 600 - 300, 0, random.NextSingle() * 600 - 300);
            statics[i] = city.AddComponent<BoxCollider>();
            statics[i].Size = new Vector3(4, 1, 4);
            statics[i].IsTrigger = true;
        }
        var bodies = new RigidBody[movers];
        var boxes = new BoxCollider[movers];
        for (int i = 0; i < movers; i++)
        {
            SceneObject truck = world.CreateObject("Truck" + i);
            truck.Node.Position = new Vector3(random.NextSingle() * 600 - 300, 0.5f, random.NextSingle() * 600 - 300);
            float heading = random.NextSingle() * MathF.Tau;
            truck.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading);
            bodies[i] = truck.AddComponent<RigidBody>();
            // Turning +Z by the heading about Y gives (sin, 0, cos), so each truck drives along
            // the 3-unit side of its box. A heading of a quarter turn gives a velocity of (8, 0,
            // 0).
            bodies[i].Velocity = new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading)) * 8f;
            boxes[i] = truck.AddComponent<BoxCollider>();
            boxes[i].Size = new Vector3(1, 1, 3);
            boxes[i].IsTrigger = true;
        }
        return new Fixture { World = world, Bodies = bodies, Movers = boxes, Statics = statics };
    }

    /// <summary>Trucks that leave the map come back on the far side, so the density stays the same.</summary>
    public static void Wrap(Fixture f)
    {
        foreach (RigidBody b in f.Bodies)
        {
            Vector3 p = b.Node.Position;
            // Both coordinates change sign, not just the one that went over: (303, 50) becomes
            // (-300, -50). The velocity is untouched, so the truck drives back into the map, and
            // the clamp puts it on the edge, where the strict test no longer picks it.
            if (MathF.Abs(p.X) > 300 || MathF.Abs(p.Z) > 300) b.Node.Position = new Vector3(-Math.Clamp(p.X, -300, 300), p.Y, -Math.Clamp(p.Z, -300, 300));
        }
    }
}

public abstract class MoverStepBenchmark : IBenchmark
{
    private MoverFixture.Fixture fixture = null!;
    private int steps;

    /// <summary>
    /// Name and Baseline are built from this before Setup runs, so it has to be known without the
    /// fixture.
    /// </summary>
    private protected abstract int Movers { get; }

    public string Name => $"physics/step-{Movers}-moving-triggers";

    /// <summary>
    /// Has to match the Name of the MoverPairsBenchmark with the same count, letter for letter, for
    /// Program to pair them.
    /// </summary>
    public string? Baseline => $"physics/step-{Movers}-0-baseline, every pair";

    public void Setup()
    {
        fixture = MoverFixture.Build(Movers);
        // Fifty untimed steps cover one second of simulated time and two wraps before the runner's
        // own warm-up begins.
        for (int i = 0; i < 50; i++) Run();
    }

    public long Run()
    {
        ((IWorldSystem)fixture.World.Physics).PhysicsStep(0.02f);
        if (++steps % 25 == 0) MoverFixture.Wrap(fixture);
        return fixture.World.Physics.ContactCount;
    }
}

public sealed class Mover500StepBenchmark : MoverStepBenchmark
{
    private protected override int Movers => 500;
}

public sealed class Mover2000StepBenchmark : MoverStepBenchmark
{
    private protected override int Movers => 2000;
}

/// <summary>The same moves, and every mover's box tested against every other box.</summary>
public abstract class MoverPairsBenchmark : IBenchmark
{
    /// <summary>
    /// The three arrays share one index: movers come first, static boxes follow from index movers
    /// on. Static velocities stay zero and are not read.
    /// </summary>
    private Vector3[] positions = [];
    private Vector3[] velocities = [];
    private Vector3[] halfSizes = [];
    private int movers;
    private int steps;

    private protected abstract int Movers { get; }

    public string Name => $"physics/step-{Movers}-0-baseline, every pair";

    public void Setup()
    {
        MoverFixture.Fixture f = MoverFixture.Build(Movers);
        movers = f.Movers.Length;
        int total = movers + f.Statics.Length;
        positions = new Vector3[total];
        velocities = new Vector3[total];
        halfSizes = new Vector3[total];
        for (int i = 0; i < movers; i++)
        {
            positions[i] = f.Movers[i].Bounds.Center;
            // Read once and kept, which holds because the trucks drive straight and do not turn.
            halfSizes[i] = f.Movers[i].Bounds.Size * 0.5f;
            velocities[i] = f.Bodies[i].Velocity;
        }
        for (int i = 0; i < f.Statics.Length; i++)
        {
            positions[movers + i] = f.Statics[i].Bounds.Center;
            halfSizes[movers + i] = f.Statics[i].Bounds.Size * 0.5f;
        }
    }

    public long Run()
    {
        const float dt = 0.02f;
        for (int i = 0; i < movers; i++) positions[i] += velocities[i] * dt;
        // A truck covers 8 x 0.02 = 0.16 units a step, so it is at most 4 units past the edge when
        // the wrap comes.
        if (++steps % 25 == 0)
        {
            for (int i = 0; i < movers; i++)
            {
                Vector3 p = positions[i];
                // Same rule as MoverFixture.Wrap, and it must stay so for both cases to keep the
                // same moves.
                if (MathF.Abs(p.X) > 300 || MathF.Abs(p.Z) > 300) positions[i] = new Vector3(-Math.Clamp(p.X, -300, 300), p.Y, -Math.Clamp(p.Z, -300, 300));
            }
        }
        long touching = 0;
        for (int i = 0; i < movers; i++)
        {
            Vector3 a = positions[i], ha = halfSizes[i];
            // Starting at i + 1 counts each pair once, and since i stops at movers, two static
            // boxes are not compared.
            for (int j = i + 1; j < positions.Length; j++)
            {
                Vector3 d = Vector3.Abs(positions[j] - a), reach = ha + halfSizes[j];
                // Boxes touch when the centre distance is within the summed half sizes on all
                // three axes, edges included: half sizes 2 and 0.5 touch at 2.5 but not at 2.6.
                if (d.X <= reach.X && d.Y <= reach.Y && d.Z <= reach.Z) touching++;
            }
        }
        return touching;
    }
}

/// <summary>
/// 124,750 pairs of trucks plus 250,000 of truck and static box: 374,750 tests a run.
/// </summary>
public sealed class Mover500PairsBenchmark : MoverPairsBenchmark
{
    private protected override int Movers => 500;
}

/// <summary>
/// Four times the trucks make 2,999,000 tests a run, about eight times as many as with 500.
/// </summary>
public sealed class Mover2000PairsBenchmark : MoverPairsBenchmark
{
    private protected override int Movers => 2000;
}
