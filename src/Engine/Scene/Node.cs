using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quorvane.Engine;

/// <summary>
/// The placement part of a scene object: local position, rotation and scale relative to the parent,
/// the world placement derived from them, and the ordered children. World values are cached and
/// recomputed only after something above them moved.
/// <para>A move does not mark the nodes below it. It stamps the change on the branch it belongs to
/// (the child of the top it hangs from), or on the top for the top's own move. A read compares the
/// node's last check with its branch's stamp and its top's, so a node of a quiet branch answers at
/// once, and one below a move looks up the chain, comparing each parent's version with the one it was
/// computed from. Moving a truck thus writes to the truck alone however many parts hang below it, also
/// when every part is read again each frame (as a renderer does), and the map's nodes stay current
/// while trucks and the camera move. Observers (colliders) are told at once, along the paths that lead
/// to one.</para>
/// </summary>
public sealed class Node
{
    private readonly List<Node> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    // The local values (or the parent) changed since the world values were computed.
    private bool localChanged = true;
    private int version;
    // The parent's version the world values were computed from.
    private int parentVersionSeen;
    // The epoch at which this node and every node above it were last found current.
    private long checkedAt = -1;
    // The node whose stamp says whether anything between the top and this one may have changed: the
    // child of the top it hangs from (itself at that depth and for a top).
    private Node holder;
    // The top it hangs from (itself for a top), whose own moves stamp only itself.
    private Node top;
    // On a branch: the epoch of the last change of any node in it. On a top: of the top itself.
    private long stamp;
    // The first observer lives in the node itself (a truck's collider, the usual case), so telling it
    // reads no list; any more go to the list.
    private INodeObserver? observer;
    private List<INodeObserver>? moreObservers;
    private int ownObservers;
    // Observers on this node and every node below it: where a move must be told at once.
    private int observedBelow;

    // Grows with every change of any node's local values or parent, in every world, so a stamp is later
    // than every check made before the change. Shared by threads (tests run worlds side by side), so it
    // only ever grows, atomically.
    private static long epoch;

    /// <summary>The interface rectangle on this node, told when the scale or turn it lays out with changes.</summary>
    internal UIRect? LayoutRect;

    internal Node(SceneObject owner)
    {
        SceneObject = owner;
        holder = this;
        top = this;
    }

    /// <summary>The object this node places.</summary>
    public SceneObject SceneObject { get; }

    /// <summary>The parent node; null at the top level.</summary>
    public Node? Parent { get; private set; }

    /// <summary>The children, in order.</summary>
    public IReadOnlyList<Node> Children => children;

    /// <summary>The number of children.</summary>
    public int ChildCount => children.Count;

    /// <summary>Grows every time this node's world placement may have changed; colliders and
    /// renderers compare it to know when to refresh what they derived from it.</summary>
    public int Version
    {
        get
        {
            Validate();
            return version;
        }
    }

    /// <summary>The child at <paramref name="index"/> in child order.</summary>
    public Node GetChild(int index) => children[index];

    /// <summary>The place among its siblings (among the level's top-level objects without a parent); -1 for a detached top.</summary>
    public int SiblingIndex => Parent?.children.IndexOf(this) ?? SceneObject.RootIndex;

    /// <summary>Position relative to the parent, in world units; non-finite values are refused.</summary>
    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = Sanitize(value, localPosition); MarkChanged(); }
    }

    /// <summary>Rotation relative to the parent, kept normalised; zero or non-finite values are refused.</summary>
    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = SanitizeRotation(value, localRotation); MarkChanged(); LayoutRect?.NodeTurnedOrScaled(); }
    }

    /// <summary>Scale relative to the parent; non-finite values are refused.</summary>
    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = Sanitize(value, localScale); MarkChanged(); LayoutRect?.NodeTurnedOrScaled(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (pitch about X, yaw about Y, roll about Z).</summary>
    public Vector3 LocalEulerAngles
    {
        get => NodeMath.ToEulerDegrees(localRotation);
        set => LocalRotation = NodeMath.FromEulerDegrees(value);
    }

    /// <summary>World position, in world units; setting it moves the node under its current parent.</summary>
    public Vector3 Position
    {
        get
        {
            Validate();
            return localToWorld.Translation;
        }
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
                return;
            }
            Matrix4x4.Invert(Parent.LocalToWorld, out Matrix4x4 inverse);
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    /// <summary>World rotation; setting it turns the node under its current parent.</summary>
    public Quaternion Rotation
    {
        get
        {
            Validate();
            return worldRotation;
        }
        set
        {
            LocalRotation = Parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
        }
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => NodeMath.ToEulerDegrees(Rotation);
        set => Rotation = NodeMath.FromEulerDegrees(value);
    }

    /// <summary>The product of the scales up the chain (exact when no parent is rotated against a
    /// non-uniform scale).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    /// <summary>The matrix from this node's space to world space (row vectors: scale, rotation, translation, then the parent's).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Validate();
            return localToWorld;
        }
    }

    /// <summary>The inverse of <see cref="LocalToWorld"/>.</summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out Matrix4x4 inverse);
            return inverse;
        }
    }

    /// <summary>The world direction of the node's +Z axis.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    /// <summary>The world direction of the node's +X axis.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    /// <summary>The world direction of the node's +Y axis.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>A point of this node's space in world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    /// <summary>A world point in this node's space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    /// <summary>A direction of this node's space in world space (rotation only, no scale).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Sets both local values at once; bad values are refused as by the properties.</summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = Sanitize(position, localPosition);
        localRotation = SanitizeRotation(rotation, localRotation);
        MarkChanged();
        LayoutRect?.NodeTurnedOrScaled();
    }

    /// <summary>Turns the node so that its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    /// <summary>Turns the node so that its forward axis points at <paramref name="target"/>, with <paramref name="up"/> as the up hint.</summary>
    public void LookAt(Vector3 target, Vector3 up)
    {
        Vector3 dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = NodeMath.LookRotation(Vector3.Normalize(dir), up);
    }

    /// <summary>
    /// Moves this node under <paramref name="parent"/> (or to the top of the level when null), last
    /// among its new siblings. With <paramref name="keepWorldPlacement"/> the world position, rotation
    /// and scale stay as they were; otherwise the local values stay and the world placement follows
    /// the new parent.
    /// </summary>
    public void SetParent(Node? parent, bool keepWorldPlacement = true)
    {
        if (parent == Parent) return;
        for (Node? p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                Log.Warn("Scene", $"'{SceneObject.Name}' cannot become a child of its own descendant; left where it was.");
                return;
            }
        }

        Matrix4x4 worldBefore = LocalToWorld;
        Vector3 worldPos = worldBefore.Translation;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;
        // Interface trees on both sides lay out again (a canvas may also have become nested or free).
        if (SceneObject.World is { } oldWorld) oldWorld.HierarchyVersion++;
        // Taken out of a tree being destroyed whole (by a destroy step), it no longer goes with it.
        SceneObject.GoesWithTree = false;
        UISystem? ui = SceneObject.World?.UIIfCreated;
        if (ui is not null && Parent is not null) ui.TreeReshaped(Parent.SceneObject);

        if (Parent is not null) Parent.children.Remove(this);
        else SceneObject.World?.RemoveRoot(SceneObject);
        Parent?.CountObservers(-observedBelow);

        Parent = parent;
        if (parent is not null) parent.children.Add(this);
        else SceneObject.World?.AddRoot(SceneObject);
        parent?.CountObservers(observedBelow);
        SetHolders(parent?.Parent is null ? this : parent.holder, parent?.top ?? this);
        // The body a collider below belongs to may be another now.
        if (observedBelow > 0) TellParentChanged();

        if (keepWorldPlacement) KeepWorldPlacement(worldBefore, worldPos, worldRot, worldScale);
        else MarkChanged();

        // An object built outside the level (a template) moved under one of the level's joins it.
        World? adoptedBy = SceneObject.World is null ? parent?.SceneObject.World : null;
        if (adoptedBy is not null) SceneObject.AdoptIntoWorld(adoptedBy);
        SceneObject.OnHierarchyActiveMaybeChanged(wasActive);
        adoptedBy?.Adopted(SceneObject);
        ui ??= SceneObject.World?.UIIfCreated;
        if (ui is not null && parent is not null) ui.TreeReshaped(parent.SceneObject);
    }

    private void KeepWorldPlacement(Matrix4x4 worldBefore, Vector3 worldPos, Quaternion worldRot, Vector3 worldScale)
    {
        // The local placement is the old world matrix seen from the new parent. Decomposing it keeps
        // the scale on the right axes when the parent is rotated against the child and scaled unevenly.
        Matrix4x4 local = worldBefore;
        bool exact = Parent is null
            || (Matrix4x4.Invert(Parent.LocalToWorld, out Matrix4x4 parentInverse) && IsFinite(local = worldBefore * parentInverse));
        if (exact && Matrix4x4.Decompose(local, out Vector3 scale, out Quaternion rotation, out Vector3 translation)
            && float.IsFinite(scale.X + scale.Y + scale.Z) && rotation.LengthSquared() > 1e-12f)
        {
            localScale = scale;
            localRotation = Quaternion.Normalize(rotation);
            localPosition = translation;
            MarkChanged();
            return;
        }

        // A parent scaled to zero (or a skew the matrix cannot express): keep what can be kept.
        Vector3 parentScale = Parent?.LossyScale ?? Vector3.One;
        localScale = new Vector3(
            parentScale.X != 0 ? worldScale.X / parentScale.X : worldScale.X,
            parentScale.Y != 0 ? worldScale.Y / parentScale.Y : worldScale.Y,
            parentScale.Z != 0 ? worldScale.Z / parentScale.Z : worldScale.Z);
        MarkChanged();
        Rotation = worldRot;
        Position = worldPos;
    }

    private static bool IsFinite(Matrix4x4 m) =>
        float.IsFinite(m.M11 + m.M12 + m.M13 + m.M14 + m.M21 + m.M22 + m.M23 + m.M24
            + m.M31 + m.M32 + m.M33 + m.M34 + m.M41 + m.M42 + m.M43 + m.M44);

    /// <summary>Moves this node to <paramref name="index"/> among its siblings (the level's top-level
    /// objects for a node without a parent).</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            SceneObject.World?.MoveRoot(SceneObject, index);
            return;
        }
        Parent.children.Remove(this);
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
        Parent.SceneObject.World?.UIIfCreated?.MarkTreeDirty(Parent.SceneObject);
    }

    /// <summary>Finds a descendant by name, depth first in child order.</summary>
    public Node? Find(string name)
    {
        foreach (Node child in children)
        {
            if (child.SceneObject.Name == name) return child;
            Node? deeper = child.Find(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    /// <summary>True when <paramref name="ancestor"/> is this node or one above it.</summary>
    public bool IsChildOf(Node ancestor)
    {
        for (Node? p = this; p is not null; p = p.Parent)
        {
            if (p == ancestor) return true;
        }
        return false;
    }

    internal void DetachForDestroy()
    {
        if (Parent is null) return;
        // What is read of it while it goes is where it was under its parent.
        Validate();
        Parent.children.Remove(this);
        Parent.CountObservers(-observedBelow);
        Parent = null;
        SetHolders(this, this);
    }

    /// <summary>Engine systems that cache a world placement (colliders) hear when it may have changed.</summary>
    internal void AddObserver(INodeObserver observer)
    {
        if (this.observer is null) this.observer = observer;
        else (moreObservers ??= new()).Add(observer);
        ownObservers++;
        CountObservers(1);
    }

    internal void RemoveObserver(INodeObserver observer)
    {
        if (this.observer == observer)
        {
            // The next in line moves up, so the order of telling stays that of adding.
            if (moreObservers is { Count: > 0 })
            {
                this.observer = moreObservers[0];
                moreObservers.RemoveAt(0);
            }
            else this.observer = null;
        }
        else if (moreObservers is null || !moreObservers.Remove(observer)) return;
        ownObservers--;
        CountObservers(-1);
    }

    private void CountObservers(int change)
    {
        if (change == 0) return;
        for (Node? n = this; n is not null; n = n.Parent) n.observedBelow += change;
    }

    private void MarkChanged()
    {
        localChanged = true;
        holder.stamp = Interlocked.Increment(ref epoch);
        if (observedBelow > 0) TellObservers();
    }

    private void SetHolders(Node newHolder, Node newTop)
    {
        holder = newHolder;
        top = newTop;
        // Below a top, each child holds the stamp of its own branch.
        for (int i = 0; i < children.Count; i++) children[i].SetHolders(Parent is null ? children[i] : newHolder, newTop);
    }

    // Every change is told, not only the first after a read; observers only queue work (once) and
    // never read placement here.
    private void TellObservers() => Tell(parentChanged: false);

    private void TellParentChanged() => Tell(parentChanged: true);

    private void Tell(bool parentChanged)
    {
        if (observer is not null)
        {
            TellOne(observer, parentChanged);
            if (moreObservers is not null)
            {
                for (int i = 0; i < moreObservers.Count; i++) TellOne(moreObservers[i], parentChanged);
            }
        }
        // A truck's own collider is most often all there is: its parts are then left untouched.
        if (observedBelow == ownObservers) return;
        for (int i = 0; i < children.Count; i++)
        {
            Node child = children[i];
            if (child.observedBelow > 0) child.Tell(parentChanged);
        }
    }

    private void TellOne(INodeObserver one, bool parentChanged)
    {
        if (parentChanged) one.ParentChanged(this);
        else one.PlacementMayHaveChanged(this);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Validate()
    {
        if (checkedAt < holder.stamp || checkedAt < top.stamp) Refresh();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Refresh()
    {
        long now = Volatile.Read(ref epoch);
        Node? parent = Parent;
        if (parent is null)
        {
            // A node detached for destroying keeps its last world values until it is moved.
            if (localChanged) Recompute(null);
        }
        else
        {
            parent.Validate();
            if (localChanged || parent.version != parentVersionSeen) Recompute(parent);
        }
        checkedAt = now;
    }

    private void Recompute(Node? parent)
    {
        // Scale, then rotation, then translation, written out: the rows of the rotation scaled, the
        // translation below them (what the two products would give, without them).
        Matrix4x4 local = Matrix4x4.CreateFromQuaternion(localRotation);
        local.M11 *= localScale.X; local.M12 *= localScale.X; local.M13 *= localScale.X;
        local.M21 *= localScale.Y; local.M22 *= localScale.Y; local.M23 *= localScale.Y;
        local.M31 *= localScale.Z; local.M32 *= localScale.Z; local.M33 *= localScale.Z;
        local.M41 = localPosition.X; local.M42 = localPosition.Y; local.M43 = localPosition.Z;
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * parent.localToWorld;
            worldRotation = Quaternion.Normalize(Quaternion.Concatenate(localRotation, parent.worldRotation));
            parentVersionSeen = parent.version;
        }
        localChanged = false;
        version++;
    }

    private Quaternion SanitizeRotation(Quaternion value, Quaternion previous)
    {
        // A zero quaternion (a default struct) would normalise to NaN and poison every child below.
        float lengthSquared = value.LengthSquared();
        if (float.IsFinite(lengthSquared) && lengthSquared > 1e-12f) return Quaternion.Normalize(value);
        Log.WarnOnce("node-rotation:" + SceneObject.Name, "Scene", $"'{SceneObject.Name}' was given a zero or non-finite rotation; kept the previous one.");
        return previous;
    }

    private Vector3 Sanitize(Vector3 value, Vector3 previous)
    {
        if (float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z)) return value;
        Log.WarnOnce("node-nan:" + SceneObject.Name, "Scene", $"'{SceneObject.Name}' was given a non-finite placement; kept the previous one.");
        return previous;
    }
}

/// <summary>Notified when a node's world placement may have changed (it, or a node above it, moved).</summary>
internal interface INodeObserver
{
    void PlacementMayHaveChanged(Node node);

    /// <summary>The node or one above it has a new parent.</summary>
    void ParentChanged(Node node);
}

/// <summary>Rotation helpers in the engine's conventions: degrees, y up, z forward.</summary>
public static class NodeMath
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from Euler angles in degrees, applied Z, then X, then Y.</summary>
    public static Quaternion FromEulerDegrees(Vector3 euler) =>
        Quaternion.CreateFromYawPitchRoll(euler.Y * Deg2Rad, euler.X * Deg2Rad, euler.Z * Deg2Rad);

    /// <summary>Euler angles in degrees, each in [0, 360), that <see cref="FromEulerDegrees"/> turns back into <paramref name="q"/>.</summary>
    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Inverse of CreateFromYawPitchRoll (Y, then X, then Z order).
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap(pitch * Rad2Deg), Wrap(yaw * Rad2Deg), Wrap(roll * Rad2Deg));
    }

    /// <summary>A rotation whose forward (+Z) axis is <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        Vector3 right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-10f) right = Vector3.Cross(Vector3.UnitX, forward);
        if (right.LengthSquared() < 1e-10f) right = Vector3.UnitX;
        right = Vector3.Normalize(right);
        Vector3 newUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            newUp.X, newUp.Y, newUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees < 0) degrees += 360f;
        return degrees;
    }
}
