using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The particle effects of the map, in map units (a truck is about two units long): the confetti
/// where a delivery is paid and the dust puff of a breakdown.
/// </summary>
public static class ParticleModels
{
    /// <summary>How many of each effect the pool makes at set-up.</summary>
    public const int StartingCount = 4;

    /// <summary>How many of each effect a fleet of <paramref name="trucks"/> may play at once: a truck is
    /// paid at most once a trip, and a trip with its refuel lasts well over ten times an effect, so about
    /// one truck in sixteen celebrates at a busy moment, with four standard deviations of room.</summary>
    public static int InUseAtOnce(int trucks)
    {
        float mean = Math.Max(trucks, 0) / 16f;
        return StartingCount + (int)MathF.Ceiling(mean + 4f * MathF.Sqrt(mean));
    }

    private static readonly Mesh ConfettiPiece = MeshFactory.Box(new Vector3(0.34f, 0.03f, 0.22f), "confetti-piece");
    private static readonly Mesh DustPuff = MeshFactory.Cylinder(0.5f, 0.5f, 7, "dust-puff");

    private static readonly Material[] ConfettiColors =
    [
        new("confetti-red", new Color(0.93f, 0.27f, 0.3f)),
        new("confetti-yellow", new Color(0.98f, 0.8f, 0.2f)),
        new("confetti-green", new Color(0.3f, 0.78f, 0.42f)),
        new("confetti-blue", new Color(0.27f, 0.55f, 0.95f)),
        new("confetti-violet", new Color(0.66f, 0.4f, 0.9f)),
        new("confetti-white", new Color(0.97f, 0.97f, 0.95f)),
    ];

    private static readonly Material DustColor = new("dust", new Color(0.62f, 0.56f, 0.48f));

    /// <summary>The pool's entries for a fresh particle asset: one per effect type.</summary>
    public static List<PooledParticles> DefaultEntries() =>
    [
        new() { poolType = ParticleType.Confetti, startingCreateCount = StartingCount, objectTemplates = [Confetti()] },
        new() { poolType = ParticleType.Dust, startingCreateCount = StartingCount, objectTemplates = [Dust()] },
    ];

    /// <summary>Two dozen small paper pieces in six colours, thrown up and raining down.</summary>
    public static SceneObject Confetti()
    {
        SceneObject root = SceneObject.CreateDetached("Confetti");
        for (int i = 0; i < 24; i++) Piece(root, "Piece" + i, ConfettiPiece, ConfettiColors[i % ConfettiColors.Length], Vector3.One);
        ParticleBurst burst = root.AddComponent<ParticleBurst>();
        burst.duration = 1.4f;
        return root;
    }

    /// <summary>A few grey-brown puffs that swell, drift up and fade by shrinking.</summary>
    public static SceneObject Dust()
    {
        SceneObject root = SceneObject.CreateDetached("Dust");
        for (int i = 0; i < 7; i++) Piece(root, "Puff" + i, DustPuff, DustColor, new Vector3(0.45f, 0.35f, 0.45f));
        ParticleBurst burst = root.AddComponent<ParticleBurst>();
        burst.duration = 1.1f;
        burst.upSpeed = new Vector2(0.4f, 1.2f);
        burst.sideSpeed = new Vector2(0.6f, 1.6f);
        burst.gravity = 0f;
        burst.spin = 0.2f;
        burst.growth = 2.6f;
        burst.shrinkShare = 0.45f;
        return root;
    }

    private static void Piece(SceneObject root, string name, Mesh mesh, Material material, Vector3 scale)
    {
        SceneObject piece = root.CreateChild(name);
        piece.Node.LocalScale = scale;
        MeshRenderer renderer = piece.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
    }
}
