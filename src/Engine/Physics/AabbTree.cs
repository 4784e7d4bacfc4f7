using System.Numerics;

namespace Quorvane.Engine;

/// <summary>
/// A bounding-volume hierarchy of collider boxes that is updated in place: leaves are inserted where
/// they enlarge the tree least and the tree is kept balanced by rotations, so queries cost a walk of
/// a few dozen boxes among thousands. Moving leaves keep a slightly enlarged box and are reinserted
/// only when they leave it.
/// </summary>
internal sealed class AabbTree
{
    internal const int Null = -1;

    internal struct TreeNode
    {
        public Aabb Box;
        public int Parent;
        public int Left;
        public int Right;
        public int Height;
        public Collider? Item;

        public readonly bool IsLeaf => Left == Null;
    }

    internal TreeNode[] Nodes = new TreeNode[64];
    private int freeList = Null;
    private int[] stack = new int[64];

    public AabbTree()
    {
        for (int i = 0; i < Nodes.Length; i++) { Nodes[i].Parent = i + 1 < Nodes.Length ? i + 1 : Null; Nodes[i].Height = -1; }
        freeList = 0;
    }

    public int Root { get; private set; } = Null;

    public int LeafCount { get; private set; }

    public int Insert(Collider item, in Aabb box)
    {
        int leaf = Allocate();
        Nodes[leaf].Box = box;
        Nodes[leaf].Item = item;
        Nodes[leaf].Height = 0;
        InsertLeaf(leaf);
        LeafCount++;
        return leaf;
    }

    public void Remove(int leaf)
    {
        RemoveLeaf(leaf);
        Free(leaf);
        LeafCount--;
    }

    /// <summary>Moves a leaf to a new box; false when the old (enlarged) box still contained it. The
    /// new box is enlarged by <paramref name="margin"/> all round and stretched by <paramref name="ahead"/>
    /// (where the item is expected to go).</summary>
    public bool Update(int leaf, in Aabb tight, float margin, Vector3 ahead = default)
    {
        if (Nodes[leaf].Box.Contains(tight)) return false;
        RemoveLeaf(leaf);
        Aabb fat = tight.Expanded(margin);
        Nodes[leaf].Box = new Aabb(fat.Min + Vector3.Min(ahead, Vector3.Zero), fat.Max + Vector3.Max(ahead, Vector3.Zero));
        InsertLeaf(leaf);
        return true;
    }

    public Aabb BoxOf(int leaf) => Nodes[leaf].Box;

    /// <summary>Appends every leaf item whose box overlaps <paramref name="box"/>.</summary>
    public void Query(in Aabb box, List<Collider> results)
    {
        if (Root == Null) return;
        int top = 0;
        stack[top++] = Root;
        while (top > 0)
        {
            int id = stack[--top];
            ref TreeNode n = ref Nodes[id];
            if (!n.Box.Overlaps(box)) continue;
            if (n.IsLeaf)
            {
                results.Add(n.Item!);
                continue;
            }
            Push(ref top, n.Left);
            Push(ref top, n.Right);
        }
    }

    /// <summary>A scratch stack for walks done by the caller (rays); reused, grown on demand.</summary>
    internal int[] Stack => stack;

    internal void Push(ref int top, int id)
    {
        if (top == stack.Length) Array.Resize(ref stack, stack.Length * 2);
        stack[top++] = id;
    }

    private int Allocate()
    {
        if (freeList == Null)
        {
            int old = Nodes.Length;
            Array.Resize(ref Nodes, old * 2);
            for (int i = old; i < Nodes.Length; i++) { Nodes[i].Parent = i + 1 < Nodes.Length ? i + 1 : Null; Nodes[i].Height = -1; }
            freeList = old;
        }
        int id = freeList;
        freeList = Nodes[id].Parent;
        Nodes[id].Parent = Null;
        Nodes[id].Left = Null;
        Nodes[id].Right = Null;
        Nodes[id].Height = 0;
        Nodes[id].Item = null;
        return id;
    }

    private void Free(int id)
    {
        Nodes[id].Parent = freeList;
        Nodes[id].Height = -1;
        Nodes[id].Item = null;
        freeList = id;
    }

    private void InsertLeaf(int leaf)
    {
        if (Root == Null)
        {
            Root = leaf;
            Nodes[leaf].Parent = Null;
            return;
        }

        // Walk down towards the sibling whose pairing costs least: the new parent's area plus what the
        // enlargement adds to every ancestor.
        Aabb box = Nodes[leaf].Box;
        int index = Root;
        while (!Nodes[index].IsLeaf)
        {
            int left = Nodes[index].Left, right = Nodes[index].Right;
            float area = Nodes[index].Box.HalfArea;
            float combined = Nodes[index].Box.Union(box).HalfArea;
            float cost = 2f * combined;
            float inherited = 2f * (combined - area);
            float costLeft = ChildCost(left, box) + inherited;
            float costRight = ChildCost(right, box) + inherited;
            if (cost < costLeft && cost < costRight) break;
            index = costLeft < costRight ? left : right;
        }

        int sibling = index;
        int oldParent = Nodes[sibling].Parent;
        int newParent = Allocate();
        Nodes[newParent].Parent = oldParent;
        Nodes[newParent].Box = box.Union(Nodes[sibling].Box);
        Nodes[newParent].Height = Nodes[sibling].Height + 1;
        Nodes[newParent].Left = sibling;
        Nodes[newParent].Right = leaf;
        Nodes[sibling].Parent = newParent;
        Nodes[leaf].Parent = newParent;
        if (oldParent == Null) Root = newParent;
        else if (Nodes[oldParent].Left == sibling) Nodes[oldParent].Left = newParent;
        else Nodes[oldParent].Right = newParent;

        Refit(Nodes[leaf].Parent);
    }

    private float ChildCost(int child, in Aabb box)
    {
        float union = box.Union(Nodes[child].Box).HalfArea;
        return Nodes[child].IsLeaf ? union : union - Nodes[child].Box.HalfArea;
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == Root)
        {
            Root = Null;
            return;
        }
        int parent = Nodes[leaf].Parent;
        int grand = Nodes[parent].Parent;
        int sibling = Nodes[parent].Left == leaf ? Nodes[parent].Right : Nodes[parent].Left;
        if (grand == Null)
        {
            Root = sibling;
            Nodes[sibling].Parent = Null;
            Free(parent);
        }
        else
        {
            if (Nodes[grand].Left == parent) Nodes[grand].Left = sibling;
            else Nodes[grand].Right = sibling;
            Nodes[sibling].Parent = grand;
            Free(parent);
            Refit(grand);
        }
        Nodes[leaf].Parent = Null;
    }

    private void Refit(int index)
    {
        while (index != Null)
        {
            index = Balance(index);
            int left = Nodes[index].Left, right = Nodes[index].Right;
            Nodes[index].Height = 1 + Math.Max(Nodes[left].Height, Nodes[right].Height);
            Nodes[index].Box = Nodes[left].Box.Union(Nodes[right].Box);
            index = Nodes[index].Parent;
        }
    }

    /// <summary>Rotates the taller grandchild up when one side of <paramref name="a"/> is two levels
    /// taller than the other; returns the node now at a's place.</summary>
    private int Balance(int a)
    {
        ref TreeNode na = ref Nodes[a];
        if (na.IsLeaf || na.Height < 2) return a;
        int b = na.Left, c = na.Right;
        int diff = Nodes[c].Height - Nodes[b].Height;
        if (diff > 1) return RotateUp(a, c, b);
        if (diff < -1) return RotateUp(a, b, c);
        return a;
    }

    // Lifts child "up" (the taller one) into a's place; "other" stays under a together with up's
    // shorter child, and up keeps its taller child.
    private int RotateUp(int a, int up, int other)
    {
        int f = Nodes[up].Left, g = Nodes[up].Right;
        int parent = Nodes[a].Parent;
        Nodes[up].Parent = parent;
        Nodes[a].Parent = up;
        if (parent == Null) Root = up;
        else if (Nodes[parent].Left == a) Nodes[parent].Left = up;
        else Nodes[parent].Right = up;

        int keep, give;
        if (Nodes[f].Height > Nodes[g].Height) { keep = f; give = g; }
        else { keep = g; give = f; }

        Nodes[up].Left = a;
        Nodes[up].Right = keep;
        if (Nodes[a].Left == up) Nodes[a].Left = give;
        else Nodes[a].Right = give;
        Nodes[give].Parent = a;

        Nodes[a].Box = Nodes[Nodes[a].Left].Box.Union(Nodes[Nodes[a].Right].Box);
        Nodes[a].Height = 1 + Math.Max(Nodes[Nodes[a].Left].Height, Nodes[Nodes[a].Right].Height);
        Nodes[up].Box = Nodes[a].Box.Union(Nodes[keep].Box);
        Nodes[up].Height = 1 + Math.Max(Nodes[a].Height, Nodes[keep].Height);
        return up;
    }

    /// <summary>Checks the tree's links, boxes and heights; for tests.</summary>
    internal void Validate()
    {
        if (Root == Null) return;
        if (Nodes[Root].Parent != Null) throw new InvalidOperationException("root has a parent");
        int leaves = ValidateNode(Root);
        if (leaves != LeafCount) throw new InvalidOperationException($"{leaves} leaves reachable, {LeafCount} counted");
    }

    private int ValidateNode(int id)
    {
        ref TreeNode n = ref Nodes[id];
        if (n.IsLeaf)
        {
            if (n.Height != 0 || n.Item is null) throw new InvalidOperationException("bad leaf");
            return 1;
        }
        if (Nodes[n.Left].Parent != id || Nodes[n.Right].Parent != id) throw new InvalidOperationException("bad parent link");
        if (!n.Box.Contains(Nodes[n.Left].Box) || !n.Box.Contains(Nodes[n.Right].Box)) throw new InvalidOperationException("box does not hold its children");
        if (n.Height != 1 + Math.Max(Nodes[n.Left].Height, Nodes[n.Right].Height)) throw new InvalidOperationException("bad height");
        return ValidateNode(n.Left) + ValidateNode(n.Right);
    }

    internal int Height => Root == Null ? 0 : Nodes[Root].Height;
}
