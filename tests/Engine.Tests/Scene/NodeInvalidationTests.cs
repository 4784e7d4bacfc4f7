using System.Numerics;

namespace Quorvane.Engine.Tests.Scene;

/// <summary>
/// A move marks only the moved node and reads look up the chain, so whatever the order of moves,
/// parent changes and reads, every world value read must equal one computed from scratch from the
/// local values, and a node's version must change exactly when its placement may have.
/// </summary>
public sealed class NodeInvalidationTests
{
    // Six nodes: 0 > 1 > 2 > 3, 0 > 4, and 5 on its own.
    private static Node[] Tree()
    {
        SceneObject root = SceneObject.CreateDetached("n0");
        SceneObject n1 = root.CreateChild("n1", new Vector3(1, 0, 0));
        SceneObject n2 = n1.CreateChild("n2", new Vector3(0, 2, 0));
        SceneObject n3 = n2.CreateChild("n3", new Vector3(0, 0, 3));
        SceneObject n4 = root.CreateChild("n4", new Vector3(-1, 0, 0));
        SceneObject n5 = SceneObject.CreateDetached("n5");
        n5.Node.LocalPosition = new Vector3(10, 0, 0);
        return [root.Node, n1.Node, n2.Node, n3.Node, n4.Node, n5.Node];
    }

    private static Matrix4x4 FromScratch(Node n)
    {
        Matrix4x4 local = Matrix4x4.CreateScale(n.LocalScale) * Matrix4x4.CreateFromQuaternion(n.LocalRotation) * Matrix4x4.CreateTranslation(n.LocalPosition);
        return n.Parent is null ? local : local * FromScratch(n.Parent);
    }

    private static Quaternion RotationFromScratch(Node n) =>
        n.Parent is null ? n.LocalRotation : Quaternion.Concatenate(n.LocalRotation, RotationFromScratch(n.Parent));

    private static void Check(Node n, string step)
    {
        Matrix4x4 expected = FromScratch(n), actual = n.LocalToWorld;
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                float e = expected[r, c];
                Assert.True(MathF.Abs(e - actual[r, c]) <= 1e-3f * MathF.Max(1f, MathF.Abs(e)),
                    $"{n.SceneObject.Name} after '{step}': M{r + 1}{c + 1} expected {e}, got {actual[r, c]}");
            }
        }
        Quaternion q = RotationFromScratch(n), got = n.Rotation;
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(q), got)) > 1 - 1e-4f, $"{n.SceneObject.Name} after '{step}': rotation {got}, expected {q}");
        Assert.Equal(expected.Translation.X, n.Position.X, 2e-3f * MathF.Max(1f, MathF.Abs(expected.Translation.X)));
    }

    private static readonly Vector3[] Spots = [new(3, 0, 1), new(-2, 5, 0.5f), new(0, -1, 7), new(4, 4, -4)];
    private static readonly Vector3[] Turns = [new(0, 90, 0), new(30, 0, 0), new(10, 20, 30), new(0, 0, 180)];
    private static readonly Vector3[] Scales = [new(2, 2, 2), new(1, 3, 1), new(0.5f, 1, 2), Vector3.One];

    /// <summary>
    /// Runs a script of steps: "mN" moves node N, "tN" turns it, "sN" scales it, "wN" sets its world
    /// position and rotation, "pN>M" / "kN>M" puts N under M keeping its world placement / its local
    /// values ("-" for the top), "rN" reads N, "R" reads all top down, "B" all bottom up.
    /// </summary>
    [Theory]
    [InlineData("R m0 r3 r1 r2 B")]
    [InlineData("R m0 m1 m2 m3 B")]
    [InlineData("r3 t1 r3 s0 r3 r2 r1 r0")]
    [InlineData("B t0 s1 m2 r3 t0 r3")]
    [InlineData("R p3>4 r3 m4 r3 m0 r3 m2 r3")]
    [InlineData("R k3>4 r3 m4 r3 k3>5 r3 m5 r3 m4 r3")]
    [InlineData("R p2>5 r3 m1 r3 m5 r3 p2>- r3 m5 r3")]
    [InlineData("R w3 r3 m0 r3 w3 t2 r3 r2")]
    [InlineData("R s0 p4>3 r4 k4>1 r4 s1 t2 r4 B")]
    [InlineData("m0 m0 m0 r3 m3 m3 r3 R")]
    [InlineData("R p0>5 B m5 B t5 s5 r3 r4")]
    [InlineData("R k1>5 r3 p1>0 r3 m5 r3 m0 B")]
    public void EveryReadEqualsTheWorldComputedFromScratch(string script)
    {
        Node[] n = Tree();
        int step = 0;
        foreach (string token in script.Split(' '))
        {
            step++;
            int a = token.Length > 1 && char.IsDigit(token[1]) ? token[1] - '0' : -1;
            switch (token[0])
            {
                case 'm': n[a].LocalPosition = Spots[step % Spots.Length]; break;
                case 't': n[a].LocalEulerAngles = Turns[step % Turns.Length]; break;
                case 's': n[a].LocalScale = Scales[step % Scales.Length]; break;
                case 'w':
                    n[a].Position = Spots[(step + 1) % Spots.Length];
                    n[a].EulerAngles = Turns[(step + 1) % Turns.Length];
                    break;
                case 'p' or 'k':
                    Node? parent = token[3] == '-' ? null : n[token[3] - '0'];
                    n[a].SetParent(parent, keepWorldPlacement: token[0] == 'p');
                    break;
                case 'r': Check(n[a], token); break;
                case 'R': foreach (Node node in n) Check(node, token); break;
                case 'B': for (int i = n.Length - 1; i >= 0; i--) Check(n[i], token); break;
                default: throw new ArgumentException(token);
            }
        }
        foreach (Node node in n) Check(node, "end");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void RandomMovesParentChangesAndReadsAgreeWithTheScratchWorldAndVersions(int seed)
    {
        var random = new Random(seed);
        Node[] n = Tree();
        var seenVersion = new int[n.Length];
        var seenWorld = new Matrix4x4[n.Length];
        for (int i = 0; i < n.Length; i++)
        {
            seenVersion[i] = n[i].Version;
            seenWorld[i] = n[i].LocalToWorld;
        }
        for (int step = 0; step < 3000; step++)
        {
            int a = random.Next(n.Length);
            switch (random.Next(7))
            {
                case 0: n[a].LocalPosition = new Vector3(random.NextSingle() * 10 - 5, random.NextSingle() * 10 - 5, random.NextSingle() * 10 - 5); break;
                case 1: n[a].LocalRotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6, random.NextSingle() * 6, random.NextSingle() * 6); break;
                case 2: n[a].LocalScale = new Vector3(0.5f + random.NextSingle(), 0.5f + random.NextSingle(), 0.5f + random.NextSingle()); break;
                case 3:
                    int b = random.Next(n.Length + 1);
                    Node? parent = b == n.Length ? null : n[b];
                    if (parent is not null && parent.IsChildOf(n[a])) break;
                    n[a].SetParent(parent, keepWorldPlacement: random.Next(2) == 0);
                    break;
                default:
                    // A read of any node: the world must match, and the version moves exactly when
                    // the node or one above it changed since it was last read.
                    Matrix4x4 world = n[a].LocalToWorld;
                    Check(n[a], $"step {step}");
                    int version = n[a].Version;
                    Assert.Equal(version, n[a].Version);
                    if (version == seenVersion[a]) Assert.Equal(seenWorld[a], world);
                    seenVersion[a] = version;
                    seenWorld[a] = world;
                    break;
            }
            // Keep scales from compounding to extremes through the chains.
            if (n[a].LossyScale.Length() > 20f) n[a].LocalScale = Vector3.One;
        }
        foreach (Node node in n) Check(node, "end");
    }

    [Fact]
    public void TheVersionStaysWhileNothingAboveMovesAndGrowsWhenAnythingAboveDoes()
    {
        Node[] n = Tree();
        int v3 = n[3].Version, v4 = n[4].Version;
        n[5].LocalPosition = new Vector3(1, 2, 3);
        n[4].LocalPosition = new Vector3(1, 2, 3);
        Assert.Equal(v3, n[3].Version);
        Assert.NotEqual(v4, n[4].Version);

        foreach (int moved in new[] { 0, 1, 2, 3 })
        {
            v3 = n[3].Version;
            n[moved].LocalRotation = Quaternion.CreateFromYawPitchRoll(moved + 1, 0, 0);
            Assert.NotEqual(v3, n[3].Version);
        }

        // A change of parent counts even where both parents have the same version.
        v3 = n[3].Version;
        n[3].SetParent(n[4], keepWorldPlacement: false);
        Assert.NotEqual(v3, n[3].Version);
        v3 = n[3].Version;
        n[1].LocalPosition = new Vector3(9, 9, 9);
        Assert.Equal(v3, n[3].Version);
    }

    [Fact]
    public void AColliderFollowsAnyNodeAboveItThroughParentChanges()
    {
        var host = new HeadlessHost();
        World w = host.World;
        SceneObject a = w.CreateObject("a");
        SceneObject b = w.CreateObject("b");
        SceneObject holder = a.CreateChild("holder");
        SceneObject boxObj = holder.CreateChild("box");
        BoxCollider box = boxObj.AddComponent<BoxCollider>();
        box.Size = Vector3.One;
        host.Step();

        bool Finds(Vector3 at) => w.Physics.Raycast(at + new Vector3(0, 10, 0), -Vector3.UnitY, out _, 20f);

        Assert.True(Finds(Vector3.Zero));
        a.Node.LocalPosition = new Vector3(5, 0, 0);
        Assert.True(Finds(new Vector3(5, 0, 0)));
        Assert.False(Finds(Vector3.Zero));

        holder.Node.SetParent(b.Node, keepWorldPlacement: false);
        Assert.True(Finds(Vector3.Zero));
        b.Node.LocalPosition = new Vector3(0, 0, 8);
        Assert.True(Finds(new Vector3(0, 0, 8)));
        // The old parent no longer carries it.
        a.Node.LocalPosition = new Vector3(-30, 0, 0);
        Assert.True(Finds(new Vector3(0, 0, 8)));

        // Read in between moves or not, a grandparent's moves all arrive.
        b.Node.LocalPosition = new Vector3(0, 0, 12);
        _ = boxObj.Node.Position;
        b.Node.LocalPosition = new Vector3(0, 0, 16);
        b.Node.LocalPosition = new Vector3(0, 0, 20);
        Assert.True(Finds(new Vector3(0, 0, 20)));
        Assert.False(Finds(new Vector3(0, 0, 12)));
    }
}
