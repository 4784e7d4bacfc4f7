using System.Numerics;

namespace Quorvane.Engine;

/// <summary>
/// Linear distance fog of the scene: none before <see cref="Start"/>, full <see cref="Color"/> from
/// <see cref="End"/> on (world units from the camera). The level switches it between the map and the
/// driving scene.
/// </summary>
public sealed class FogSettings
{
    public bool Enabled { get; set; }

    public Color Color { get; set; } = new(0.75f, 0.82f, 0.9f);

    public float Start { get; set; } = 30f;

    public float End { get; set; } = 120f;

    /// <summary>How much fog covers a surface at <paramref name="distance"/>: 0 (clear) to 1 (fog colour);
    /// 0 when fog is off.</summary>
    public float Amount(float distance)
    {
        if (!Enabled || !float.IsFinite(distance)) return 0f;
        if (End <= Start) return distance >= End ? 1f : 0f;
        return Math.Clamp((distance - Start) / (End - Start), 0f, 1f);
    }
}

/// <summary>Ambient light and one directional light (the sun) for lit materials.</summary>
public sealed class LightSettings
{
    private Vector3 direction = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));

    public Color AmbientColor { get; set; } = new(0.45f, 0.47f, 0.52f);

    /// <summary>Direction the light travels (from the sun towards the ground), unit length.
    /// A zero or non-finite value is ignored.</summary>
    public Vector3 Direction
    {
        get => direction;
        set
        {
            if (float.IsFinite(value.X + value.Y + value.Z) && value.LengthSquared() > 1e-12f) direction = Vector3.Normalize(value);
        }
    }

    public Color LightColor { get; set; } = new(1f, 0.97f, 0.9f);

    public float Intensity { get; set; } = 1f;

    /// <summary>Colour the renderer clears the screen with when the camera has none of its own.</summary>
    public Color BackgroundColor { get; set; } = new(0.56f, 0.75f, 0.9f);
}
