using System.Runtime.InteropServices;

namespace Quorvane.Engine;

public sealed partial class PhysicsWorld
{
    private readonly struct Contact(Collider first, RigidBody? firstBody, Collider second, RigidBody? secondBody)
    {
        public Collider First { get; } = first;
        public RigidBody? FirstBody { get; } = firstBody;
        public Collider Second { get; } = second;
        public RigidBody? SecondBody { get; } = secondBody;
    }

    private readonly record struct ContactEvent(bool Enter, long Key, Contact Contact);

    private HashSet<long> currentPairs = new();
    private HashSet<long> nextPairs = new();
    private readonly Dictionary<long, Contact> contacts = new();
    private readonly List<ContactEvent> events = new();

    /// <summary>Makes room for <paramref name="pairs"/> colliders that may touch and the contacts between
    /// them, so that a scene which knows how busy it gets finds no list growing while it runs.</summary>
    public void ReserveContacts(int pairs)
    {
        currentPairs.EnsureCapacity(pairs);
        nextPairs.EnsureCapacity(pairs);
        contacts.EnsureCapacity(pairs);
        events.EnsureCapacity(pairs * 2);
        candidatePairs.EnsureCapacity(pairs);
        candidateKeys.EnsureCapacity(pairs);
        lookAgain.EnsureCapacity(pairs);
    }

    /// <summary>Trigger contacts in progress.</summary>
    public int ContactCount => currentPairs.Count;

    /// <summary>The pairs in contact now (for tests).</summary>
    internal void CollectContacts(List<(Collider A, Collider B)> into)
    {
        foreach (long key in currentPairs) into.Add((contacts[key].First, contacts[key].Second));
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    // Pairs whose tree boxes overlap and that could touch (a trigger on one side, a body on at least one,
    // not one body): the only pairs tested each step. A collider looks for new ones when its tree box
    // changes (inserted, or moved out of its room) or its body or trigger flag changes.
    private readonly struct Candidate(Collider a, Collider b, long key)
    {
        public Collider A { get; } = a;
        public Collider B { get; } = b;
        public long Key { get; } = key;
    }

    private readonly List<Candidate> candidatePairs = new();
    private readonly HashSet<long> candidateKeys = new();
    private readonly List<Collider> lookAgain = new();

    /// <summary>The collider's tree box, body or trigger flag changed: it looks for candidates next step.</summary>
    internal void LookForPairs(Collider c)
    {
        if (c.QueuedForPairs) return;
        c.QueuedForPairs = true;
        lookAgain.Add(c);
    }

    private static bool CouldTouch(Collider a, Collider b) => a.Body != b.Body && (a.IsTrigger || b.IsTrigger);

    /// <summary>
    /// Finds the pairs that touch now: a trigger and another collider, at least one of them on a rigid
    /// body, not both on the same body. Only candidate pairs are tested, and only colliders whose tree
    /// box changed look for new ones, so a fleet driving among thousands of static colliders costs a
    /// few tree walks a step.
    /// </summary>
    private void EvaluateContacts()
    {
        FindCandidates();
        nextPairs.Clear();
        int write = 0;
        for (int i = 0; i < candidatePairs.Count; i++)
        {
            Candidate pair = candidatePairs[i];
            Collider a = pair.A, b = pair.B;
            bool keep = a.Registered == this && b.Registered == this && a.Leaf != AabbTree.Null && b.Leaf != AabbTree.Null
                && CouldTouch(a, b) && tree.BoxOf(a.Leaf).Overlaps(tree.BoxOf(b.Leaf));
            if (!keep)
            {
                candidateKeys.Remove(pair.Key);
                continue;
            }
            candidatePairs[write++] = pair;
            if (!a.SyncedUsable || !b.SyncedUsable || !Collider.Overlap(a, b)) continue;
            nextPairs.Add(pair.Key);
            if (!contacts.ContainsKey(pair.Key))
            {
                contacts[pair.Key] = a.Id < b.Id ? new Contact(a, a.Body, b, b.Body) : new Contact(b, b.Body, a, a.Body);
            }
        }
        candidatePairs.RemoveRange(write, candidatePairs.Count - write);

        events.Clear();
        foreach (long key in currentPairs)
        {
            if (nextPairs.Contains(key)) continue;
            events.Add(new ContactEvent(false, key, contacts[key]));
            contacts.Remove(key);
        }
        foreach (long key in nextPairs)
        {
            if (!currentPairs.Contains(key)) events.Add(new ContactEvent(true, key, contacts[key]));
        }
        (currentPairs, nextPairs) = (nextPairs, currentPairs);
        SortUtil.Sort(CollectionsMarshal.AsSpan(events), default(EventOrder));
    }

    private void FindCandidates()
    {
        // Without a trigger, or without a body, no pair can touch; whoever changes that looks then.
        bool possible = triggerCount > 0 && bodyColliders.Count > 0;
        for (int i = 0; i < lookAgain.Count; i++)
        {
            Collider m = lookAgain[i];
            m.QueuedForPairs = false;
            if (!possible || m.Registered != this || m.Leaf == AabbTree.Null) continue;
            candidates.Clear();
            tree.Query(tree.BoxOf(m.Leaf), candidates);
            for (int j = 0; j < candidates.Count; j++)
            {
                Collider b = candidates[j];
                if (b == m || !CouldTouch(m, b)) continue;
                long key = PairKey(m.Id, b.Id);
                if (candidateKeys.Add(key)) candidatePairs.Add(new Candidate(m, b, key));
            }
        }
        lookAgain.Clear();
        candidates.Clear();
    }

    private void DispatchContacts()
    {
        // Listeners may move, enable or destroy things; what they change is seen in the next step.
        for (int i = 0; i < events.Count; i++)
        {
            ContactEvent e = events[i];
            Notify(e.Contact.First, e.Contact.FirstBody, e.Contact.Second, e.Enter);
            Notify(e.Contact.Second, e.Contact.SecondBody, e.Contact.First, e.Enter);
        }
        events.Clear();
    }

    private static void Notify(Collider self, RigidBody? body, Collider other, bool enter)
    {
        NotifyObject(self.SceneObject, other, enter);
        if (body is not null && body.SceneObject != self.SceneObject) NotifyObject(body.SceneObject, other, enter);
    }

    private static void NotifyObject(SceneObject obj, Collider other, bool enter)
    {
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c is not ITriggerListener listener || !c.IsActiveAndEnabled) continue;
            try
            {
                if (enter) listener.OnTriggerEnter(other);
                else listener.OnTriggerExit(other);
            }
            catch (Exception ex)
            {
                Log.Error("Physics", $"{c.GetType().Name}.{(enter ? "OnTriggerEnter" : "OnTriggerExit")} on '{obj.Name}' failed: {ex}");
            }
        }
    }

    // Exits before enters, then by pair: the same order every run.
    private readonly struct EventOrder : IComparer<ContactEvent>
    {
        public int Compare(ContactEvent x, ContactEvent y)
        {
            if (x.Enter != y.Enter) return x.Enter ? 1 : -1;
            return x.Key.CompareTo(y.Key);
        }
    }
}
