using System.Numerics;

namespace Quorvane.Engine;

/// <summary>
/// The physics of a world: the colliders that are active and enabled, kept in a bounding-volume tree
/// (so a query among thousands visits a few dozen), queries against them, rigid bodies moved by their
/// velocity, and trigger contacts. Colliders follow their nodes: any move is picked up before the next
/// query or physics step, so queries always see current placements.
/// <para>Each physics step, after every component's own physics step: bodies move by velocity times
/// the step, then contacts are evaluated and reported (exits, then enters) to
/// <see cref="ITriggerListener"/> components. Queries may be made at any stage; they allocate nothing
/// once their result lists have grown.</para>
/// </summary>
public sealed partial class PhysicsWorld : IWorldSystem
{
    private readonly AabbTree tree = new();
    private readonly List<Collider> syncQueue = new();
    private readonly List<Collider> bodyColliders = new();
    private readonly List<RigidBody> bodies = new();
    private readonly List<Collider> candidates = new();
    private int nextId;
    private int triggerCount;

    public PhysicsWorld(World world)
    {
        World = world;
    }

    /// <summary>The world whose colliders these are.</summary>
    public World World { get; }

    /// <summary>Early among the engine systems of a physics step, so that later ones see this step's
    /// body positions.</summary>
    public int Order => 100;

    /// <summary>Colliders currently taking part (active, enabled, usable or not).</summary>
    public int ColliderCount { get; private set; }

    /// <summary>Rigid bodies currently moving.</summary>
    public int BodyCount => bodies.Count;

    // ---- registration ----

    internal void Register(Collider collider)
    {
        if (collider.Registered == this) return;
        if (collider.Id < 0) collider.Id = nextId++;
        collider.Registered = this;
        collider.Moved = false;
        collider.BodyStale = true;
        ColliderCount++;
        if (collider.IsTrigger) triggerCount++;
        collider.Node.AddObserver(collider);
        collider.MarkShapeDirty();
        // Built at the next query or step, so a collider configured right after it was added (an
        // outline set after AddComponent) is judged on its finished shape.
        collider.QueuedForSync = true;
        syncQueue.Add(collider);
    }

    internal void Unregister(Collider collider)
    {
        if (collider.Registered != this) return;
        collider.Node.RemoveObserver(collider);
        if (collider.Leaf != AabbTree.Null)
        {
            tree.Remove(collider.Leaf);
            collider.Leaf = AabbTree.Null;
        }
        UpdateBody(collider, null);
        collider.Registered = null;
        ColliderCount--;
        if (collider.IsTrigger) triggerCount--;
    }

    internal void Register(RigidBody body)
    {
        if (body.Registered == this) return;
        body.Registered = this;
        body.ListIndex = bodies.Count;
        bodies.Add(body);
        RefreshBodiesUnder(body.SceneObject);
    }

    internal void Unregister(RigidBody body)
    {
        if (body.Registered != this) return;
        int last = bodies.Count - 1;
        RigidBody moved = bodies[last];
        bodies[body.ListIndex] = moved;
        moved.ListIndex = body.ListIndex;
        bodies.RemoveAt(last);
        body.ListIndex = -1;
        body.Registered = null;
        // In a tree destroyed whole, the colliders below leave in the same pass, each dropping its body.
        if (!World.GoesWithDestroyedTree(body.SceneObject)) RefreshBodiesUnder(body.SceneObject);
    }

    internal void QueueSync(Collider collider) => syncQueue.Add(collider);

    internal void TriggerChanged(Collider collider, bool nowTrigger)
    {
        triggerCount += nowTrigger ? 1 : -1;
        LookForPairs(collider);
    }

    /// <summary>Called by a collider after it rebuilt its world shape: keeps its tree leaf in step.</summary>
    internal void ShapeSynced(Collider collider, bool usable)
    {
        if (!usable)
        {
            if (collider.Leaf != AabbTree.Null)
            {
                tree.Remove(collider.Leaf);
                collider.Leaf = AabbTree.Null;
            }
            return;
        }
        Aabb box = collider.SyncedBounds;
        Vector3 last = collider.LastCenter;
        collider.LastCenter = box.Center;
        // Things that have moved once are likely to move again: give them room so that small moves
        // leave the tree alone. Things that never moved keep a tight box.
        float size = MathF.Max(box.Size.X, MathF.Max(box.Size.Y, box.Size.Z));
        float margin = collider.Moved ? MathF.Max(0.25f, 0.1f * size) : 0f;
        if (collider.Leaf == AabbTree.Null)
        {
            collider.Leaf = tree.Insert(collider, box.Expanded(margin));
            LookForPairs(collider);
            return;
        }
        // A mover gets room ahead of it for the next dozen steps too, so a truck driving along leaves
        // the tree alone most steps instead of being reinserted every few: a body by its velocity, a
        // collider moved by its node by its last move (a jump, not a drive, gets no more than its size).
        Vector3 ahead = Vector3.Zero;
        if (collider.Body is { IsKinematic: false } body) ahead = body.Velocity * (PredictedSteps * World.Time.FixedDeltaTime);
        else if (collider.Moved)
        {
            ahead = (box.Center - last) * PredictedSteps;
            float reach = ahead.Length(), most = MathF.Max(1f, size);
            if (!(reach <= most)) ahead = reach > 0f && float.IsFinite(reach) ? ahead * (most / reach) : Vector3.Zero;
        }
        if (tree.Update(collider.Leaf, box, margin, ahead)) LookForPairs(collider);
    }

    /// <summary>Some collider's node moved (or its shape changed) since the last sync.</summary>
    internal bool HasQueuedSyncs => syncQueue.Count > 0;

    /// <summary>Brings every collider whose node moved (or whose shape changed) up to date.</summary>
    internal void SyncMoved()
    {
        // A sync never queues more work, so the list is stable while it is walked.
        for (int i = 0; i < syncQueue.Count; i++)
        {
            Collider c = syncQueue[i];
            c.QueuedForSync = false;
            if (c.Registered != this) continue;
            c.Sync();
            // A change of parent above it can change the body it belongs to; other moves cannot.
            if (!c.BodyStale) continue;
            c.BodyStale = false;
            UpdateBody(c, RigidBody.FindFor(c.SceneObject, null));
        }
        syncQueue.Clear();
    }

    private void UpdateBody(Collider collider, RigidBody? body)
    {
        if (collider.Body == body) return;
        bool had = collider.Body is not null;
        collider.Body = body;
        if (body is not null) LookForPairs(collider);
        if (body is not null && !had)
        {
            collider.BodyListIndex = bodyColliders.Count;
            bodyColliders.Add(collider);
        }
        else if (body is null && had)
        {
            int last = bodyColliders.Count - 1;
            Collider moved = bodyColliders[last];
            bodyColliders[collider.BodyListIndex] = moved;
            moved.BodyListIndex = collider.BodyListIndex;
            bodyColliders.RemoveAt(last);
            collider.BodyListIndex = -1;
        }
    }

    private void RefreshBodiesUnder(SceneObject obj)
    {
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider c && c.Registered == this)
            {
                UpdateBody(c, RigidBody.FindFor(obj, null));
                c.BodyStale = false;
            }
        }
        for (int i = 0; i < obj.Node.ChildCount; i++) RefreshBodiesUnder(obj.Node.GetChild(i).SceneObject);
    }

    private const float PredictedSteps = 12f;

    // ---- the physics step ----

    void IWorldSystem.PhysicsStep(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            RigidBody body = bodies[i];
            Vector3 v = body.Velocity;
            if (body.IsKinematic || v == Vector3.Zero) continue;
            body.Node.Position += v * dt;
        }
        SyncMoved();
        EvaluateContacts();
        DispatchContacts();
    }

    internal static bool Passes(Collider c, int layerMask, QueryTriggers triggers) =>
        (triggers == QueryTriggers.Include || !c.IsTrigger) && Layers.InMask(c.SceneObject.Layer, layerMask);

    internal static bool TryMakeBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, out ConvexShape box)
    {
        box = default;
        if (!Collider.IsFinite(center) || !Collider.IsFinite(halfExtents)) return false;
        if (!float.IsFinite(orientation.X + orientation.Y + orientation.Z + orientation.W)) return false;
        float length = orientation.Length();
        if (length < 1e-6f) return false;
        orientation = Quaternion.Normalize(orientation);
        box = ConvexShape.Box(center,
            Vector3.Transform(Vector3.UnitX, orientation),
            Vector3.Transform(Vector3.UnitY, orientation),
            Vector3.Transform(Vector3.UnitZ, orientation),
            Vector3.Abs(halfExtents));
        return true;
    }

    /// <summary>Checks the tree's structure; for tests.</summary>
    internal void ValidateIndex() => tree.Validate();

    internal int IndexHeight => tree.Height;
}
