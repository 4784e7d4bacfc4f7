using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// A road point of the map. At initialisation it joins the state it lies on and links itself to its
/// nearest road-connected points, found through the physics: state surfaces on "State", road surfaces
/// on "Road", and a collider on every road point.
/// </summary>
public sealed class StatePoint : Component
{
    /// <summary>Height above the point from which the down rays start.</summary>
    public const float RayLift = 2f;

    /// <summary>Radius the neighbour search starts with.</summary>
    public const float ConnectionThreshold = 5f;

    /// <summary>How much the radius grows while nothing is found.</summary>
    public const float RadiusStep = 0.5f;

    /// <summary>Links kept per point, nearest first.</summary>
    public const int MaxNeighbors = 4;

    // The map is a few hundred units across: a search this wide has seen every point there is.
    private const float MaxRadius = 2000f;

    private static readonly int StateMask = Layers.GetMask("State");
    private static readonly int RoadMask = Layers.GetMask("Road");

    // Shared by every point: the search runs on the main thread only, one point at a time.
    [ThreadStatic] private static List<Collider>? overlapScratch;
    [ThreadStatic] private static List<StatePoint>? gatherScratch;

    public StateController? stateController;
    [NotCloned] public List<StatePoint> neighbors = new();

    /// <summary>The point's place in its path finder's network, for the route search.</summary>
    [NotCloned] internal int searchIndex = -1;

    public StateController? StateController
    {
        get => stateController;
        set => stateController = value;
    }

    public List<StatePoint> Neighbors
    {
        get => neighbors;
        set => neighbors = value;
    }

    /// <summary>Joins the state below, then links to the nearest points (radius 5).</summary>
    public void Initialize(List<StatePoint> allPoints)
    {
        AddPointToState();
        neighbors = GetNeighbors(allPoints, ConnectionThreshold);
    }

    /// <summary>Casts straight down from 2 units above the point against "State"; the state hit (on the
    /// collider's object or its nearest ancestor) becomes this point's state and lists the point.</summary>
    public void AddPointToState()
    {
        World world = W;
        if (!world.Physics.Raycast(Node.Position + Vector3.UnitY * RayLift, -Vector3.UnitY, out RaycastHit hit, float.PositiveInfinity, StateMask)) return;
        StateController? state = hit.SceneObject.GetComponentInParent<StateController>();
        if (state is null) return;
        stateController = state;
        state.AddRoadPoints(this);
    }

    /// <summary>
    /// Gathers the points whose colliders overlap a sphere of <paramref name="connectionThreshold"/>
    /// (growing by 0.5 until one is found), drops those with no road under the midpoint, and keeps the
    /// nearest four (equal distances in gathering order). <paramref name="allPoints"/> takes no part.
    /// </summary>
    public List<StatePoint> GetNeighbors(List<StatePoint> allPoints, float connectionThreshold)
    {
        World world = W;
        PhysicsWorld physics = world.Physics;
        List<Collider> overlaps = overlapScratch ??= new List<Collider>();
        List<StatePoint> gathered = gatherScratch ??= new List<StatePoint>();
        gathered.Clear();
        Vector3 here = Node.Position;

        float radius = connectionThreshold;
        while (true)
        {
            physics.OverlapSphere(here, radius, overlaps);
            for (int i = 0; i < overlaps.Count; i++)
            {
                StatePoint? other = overlaps[i].SceneObject.GetComponentInParent<StatePoint>();
                if (other is not null && !ReferenceEquals(other, this)) gathered.Add(other);
            }
            if (gathered.Count > 0 || radius >= MaxRadius || !float.IsFinite(radius)) break;
            radius += RadiusStep;
        }
        overlaps.Clear();

        var result = new List<StatePoint>(gathered.Count);
        for (int i = 0; i < gathered.Count; i++)
        {
            StatePoint other = gathered[i];
            Vector3 mid = (here + other.Node.Position) * 0.5f + Vector3.UnitY * RayLift;
            if (physics.Raycast(mid, -Vector3.UnitY, out _, float.PositiveInfinity, RoadMask)) result.Add(other);
        }
        gathered.Clear();

        // A stable order by distance: List.Sort is not stable, so equal distances fall back on the
        // gathering index.
        if (result.Count > 1)
        {
            var keys = new (float Distance, int Order)[result.Count];
            for (int i = 0; i < keys.Length; i++) keys[i] = (Vector3.Distance(here, result[i].Node.Position), i);
            StatePoint[] items = result.ToArray();
            Array.Sort(keys, items);
            result.Clear();
            result.AddRange(items);
        }
        if (result.Count > MaxNeighbors) result.RemoveRange(MaxNeighbors, result.Count - MaxNeighbors);
        neighbors = result;
        return result;
    }
}
