using System.Numerics;

namespace Quorvane.Engine;

/// <summary>
/// A half-line in world units: an origin and a direction. The constructor normalises the direction;
/// a zero or non-finite direction is kept as given, and every physics query answers no hit for it.
/// </summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        float lengthSquared = direction.LengthSquared();
        Direction = lengthSquared > 1e-20f && float.IsFinite(lengthSquared) ? direction / MathF.Sqrt(lengthSquared) : direction;
    }

    /// <summary>Start of the ray, world units.</summary>
    public Vector3 Origin { get; }

    /// <summary>Unit length unless the ray was made from an unusable direction (see <see cref="IsValid"/>).</summary>
    public Vector3 Direction { get; }

    /// <summary>True when origin and direction are finite and the direction has a length.</summary>
    public bool IsValid =>
        float.IsFinite(Origin.X) && float.IsFinite(Origin.Y) && float.IsFinite(Origin.Z) &&
        float.IsFinite(Direction.X) && float.IsFinite(Direction.Y) && float.IsFinite(Direction.Z) &&
        Direction.LengthSquared() > 0.5f;

    /// <summary>The point <paramref name="distance"/> world units along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Ray({Origin} -> {Direction})";
}
