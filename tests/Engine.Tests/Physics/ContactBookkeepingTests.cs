using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Engine.Tests.Physics;

/// <summary>
/// Contacts are found among candidate pairs kept across steps; whatever happens to the colliders
/// (moving fast or slowly, teleported, switched off and on, made triggers or solid, moved onto another
/// body, their body switched off, destroyed with their tree or inside it), the contacts must be exactly those a test of every pair gives.
/// </summary>
public sealed class ContactBookkeepingTests
{
    private static SortedSet<string> Reference(List<BoxCollider> all)
    {
        var touching = new SortedSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < all.Count; i++)
        {
            for (int j = i + 1; j < all.Count; j++)
            {
                BoxCollider a = all[i], b = all[j];
                if (!a.IsActiveAndEnabled || !b.IsActiveAndEnabled || (!a.IsTrigger && !b.IsTrigger)) continue;
                RigidBody? ba = a.AttachedRigidBody, bb = b.AttachedRigidBody;
                if ((ba is null && bb is null) || ba == bb) continue;
                if (!a.Bounds.Overlaps(b.Bounds) || !a.OverlapsBox(b.Bounds.Center, b.Bounds.Size * 0.5f, Quaternion.Identity)) continue;
                touching.Add(Key(a, b));
            }
        }
        return touching;
    }

    private static string Key(Collider a, Collider b) =>
        string.CompareOrdinal(a.Name, b.Name) < 0 ? a.Name + "+" + b.Name : b.Name + "+" + a.Name;

    private static SortedSet<string> Current(World world)
    {
        var pairs = new List<(Collider A, Collider B)>();
        world.Physics.CollectContacts(pairs);
        return new SortedSet<string>(pairs.Select(p => Key(p.A, p.B)), StringComparer.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ContactsMatchATestOfEveryPairThroughMovesTeleportsAndSwitches(bool withDestroysAndBodySwitches)
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        World world = host.World;
        var random = new Random(5);
        var all = new List<BoxCollider>();
        var bodies = new List<RigidBody>();
        int made = 0;
        void Make()
        {
            int i = made++;
            SceneObject obj = world.CreateObject($"b{i:000}");
            obj.Node.Position = new Vector3(random.NextSingle() * 40 - 20, 0, random.NextSingle() * 40 - 20);
            if (i % 2 == 0)
            {
                RigidBody body = obj.AddComponent<RigidBody>();
                body.Velocity = new Vector3(random.NextSingle() * 16 - 8, 0, random.NextSingle() * 16 - 8);
                bodies.Add(body);
            }
            BoxCollider box = obj.AddComponent<BoxCollider>();
            box.Size = new Vector3(2, 1, 2);
            // Axis-aligned boxes: the reference's box test is then exact.
            box.IsTrigger = i % 3 != 0;
            all.Add(box);
        }
        for (int i = 0; i < 40; i++) Make();

        int compared = 0, touchingSeen = 0, destroyedWhole = 0, destroyedInside = 0;
        for (int step = 0; step < 300; step++)
        {
            host.Step();
            SortedSet<string> expected = Reference(all);
            Assert.Equal(expected, Current(world));
            compared++;
            touchingSeen += expected.Count;

            BoxCollider pick = all[random.Next(all.Count)];
            switch (step % 6)
            {
                case 0: pick.Node.Position = new Vector3(random.NextSingle() * 40 - 20, 0, random.NextSingle() * 40 - 20); break;
                case 1: pick.Enabled = !pick.Enabled; break;
                case 2: pick.IsTrigger = !pick.IsTrigger; break;
                case 3:
                    // Onto another object's body, or off any.
                    SceneObject other = all[random.Next(all.Count)].SceneObject;
                    if (other != pick.SceneObject && !other.Node.IsChildOf(pick.Node)) pick.Node.SetParent(random.Next(2) == 0 ? other.Node : null, keepWorldPlacement: true);
                    break;
                case 4: bodies[random.Next(bodies.Count)].Velocity = new Vector3(random.NextSingle() * 30 - 15, 0, random.NextSingle() * 30 - 15); break;
                default: pick.SceneObject.SetActive(!pick.SceneObject.ActiveSelf); break;
            }
            if (withDestroysAndBodySwitches && step % 5 == 2)
            {
                // A body alone switched off hands its colliders to the next body up, or to none.
                RigidBody body = bodies[random.Next(bodies.Count)];
                body.Enabled = !body.Enabled;
            }
            if (withDestroysAndBodySwitches && step % 5 == 4)
            {
                // A whole tree (its top object), or one object inside a living tree when it has a parent.
                SceneObject doomed = pick.SceneObject;
                if (step % 10 == 4) while (doomed.Node.Parent is { } up) doomed = up.SceneObject;
                if (doomed.Node.Parent is null) destroyedWhole++;
                else destroyedInside++;
                doomed.Destroy();
                all.RemoveAll(c => c.IsDestroyed);
                bodies.RemoveAll(b => b.IsDestroyed);
                while (all.Count < 40 || bodies.Count == 0) Make();
            }
            foreach (RigidBody b in bodies)
            {
                Vector3 p = b.Node.Position;
                if (MathF.Abs(p.X) > 25 || MathF.Abs(p.Z) > 25) b.Node.Position = new Vector3(Math.Clamp(-p.X, -24, 24), p.Y, Math.Clamp(-p.Z, -24, 24));
            }
        }
        Assert.Equal(300, compared);
        Assert.True(touchingSeen > 100, $"the fixture should make contacts ({touchingSeen})");
        if (withDestroysAndBodySwitches) Assert.True(destroyedWhole > 10 && destroyedInside > 5, $"the fixture should destroy both ways ({destroyedWhole}, {destroyedInside})");
    }
}
