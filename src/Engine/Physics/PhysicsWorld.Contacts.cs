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

    /// <summary>Trigger contacts in progress.</summary>
    public int ContactCount => currentPairs.Count;

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>
    /// Finds the pairs that touch now: a trigger and another collider, at least one of them on a rigid
    /// body, not both on the same body. Only colliders on bodies are walked, so thousands of static
    /// colliders cost nothing here.
    /// </summary>
    private void EvaluateContacts()
    {
        nextPairs.Clear();
        for (int i = 0; i < bodyColliders.Count; i++)
        {
            Collider a = bodyColliders[i];
            if (!a.SyncedUsable || a.Leaf == AabbTree.Null) continue;
            // A solid collider only ever pairs with a trigger: with none but its own, nothing to look for.
            if (!a.IsTrigger && triggerCount == 0) continue;
            candidates.Clear();
            tree.Query(a.SyncedBounds, candidates);
            for (int j = 0; j < candidates.Count; j++)
            {
                Collider b = candidates[j];
                if (b == a || (!a.IsTrigger && !b.IsTrigger) || b.Body == a.Body) continue;
                // Two colliders on bodies find each other from both sides: the one earlier in the list
                // has judged the pair already (it queries whenever the pair holds a trigger).
                if (b.Body is not null && b.BodyListIndex < i && b.SyncedUsable && b.Leaf != AabbTree.Null) continue;
                long key = PairKey(a.Id, b.Id);
                if (nextPairs.Contains(key) || !Collider.Overlap(a, b)) continue;
                nextPairs.Add(key);
                if (!contacts.ContainsKey(key))
                {
                    contacts[key] = a.Id < b.Id ? new Contact(a, a.Body, b, b.Body) : new Contact(b, b.Body, a, a.Body);
                }
            }
        }
        candidates.Clear();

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
