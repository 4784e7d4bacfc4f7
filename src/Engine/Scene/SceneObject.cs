using System.Numerics;

namespace Quorvane.Engine;

/// <summary>
/// A named object of the scene: a layer, an active flag, a <see cref="Node"/> and components. An
/// object made with <see cref="CreateDetached"/> belongs to no world and is used as a template.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    // Kept up to date by every change of an active flag, a parent or destruction, so the frame loop's
    // check per component is one field rather than a walk up the tree.
    private bool activeInHierarchy = true;

    private SceneObject(string name, World? world)
    {
        Name = name;
        World = world;
        Node = new Node(this);
    }

    /// <summary>The object's name; <see cref="World.Find"/> paths are made of names.</summary>
    public string Name { get; set; }

    /// <summary>The physics and camera layer (see <see cref="Layers"/>); children made with <see cref="CreateChild"/> start on their parent's.</summary>
    public int Layer { get; set; }

    /// <summary>The object's placement and its place in the hierarchy.</summary>
    public Node Node { get; }

    /// <summary>The world the object lives in; null for a template.</summary>
    public World? World { get; private set; }

    /// <summary>The attached components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>True once the object has been destroyed (at the end of the frame that asked for it).</summary>
    public bool IsDestroyed { get; private set; }

    internal bool DestroyQueued { get; set; }

    /// <summary>Set when a destroy of its whole top-level tree reaches it (a bool: it fits where the
    /// object already has room); cleared if it leaves that tree. See <see cref="World.GoesWithDestroyedTree"/>.</summary>
    internal bool GoesWithTree;

    /// <summary>Place in the world's list of top-level objects; -1 when not at the top.</summary>
    internal int RootSlot = -1;

    /// <summary>Loading a level keeps this object and its children. One that sits under an object
    /// without the mark is moved to the top level (keeping its world placement) when a level loads.</summary>
    public bool SurvivesLevelLoad { get; set; }

    internal int RootIndex => World?.RootIndexOf(this) ?? -1;

    /// <summary>The object's own active flag, whatever its ancestors' are.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all of its ancestors are active (and it is not destroyed).</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>A new top-level object in <paramref name="world"/>, or under <paramref name="parent"/>.</summary>
    public static SceneObject Create(World world, string name, Node? parent = null)
    {
        var obj = new SceneObject(name, world);
        if (parent is null) world.AddRoot(obj);
        else obj.Node.SetParent(parent, keepWorldPlacement: false);
        return obj;
    }

    /// <summary>An object outside every world: a template to be cloned with <see cref="World.Instantiate"/>.</summary>
    public static SceneObject CreateDetached(string name) => new(name, null);

    /// <summary>A new child of this object, in the same world (or detached, for a template).</summary>
    public SceneObject CreateChild(string name, Vector3 localPosition = default)
    {
        var child = new SceneObject(name, World) { Layer = Layer };
        child.Node.SetParent(Node, keepWorldPlacement: false);
        child.Node.LocalPosition = localPosition;
        return child;
    }

    /// <summary>Sets the own active flag. Becoming active in the hierarchy creates the components never created (first activation) and runs the enable steps below; becoming inactive runs the disable steps and stops their routines. At once, also inside a frame.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    /// <summary>Adds a new component; it is created at once when the object is active in the hierarchy (at the end of a <see cref="World.Batch"/> inside one), else on first activation.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    /// <summary>Adds a new component of <paramref name="type"/>, as <see cref="AddComponent{T}"/> does.</summary>
    public Component AddComponent(Type type)
    {
        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component);
        return component;
    }

    internal void Attach(Component component)
    {
        component.SceneObject = this;
        components.Add(component);
        World?.ComponentAttached(component);
    }

    /// <summary>The first component of type <typeparamref name="T"/> that is not destroyed, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in components)
        {
            if (c is T t && c.Stage != ComponentStage.Destroyed) return t;
        }
        return null;
    }

    /// <summary>True, with the component, when <see cref="GetComponent{T}"/> finds one.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> that is not destroyed to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (Component c in components)
        {
            if (c is T t && c.Stage != ComponentStage.Destroyed) results.Add(t);
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or a descendant,
    /// depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own is not null) return own;
        // By index: a foreach over the read-only list would box an enumerator at every node.
        for (int i = 0; i < Node.ChildCount; i++)
        {
            T? found = Node.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>A new list of the components that <see cref="CollectInChildren{T}"/> finds.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        CollectInChildren(results, includeInactive);
        return results;
    }

    /// <summary>Adds the components of type <typeparamref name="T"/> on this object and its descendants to
    /// <paramref name="results"/>, depth first in child order; without <paramref name="includeInactive"/>
    /// only those active in the hierarchy.</summary>
    public void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        CollectBelow(results, includeInactive);
    }

    private void CollectBelow<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        GetComponents(results);
        for (int i = 0; i < Node.ChildCount; i++) Node.GetChild(i).SceneObject.CollectBelow(results, includeInactive);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Node? n = Node; n is not null; n = n.Parent)
        {
            T? found = n.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy()
    {
        if (World is null)
        {
            MarkDestroyedDetached();
            return;
        }
        World.Destroy(this);
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        activeInHierarchy = false;
        World = null;
    }

    private void MarkDestroyedDetached()
    {
        IsDestroyed = true;
        activeInHierarchy = false;
        for (int i = 0; i < Node.ChildCount; i++) Node.GetChild(i).SceneObject.MarkDestroyedDetached();
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        RefreshActiveInHierarchy();
        World?.HierarchyActiveChanged(this, wasActive, activeInHierarchy);
    }

    private void RefreshActiveInHierarchy()
    {
        bool now = !IsDestroyed && activeSelf && (Node.Parent is null || Node.Parent.SceneObject.activeInHierarchy);
        if (now == activeInHierarchy) return; // nothing below can change either
        activeInHierarchy = now;
        for (int i = 0; i < Node.ChildCount; i++) Node.GetChild(i).SceneObject.RefreshActiveInHierarchy();
    }

    internal void AdoptIntoWorld(World world)
    {
        World = world;
        for (int i = 0; i < Node.ChildCount; i++) Node.GetChild(i).SceneObject.AdoptIntoWorld(world);
    }

    public override string ToString() => Name;
}
