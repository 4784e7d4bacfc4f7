using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// A pool on a scene object of the level whose templates are keyed by a type and an index within it:
/// templates are cloned on first demand only, a request with a negative index draws one of the type's
/// templates, and idle objects are reused oldest-returned first. The vehicle and road-part spawners
/// are this with their own names and records.
/// </summary>
public abstract class IndexedSpawner<TKind, TEntry, TSlot, TComponent> : Component
    where TKind : struct, Enum
    where TEntry : class, IIndexedTemplate<TKind>
    where TSlot : class, IKeyedSlot<TKind>
    where TComponent : Component
{
    // Reused by every get: the type's templates in configuration order.
    [NotCloned] private readonly List<TEntry> matching = new();

    protected abstract string ParentName { get; }
    protected abstract TEntry[] Entries { get; }
    protected abstract List<TSlot> ActiveTable { get; }
    protected abstract List<TSlot> IdleTable { get; }
    protected abstract SceneObject? ParentObject { get; set; }
    protected abstract TSlot NewSlot(TKind kind, int index);
    protected abstract void SetIndex(TComponent component, int index);

    /// <summary>Makes the parent of idle objects and one record per entry in each table.</summary>
    protected void SetUp()
    {
        ParentObject = W.CreateObject(ParentName);
        IdleTable.Clear();
        ActiveTable.Clear();
        TEntry[] entries = Entries;
        for (int i = 0; i < entries.Length; i++)
        {
            if (entries[i] is not { } e) continue;
            ActiveTable.Add(NewSlot(e.Kind, e.Index));
            IdleTable.Add(NewSlot(e.Kind, e.Index));
        }
    }

    /// <summary>
    /// Makes idle objects until every configured key has at least <paramref name="count"/>, inactive at
    /// (0, 0, 0) as a settings-asset pool's starting instances are, and makes room for that many more
    /// handed out; returns the components made (into <paramref name="made"/>, when given). A caller
    /// that knows how many of a key it may hold at once then never has one cloned while it runs.
    /// </summary>
    public void Prepare(int count, List<TComponent>? made = null)
    {
        TEntry[] entries = Entries;
        for (int i = 0; i < entries.Length; i++)
        {
            if (entries[i] is not { Template: { } template } e) continue;
            TSlot? idle = Pooling.Find<TKind, TSlot>(IdleTable, e.Kind, e.Index);
            TSlot? active = Pooling.Find<TKind, TSlot>(ActiveTable, e.Kind, e.Index);
            if (idle is null || active is null) continue;
            // Room for all of them handed out at once, so that handing them out makes no garbage.
            active.Objects.EnsureCapacity(active.Objects.Count + count);
            while (idle.Objects.Count < count)
            {
                SceneObject obj = W.Instantiate(template, ParentObject?.Node);
                TComponent? component = obj.GetComponent<TComponent>();
                if (component is not null)
                {
                    SetIndex(component, e.Index);
                    made?.Add(component);
                }
                obj.GetComponent<IPooledObject>()?.ObjectCreated();
                obj.Node.Position = Vector3.Zero;
                idle.Objects.Add(obj);
                obj.SetActive(false);
            }
        }
    }

    /// <summary>The root component of an object of <paramref name="kind"/> (template
    /// <paramref name="index"/>, or any when negative) under <paramref name="parent"/> at
    /// <paramref name="position"/>; none for a key that is not configured.</summary>
    protected TComponent? Take(TKind kind, int index, Vector3 position, Node? parent)
    {
        TEntry? entry = Choose(kind, index);
        TSlot? idle = entry is null ? null : Pooling.Find<TKind, TSlot>(IdleTable, kind, entry.Index);
        TSlot? active = entry is null ? null : Pooling.Find<TKind, TSlot>(ActiveTable, kind, entry.Index);
        if (entry?.Template is null || idle is null || active is null)
        {
            Log.WarnOnce(GetType().Name + ":" + kind + ":" + index, "Pools", $"{GetType().Name} has no template {kind} #{index}; nothing was handed out.");
            return null;
        }

        SceneObject obj;
        TComponent? component;
        if (idle.Objects.Count == 0)
        {
            obj = W.Instantiate(entry.Template, parent);
            component = obj.GetComponent<TComponent>();
            if (component is not null) SetIndex(component, entry.Index);
        }
        else
        {
            obj = idle.Objects.RemoveFirst()!;
            Pooling.Reuse(obj, parent);
            component = obj.GetComponent<TComponent>();
        }
        Pooling.HandOut(obj, position);
        active.Objects.Add(obj);
        return component;
    }

    /// <summary>Parks <paramref name="obj"/> in the idle list of its key, oldest first out.</summary>
    protected void Put(SceneObject obj, TKind kind, int index)
    {
        if (obj is null || obj.IsDestroyed) return;
        Pooling.Find<TKind, TSlot>(ActiveTable, kind, index)?.Objects.Remove(obj);
        TSlot? idle = Pooling.Find<TKind, TSlot>(IdleTable, kind, index);
        if (idle is null) return;
        idle.Objects.Add(obj);
        Pooling.Park(obj, ParentObject?.Node);
    }

    private TEntry? Choose(TKind kind, int index)
    {
        matching.Clear();
        TEntry[] entries = Entries;
        for (int i = 0; i < entries.Length; i++)
        {
            if (entries[i] is { } e && EqualityComparer<TKind>.Default.Equals(e.Kind, kind)) matching.Add(e);
        }
        TEntry? chosen = null;
        if (index < 0) chosen = matching.RandomAt();
        else
        {
            for (int i = 0; i < matching.Count && chosen is null; i++)
            {
                if (matching[i].Index == index) chosen = matching[i];
            }
        }
        matching.Clear();
        return chosen;
    }
}
