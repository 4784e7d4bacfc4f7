/*
 * Times two ways of answering ray and sphere queries over one seeded world: a loop over every
 * collider, and the calls on World.Physics. A case's Setup takes the fixture from Get, which
 * builds it on the first call and hands out the same object afterwards. CheckSameAnswers then puts
 * all prepared queries through both ways and throws on a difference, so no time is printed for a
 * case whose answers disagree. Each Run goes through the 64 prepared queries and returns a sum,
 * which the runner divides into time per query.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Bench;

/// <summary>
/// 5,000 static colliders spread like a map (boxes, spheres, capsules and small outlines with lakes
/// over 1,000 x 1,000 units), and the queries the road network and the input make among them. Each
/// indexed case sits beside a scan of every collider; both must give the same answers, which Setup
/// checks once.
/// </summary>
internal static class PhysicsFixture
{
    public const int ColliderCount = 5000;
    public const int QueriesPerRun = 64;

    /// <summary>
    /// Filled by the first Get without a lock, which suffices because Program sets up and measures
    /// its cases one after another.
    /// </summary>
    private static Fixture? shared;

    /// <summary>
    /// Query q is Rays[q], or SphereCentres[q] with SphereRadii[q], so the two sphere arrays must
    /// keep the same length and order. Colliders holds creation order, which the sphere check
    /// relies on.
    /// </summary>
    public sealed class Fixture
    {
        public required World World { get; init; }
        public required List<Collider> Colliders { get; init; }
        public required Ray[] Rays { get; init; }
        public required Vector3[] SphereCentres { get; init; }
        public required float[] SphereRadii { get; init; }
    }

    public static Fixture Get() => shared ??= Build();

    private static Fixture Build()
    {
        var world = new World();
        // The fixed seed repeats the layout, but the draws are taken in sequence: adding or moving
        // one NextSingle call changes the later positions, sizes and queries.
        var random = new Random(2026);
        var colliders = new List<Collider>(ColliderCount);
        for (int i = 0; i < ColliderCount; i++)
        {
            SceneObject obj = world.CreateObject($"c{i}");
            // The remainder picks the layer here and the shape in the switch below, so the two
            // must change together. With 5,000 objects each pairing occurs 1,250 times.
            obj.Layer = (i % 4) switch { 0 => Layers.State, 1 => Layers.Road, 2 => Layers.RoadPoint, _ => Layers.Vehicle };
            obj.Node.Position = new Vector3(random.NextSingle() * 1000 - 500, random.NextSingle() * 4, random.NextSingle() * 1000 - 500);
            obj.Node.EulerAngles = new Vector3(0, random.NextSingle() * 360, 0);
            Collider c;
            switch (i % 4)
            {
                case 0:
                    PolygonPrismCollider prism = obj.AddComponent<PolygonPrismCollider>();
                    // With s = 5 the outline is a 10 x 10 square whose right side is notched in to
                    // (2, 0), which makes it concave. The lake spans -3 to -1 by -1 to 1, clear of
                    // both the notch and the edges.
                    float s = 3 + random.NextSingle() * 6;
                    Vector2[] outline = [new(-s, -s), new(s, -s), new(s * 0.4f, 0), new(s, s), new(-s, s)];
                    Vector2[] lake = [new(-s * 0.6f, -s * 0.2f), new(-s * 0.2f, -s * 0.2f), new(-s * 0.2f, s * 0.2f), new(-s * 0.6f, s * 0.2f)];
                    prism.SetOutline(outline, lake);
                    prism.Top = 0.5f;
                    c = prism;
                    break;
                case 1:
                    BoxCollider box = obj.AddComponent<BoxCollider>();
                    box.Size = new Vector3(1 + random.NextSingle() * 8, 0.2f, 1 + random.NextSingle() * 8);
                    c = box;
                    break;
                case 2:
                    SphereCollider sphere = obj.AddComponent<SphereCollider>();
                    sphere.Radius = 0.2f + random.NextSingle();
                    c = sphere;
                    break;
                default:
                    CapsuleCollider capsule = obj.AddComponent<CapsuleCollider>();
                    capsule.Radius = 0.5f + random.NextSingle();
                    capsule.Height = 2 + random.NextSingle() * 4;
                    capsule.Direction = CapsuleAxis.Z;
                    c = capsule;
                    break;
            }
            colliders.Add(c);
        }

        var rays = new Ray[QueriesPerRun];
        var centres = new Vector3[QueriesPerRun];
        var radii = new float[QueriesPerRun];
        for (int q = 0; q < QueriesPerRun; q++)
        {
            // Node heights stay below 4, so rays starting at 6 begin above them. A slanted ray
            // falls 0.4 per unit of direction and reaches height 0 after 15, at most 7.5 units
            // sideways on each axis.
            var origin = new Vector3(random.NextSingle() * 1000 - 500, 6, random.NextSingle() * 1000 - 500);
            // Half straight down (placing road points on states), half slanted (taps through a camera).
            Vector3 direction = q % 2 == 0 ? -Vector3.UnitY : new Vector3(random.NextSingle() - 0.5f, -0.4f, random.NextSingle() - 0.5f);
            rays[q] = new Ray(origin, direction);
            centres[q] = origin with { Y = 1 };
            // Radii cycle through 5, 5.5, 6 and 6.5.
            radii[q] = 5 + 0.5f * (q % 4);
        }
        return new Fixture { World = world, Colliders = colliders, Rays = rays, SphereCentres = centres, SphereRadii = radii };
    }

    /// <summary>
    /// Each hit lowers the limit passed to the next Raycast, so later colliders need only be tested
    /// up to the best distance. The strict comparison keeps the earlier collider on a tie:
    /// distances 7, 4, 4 leave the second one. The null test accepts the first hit whatever its
    /// distance.
    /// </summary>
    public static long ScanRay(Fixture f, in Ray ray, out Collider? nearest)
    {
        nearest = null;
        float best = float.PositiveInfinity;
        List<Collider> all = f.Colliders;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].Raycast(ray, out RaycastHit hit, best) && (hit.Distance < best || nearest is null))
            {
                best = hit.Distance;
                nearest = all[i];
            }
        }
        // The number only feeds the sum that Run returns; it is neither a distance nor an index.
        // TreeRay uses the same expression, so the same collider adds the same amount either way.
        return nearest is null ? 0 : 1 + nearest.GetHashCode() % 7;
    }

    public static long TreeRay(Fixture f, in Ray ray, out Collider? nearest)
    {
        // On a tie in distance the index must choose the collider that comes first in Colliders,
        // or CheckSameAnswers throws.
        nearest = f.World.Physics.Raycast(ray, out RaycastHit hit) ? hit.Collider : null;
        return nearest is null ? 0 : 1 + nearest.GetHashCode() % 7;
    }

    public static int ScanSphere(Fixture f, Vector3 centre, float radius, List<Collider> results)
    {
        // Clear keeps the list's capacity, so a list reused by the caller allocates only while it
        // is still growing.
        results.Clear();
        List<Collider> all = f.Colliders;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].OverlapsSphere(centre, radius)) results.Add(all[i]);
        }
        return results.Count;
    }

    /// <summary>Throws unless the index and the scan agree on every prepared query.</summary>
    public static void CheckSameAnswers(Fixture f)
    {
        // Two separate lists are needed, since one list shared by both ways would be equal to
        // itself.
        var scan = new List<Collider>();
        var tree = new List<Collider>();
        int rayHits = 0, sphereHits = 0;
        for (int q = 0; q < QueriesPerRun; q++)
        {
            ScanRay(f, f.Rays[q], out Collider? a);
            TreeRay(f, f.Rays[q], out Collider? b);
            if (a != b) throw new InvalidOperationException($"Ray {q}: the scan found {a?.Name ?? "nothing"}, the index {b?.Name ?? "nothing"}.");
            if (a is not null) rayHits++;

            ScanSphere(f, f.SphereCentres[q], f.SphereRadii[q], scan);
            // The list is reused for every q, so OverlapSphere has to replace its contents;
            // leftovers from the previous query would fail the comparison.
            f.World.Physics.OverlapSphere(f.SphereCentres[q], f.SphereRadii[q], tree);
            // Order counts as well as content: the index must report colliders in creation order,
            // as the scan does.
            if (!scan.SequenceEqual(tree)) throw new InvalidOperationException($"Sphere {q}: the scan found {scan.Count} colliders, the index {tree.Count}, or in another order.");
            sphereHits += scan.Count;
        }
        // A fixture where every query finds nothing would prove little.
        if (rayHits == 0 || sphereHits == 0) throw new InvalidOperationException("The prepared queries hit nothing.");
    }
}

/// <summary>A query case over the shared fixture, checked first to answer as the other way does.</summary>
public abstract class PhysicsQueryBenchmark : IBenchmark
{
    /// <summary>
    /// Null until Setup has run. Program reads Name and Baseline before that, so neither may use
    /// the fixture.
    /// </summary>
    private protected PhysicsFixture.Fixture fixture = null!;

    public abstract string Name { get; }

    public virtual string? Baseline => null;

    public int OperationsPerRun => PhysicsFixture.QueriesPerRun;

    /// <summary>
    /// Each case repeats the check on the shared fixture. The scan side alone costs 64 x 5,000 ray
    /// tests and as many sphere tests, all outside the measured time.
    /// </summary>
    public void Setup()
    {
        fixture = PhysicsFixture.Get();
        PhysicsFixture.CheckSameAnswers(fixture);
    }

    public abstract long Run();
}

public sealed class RaycastScanBenchmark : PhysicsQueryBenchmark
{
    public override string Name => "physics/raycast-5000 (scan)";

    public override long Run()
    {
        long sum = 0;
        for (int q = 0; q < fixture.Rays.Length; q++) sum += PhysicsFixture.ScanRay(fixture, fixture.Rays[q], out _);
        return sum;
    }
}

public sealed class RaycastTreeBenchmark : PhysicsQueryBenchmark
{
    public override string Name => "physics/raycast-5000 (tree)";

    /// <summary>
    /// Must equal the scan case's Name exactly, because Program looks the baseline up by ordinal
    /// comparison and prints no ratio when it finds none.
    /// </summary>
    public override string? Baseline => "physics/raycast-5000 (scan)";

    public override long Run()
    {
        long sum = 0;
        for (int q = 0; q < fixture.Rays.Length; q++) sum += PhysicsFixture.TreeRay(fixture, fixture.Rays[q], out _);
        return sum;
    }
}

public sealed class OverlapSphereScanBenchmark : PhysicsQueryBenchmark
{
    /// <summary>
    /// Kept between runs so that the list grows during warm-up and not in the measured samples.
    /// </summary>
    private readonly List<Collider> results = new();

    public override string Name => "physics/overlap-sphere-5000 (scan)";

    public override long Run()
    {
        long sum = 0;
        for (int q = 0; q < fixture.SphereCentres.Length; q++)
            sum += PhysicsFixture.ScanSphere(fixture, fixture.SphereCentres[q], fixture.SphereRadii[q], results);
        return sum;
    }
}

public sealed class OverlapSphereTreeBenchmark : PhysicsQueryBenchmark
{
    private readonly List<Collider> results = new();

    public override string Name => "physics/overlap-sphere-5000 (tree)";

    public override string? Baseline => "physics/overlap-sphere-5000 (scan)";

    public override long Run()
    {
        // Adds up hit counts, so this total equals the scan case's total for the same fixture.
        long sum = 0;
        for (int q = 0; q < fixture.SphereCentres.Length; q++)
            sum += fixture.World.Physics.OverlapSphere(fixture.SphereCentres[q], fixture.SphereRadii[q], results);
        return sum;
    }
}
