using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// A pool kept in a settings asset: per type an idle list and a handed-out list, instances
/// pre-created at set-up from randomly drawn templates, idle objects reused at random. The decoration
/// pool and the particle pool are this with their own names and records.
/// </summary>
public abstract class TypedPoolAsset<TKind, TEntry, TSlot> : SettingsAsset
    where TKind : struct, Enum
    where TEntry : class, IPoolEntry<TKind>
    where TSlot : class, IKeyedSlot<TKind>
{
    protected abstract string ParentName { get; }
    protected abstract List<TEntry> Entries { get; }
    protected abstract List<TSlot> ActiveTable { get; }
    protected abstract List<TSlot> IdleTable { get; }
    protected abstract SceneObject? ParentObject { get; set; }
    protected abstract TSlot NewSlot(TKind kind);

    /// <summary>Makes the parent of idle objects, one record per entry in each table, and the entries'
    /// starting instances, inactive at (0, 0, 0).</summary>
    protected void SetUp()
    {
        SceneObject parent = World.CreateObject(ParentName);
        ParentObject = parent;
        IdleTable.Clear();
        ActiveTable.Clear();
        List<TEntry> entries = Entries;
        for (int e = 0; e < entries.Count; e++)
        {
            TEntry entry = entries[e];
            if (entry is null) continue;
            TSlot idle = NewSlot(entry.Kind);
            IdleTable.Add(idle);
            ActiveTable.Add(NewSlot(entry.Kind));
            for (int n = 0; n < entry.StartingCreateCount; n++)
            {
                if (!MakeIdle(entry, idle, parent)) break;
            }
        }
    }

    /// <summary>Makes idle instances until each type has <paramref name="count"/> in all, handed out
    /// or idle, with room in both lists for all of them at once: what a busy moment needs is then made
    /// beforehand instead of in the middle of a frame. A pool that still runs dry grows as before.</summary>
    protected void Reserve(int count)
    {
        if (ParentObject is not { } parent) return;
        List<TEntry> entries = Entries;
        for (int e = 0; e < entries.Count; e++)
        {
            if (entries[e] is not { } entry) continue;
            TSlot? idle = Pooling.Find<TKind, TSlot>(IdleTable, entry.Kind, 0);
            TSlot? active = Pooling.Find<TKind, TSlot>(ActiveTable, entry.Kind, 0);
            if (idle is null || active is null) continue;
            idle.Objects.EnsureCapacity(count);
            active.Objects.EnsureCapacity(count);
            for (int n = idle.Objects.Count + active.Objects.Count; n < count; n++)
            {
                if (!MakeIdle(entry, idle, parent)) break;
            }
        }
    }

    private bool MakeIdle(TEntry entry, TSlot idle, SceneObject parent)
    {
        SceneObject? template = entry.Templates.RandomAt();
        if (template is null) return false;
        SceneObject made = World.Instantiate(template, parent.Node);
        made.GetComponent<IPooledObject>()?.ObjectCreated();
        made.Node.Position = Vector3.Zero;
        idle.Objects.Add(made);
        made.SetActive(false);
        return true;
    }

    /// <summary>An idle object of <paramref name="kind"/> drawn at random, or a new one from a random
    /// template when none is idle, under <paramref name="parent"/> at <paramref name="position"/>.
    /// None for a type without an entry.</summary>
    protected SceneObject? Take(TKind kind, Vector3 position, Node? parent)
    {
        TEntry? entry = EntryOf(kind);
        TSlot? idle = Pooling.Find<TKind, TSlot>(IdleTable, kind, 0);
        TSlot? active = Pooling.Find<TKind, TSlot>(ActiveTable, kind, 0);
        if (entry is null || idle is null || active is null)
        {
            Log.WarnOnce(GetType().Name + ":" + kind, "Pools", $"{GetType().Name} has no entry for {kind}; nothing was handed out.");
            return null;
        }

        SceneObject? obj;
        List<SceneObject> idleList = idle.Objects;
        if (idleList.Count == 0)
        {
            SceneObject? template = entry.Templates.RandomAt();
            if (template is null) return null;
            obj = World.Instantiate(template, parent);
        }
        else
        {
            int at = GameRandom.Current.Next(idleList.Count);
            obj = idleList[at];
            idleList.RemoveAt(at);
            Pooling.Reuse(obj, parent);
        }
        Pooling.HandOut(obj, position);
        active.Objects.Add(obj);
        return obj;
    }

    /// <summary>Moves <paramref name="obj"/> from the handed-out list of <paramref name="kind"/> (where
    /// it may be missing) to the idle list, and parks it.</summary>
    protected void Put(SceneObject obj, TKind kind)
    {
        if (obj is null || obj.IsDestroyed) return;
        Pooling.Find<TKind, TSlot>(ActiveTable, kind, 0)?.Objects.Remove(obj);
        TSlot? idle = Pooling.Find<TKind, TSlot>(IdleTable, kind, 0);
        if (idle is null) return;
        idle.Objects.Add(obj);
        Pooling.Park(obj, ParentObject?.Node);
    }

    private TEntry? EntryOf(TKind kind)
    {
        List<TEntry> entries = Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i] is { } e && EqualityComparer<TKind>.Default.Equals(e.Kind, kind)) return e;
        }
        return null;
    }
}
