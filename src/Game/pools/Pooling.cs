using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>The steps every pool shares: handing an object out, parking it, telling it so, and finding
/// a per-key list by its key (a linear scan: the tables hold a handful of records).</summary>
public static class Pooling
{
    /// <summary>Moves an idle object under <paramref name="parent"/> keeping its world placement and
    /// activates it.</summary>
    public static void Reuse(SceneObject obj, Node? parent)
    {
        obj.Node.SetParent(parent, keepWorldPlacement: true);
        obj.SetActive(true);
    }

    /// <summary>The hand-out's last steps: the pooled object hears of it, then takes its position.</summary>
    public static void HandOut(SceneObject obj, Vector3 position)
    {
        obj.GetComponent<IPooledObject>()?.ObjectCreated();
        obj.Node.Position = position;
    }

    /// <summary>Parks a returned object: the pooled object hears of it, then it goes under the pool's
    /// parent (keeping its world placement) and is deactivated.</summary>
    public static void Park(SceneObject obj, Node? parent)
    {
        obj.GetComponent<IPooledObject>()?.ReturnPool();
        obj.Node.SetParent(parent, keepWorldPlacement: true);
        obj.SetActive(false);
    }

    /// <summary>The first record of <paramref name="table"/> with this key, or none.</summary>
    public static TSlot? Find<TKind, TSlot>(List<TSlot> table, TKind kind, int index)
        where TKind : struct, Enum
        where TSlot : class, IKeyedSlot<TKind>
    {
        for (int i = 0; i < table.Count; i++)
        {
            TSlot slot = table[i];
            if (EqualityComparer<TKind>.Default.Equals(slot.Kind, kind) && slot.Index == index) return slot;
        }
        return null;
    }
}
