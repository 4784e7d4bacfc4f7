using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// A short burst of small pieces thrown out from the object's position, falling under gravity and
/// shrinking away at the end. It plays again every time the object is activated, which is what a
/// pooled effect needs: each hand-out shows a fresh burst.
/// </summary>
public sealed class ParticleBurst : Component
{
    /// <summary>Seconds one burst lasts.</summary>
    public float duration = 1.4f;
    /// <summary>Upward speed of a piece, drawn between the two values (units per second).</summary>
    public Vector2 upSpeed = new(6f, 9f);
    /// <summary>Sideways speed of a piece, drawn between the two values.</summary>
    public Vector2 sideSpeed = new(1.5f, 4f);
    /// <summary>Downward acceleration (units per second squared); negative lets pieces rise.</summary>
    public float gravity = 14f;
    /// <summary>Turns per second of a tumbling piece, at most.</summary>
    public float spin = 2.5f;
    /// <summary>Scale factor a piece grows to over the burst (1: keeps its size).</summary>
    public float growth = 1f;
    /// <summary>The last share of the burst in which pieces shrink to nothing.</summary>
    public float shrinkShare = 0.3f;

    [NotCloned] private Node[] pieces = [];
    [NotCloned] private Vector3[] velocity = [];
    [NotCloned] private Vector3[] spinAxis = [];
    [NotCloned] private Vector3[] baseScale = [];
    [NotCloned] private float[] spinSpeed = [];
    [NotCloned] private float elapsed;

    /// <summary>Seconds since the burst last started.</summary>
    public float Elapsed => elapsed;

    /// <summary>The burst has run its length.</summary>
    public bool Finished => elapsed >= duration;

    protected override void OnCreate()
    {
        int count = Node.ChildCount;
        pieces = new Node[count];
        velocity = new Vector3[count];
        spinAxis = new Vector3[count];
        baseScale = new Vector3[count];
        spinSpeed = new float[count];
        for (int i = 0; i < count; i++)
        {
            pieces[i] = Node.GetChild(i);
            baseScale[i] = pieces[i].LocalScale;
        }
    }

    protected override void OnEnable() => Restart();

    /// <summary>Puts every piece back at the centre and throws it out again.</summary>
    public void Restart()
    {
        elapsed = 0f;
        Random random = GameRandom.Current;
        for (int i = 0; i < pieces.Length; i++)
        {
            float angle = random.NextSingle() * MathF.Tau;
            float side = Lerp(sideSpeed, random.NextSingle());
            velocity[i] = new Vector3(MathF.Cos(angle) * side, Lerp(upSpeed, random.NextSingle()), MathF.Sin(angle) * side);
            Vector3 axis = new(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f);
            spinAxis[i] = axis.LengthSquared() > 1e-6f ? Vector3.Normalize(axis) : Vector3.UnitY;
            spinSpeed[i] = spin * MathF.Tau * (0.5f + 0.5f * random.NextSingle());
            Node piece = pieces[i];
            piece.LocalPosition = Vector3.Zero;
            piece.LocalScale = baseScale[i];
        }
    }

    protected override void OnFrame()
    {
        if (elapsed >= duration) return;
        float dt = W.Time.DeltaTime;
        elapsed += dt;
        float t = Math.Clamp(elapsed / duration, 0f, 1f);
        float shrinkFrom = 1f - shrinkShare;
        float size = 1f + (growth - 1f) * t;
        if (t > shrinkFrom) size *= Math.Clamp((1f - t) / MathF.Max(shrinkShare, 1e-4f), 0f, 1f);

        for (int i = 0; i < pieces.Length; i++)
        {
            Node piece = pieces[i];
            velocity[i].Y -= gravity * dt;
            piece.LocalPosition += velocity[i] * dt;
            piece.LocalRotation = Quaternion.Normalize(piece.LocalRotation * Quaternion.CreateFromAxisAngle(spinAxis[i], spinSpeed[i] * dt));
            piece.LocalScale = baseScale[i] * size;
        }
    }

    private static float Lerp(Vector2 range, float t) => range.X + (range.Y - range.X) * t;
}
