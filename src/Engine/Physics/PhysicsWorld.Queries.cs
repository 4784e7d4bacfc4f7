using System.Numerics;
using System.Runtime.InteropServices;

namespace Quorvane.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The nearest collider a ray enters within <paramref name="maxDistance"/> world units (unlimited
    /// by default) among those on <paramref name="layerMask"/>. Colliders the ray starts inside are not
    /// hit. Equal distances go to the collider enabled first. A ray with a zero or non-finite direction,
    /// a non-finite origin or a negative or NaN length answers no hit (logged once).
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything, QueryTriggers triggers = QueryTriggers.Include)
    {
        hit = default;
        if (!CheckRay(ray, maxDistance)) return false;
        var nearest = new NearestHit(maxDistance);
        WalkRay(ray, ref nearest, layerMask, triggers);
        if (nearest.Collider is null) return false;
        hit = new RaycastHit(nearest.Collider, ray.GetPoint(nearest.Limit), nearest.Normal, nearest.Limit);
        return true;
    }

    /// <inheritdoc cref="Raycast(Ray, out RaycastHit, float, int, QueryTriggers)"/>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything, QueryTriggers triggers = QueryTriggers.Include) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Every collider the ray enters within <paramref name="maxDistance"/>, nearest first (equal
    /// distances by enabling order), into <paramref name="results"/> (cleared first). Returns the count.
    /// </summary>
    public int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything, QueryTriggers triggers = QueryTriggers.Include)
    {
        results.Clear();
        if (!CheckRay(ray, maxDistance)) return 0;
        var all = new AllHits(ray, results, maxDistance);
        WalkRay(ray, ref all, layerMask, triggers);
        SortUtil.Sort(CollectionsMarshal.AsSpan(results), default(ByDistance));
        return results.Count;
    }

    /// <summary>
    /// The colliders on <paramref name="layerMask"/> that share a point with the sphere (touching
    /// counts), into <paramref name="results"/> (cleared first) in the order they were enabled — the
    /// same order whatever the index looks like. Returns the count. A non-finite centre or a negative
    /// or non-finite radius finds nothing (logged once).
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.Everything, QueryTriggers triggers = QueryTriggers.Include)
    {
        results.Clear();
        if (!CheckSphere(center, radius)) return 0;
        return Overlap(new SphereShape(center, radius), results, layerMask, triggers);
    }

    /// <summary>Whether any collider on <paramref name="layerMask"/> shares a point with the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.Everything, QueryTriggers triggers = QueryTriggers.Include) =>
        CheckSphere(center, radius) && Overlap(new SphereShape(center, radius), null, layerMask, triggers) > 0;

    /// <summary>
    /// The colliders on <paramref name="layerMask"/> that share a point with the box of
    /// <paramref name="halfExtents"/> around <paramref name="center"/>, turned by
    /// <paramref name="orientation"/>, into <paramref name="results"/> (cleared first) in the order they
    /// were enabled. Returns the count. Non-finite input finds nothing (logged once).
    /// </summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, List<Collider> results, int layerMask = Layers.Everything, QueryTriggers triggers = QueryTriggers.Include)
    {
        results.Clear();
        if (!CheckBox(center, halfExtents, orientation, out ConvexShape box)) return 0;
        return Overlap(new BoxShape(box), results, layerMask, triggers);
    }

    /// <summary>An axis-aligned <see cref="OverlapBox(Vector3, Vector3, Quaternion, List{Collider}, int, QueryTriggers)"/>.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, List<Collider> results, int layerMask = Layers.Everything, QueryTriggers triggers = QueryTriggers.Include) =>
        OverlapBox(center, halfExtents, Quaternion.Identity, results, layerMask, triggers);

    /// <summary>Whether any collider on <paramref name="layerMask"/> shares a point with the box.</summary>
    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Layers.Everything, QueryTriggers triggers = QueryTriggers.Include) =>
        CheckBox(center, halfExtents, orientation, out ConvexShape box) && Overlap(new BoxShape(box), null, layerMask, triggers) > 0;

    /// <summary>
    /// Walks the index along the ray, handing each passing collider it enters before the visitor's
    /// limit to the visitor; the limit may shrink as hits come in (the nearest-hit search).
    /// </summary>
    private void WalkRay<TVisitor>(in Ray ray, ref TVisitor visitor, int layerMask, QueryTriggers triggers)
        where TVisitor : struct, IRayVisitor
    {
        SyncMoved();
        if (tree.Root == AabbTree.Null) return;
        AabbTree.TreeNode[] nodes = tree.Nodes;
        int top = 0;
        tree.Push(ref top, tree.Root);
        while (top > 0)
        {
            int id = tree.Stack[--top];
            ref AabbTree.TreeNode n = ref nodes[id];
            if (!n.Box.IntersectRay(ray.Origin, ray.Direction, visitor.Limit, out _)) continue;
            if (!n.IsLeaf)
            {
                tree.Push(ref top, n.Left);
                tree.Push(ref top, n.Right);
                continue;
            }
            Collider c = n.Item!;
            if (!Passes(c, layerMask, triggers)) continue;
            if (c.RaycastInternal(ray, visitor.Limit, out float t, out Vector3 normal)) visitor.Visit(c, t, normal);
        }
    }

    /// <summary>
    /// The passing colliders that overlap <paramref name="shape"/>, added to <paramref name="results"/>
    /// in enabling order; with no list, stops at the first and answers 1. Returns the count.
    /// </summary>
    private int Overlap<TShape>(in TShape shape, List<Collider>? results, int layerMask, QueryTriggers triggers)
        where TShape : struct, IOverlapShape
    {
        SyncMoved();
        candidates.Clear();
        tree.Query(shape.Bounds, candidates);
        int found = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            Collider c = candidates[i];
            if (!Passes(c, layerMask, triggers) || !shape.Overlaps(c)) continue;
            found++;
            if (results is null) break;
            results.Add(c);
        }
        candidates.Clear();
        if (results is not null) SortUtil.Sort(CollectionsMarshal.AsSpan(results), default(ById));
        return found;
    }

    private interface IRayVisitor
    {
        float Limit { get; }

        void Visit(Collider collider, float distance, Vector3 normal);
    }

    /// <summary>Keeps the nearest hit; equal distances go to the collider enabled first.</summary>
    private struct NearestHit(float maxDistance) : IRayVisitor
    {
        public float Limit { get; private set; } = maxDistance;
        public Collider? Collider { get; private set; }
        public Vector3 Normal { get; private set; }

        public void Visit(Collider collider, float distance, Vector3 normal)
        {
            if (Collider is not null && !(distance < Limit) && !(distance == Limit && collider.Id < Collider.Id)) return;
            Limit = distance;
            Collider = collider;
            Normal = normal;
        }
    }

    private readonly struct AllHits(Ray ray, List<RaycastHit> results, float maxDistance) : IRayVisitor
    {
        public float Limit => maxDistance;

        public void Visit(Collider collider, float distance, Vector3 normal) =>
            results.Add(new RaycastHit(collider, ray.GetPoint(distance), normal, distance));
    }

    private interface IOverlapShape
    {
        Aabb Bounds { get; }

        bool Overlaps(Collider collider);
    }

    private readonly struct SphereShape(Vector3 center, float radius) : IOverlapShape
    {
        public Aabb Bounds => Aabb.FromCenter(center, new Vector3(radius));

        public bool Overlaps(Collider collider) => collider.OverlapsSphereInternal(center, radius);
    }

    private readonly struct BoxShape(ConvexShape box) : IOverlapShape
    {
        private readonly Aabb bounds = box.Bounds;

        public Aabb Bounds => bounds;

        public bool Overlaps(Collider collider) => collider.OverlapsConvexInternal(box, bounds);
    }

    private static bool CheckRay(in Ray ray, float maxDistance)
    {
        if (!ray.IsValid)
        {
            Log.WarnOnce("physics-query:ray", "Physics", $"A ray cast with origin {ray.Origin} and direction {ray.Direction} was ignored (zero or non-finite); it hits nothing.");
            return false;
        }
        if (!(maxDistance >= 0))
        {
            Log.WarnOnce("physics-query:ray-length", "Physics", $"A ray cast of length {maxDistance} was ignored; it hits nothing.");
            return false;
        }
        return true;
    }

    private static bool CheckSphere(Vector3 center, float radius)
    {
        if (Collider.IsFinite(center) && radius >= 0 && float.IsFinite(radius)) return true;
        Log.WarnOnce("physics-query:sphere", "Physics", $"A sphere query at {center} with radius {radius} was ignored; it finds nothing.");
        return false;
    }

    private static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, out ConvexShape box)
    {
        if (TryMakeBox(center, halfExtents, orientation, out box)) return true;
        Log.WarnOnce("physics-query:box", "Physics", $"A box query at {center} with half extents {halfExtents} was ignored; it finds nothing.");
        return false;
    }

    private readonly struct ById : IComparer<Collider>
    {
        public int Compare(Collider? x, Collider? y) => x!.Id.CompareTo(y!.Id);
    }

    private readonly struct ByDistance : IComparer<RaycastHit>
    {
        public int Compare(RaycastHit x, RaycastHit y)
        {
            int byDistance = x.Distance.CompareTo(y.Distance);
            return byDistance != 0 ? byDistance : x.Collider.Id.CompareTo(y.Collider.Id);
        }
    }
}
