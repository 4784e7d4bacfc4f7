using System.Numerics;

namespace Quorvane.Engine;

/// <summary>
/// Linear distance fog of the scene: none before <see cref="Start"/>, full <see cref="Color"/> from
/// <see cref="End"/> on (world units from the camera). The level switches it between the map and the
/// driving scene.
/// </summary>
public sealed class FogSettings
{
    private bool enabled;
    private Color color = new(0.75f, 0.82f, 0.9f);
    private float start = 30f;
    private float end = 120f;

    public bool Enabled
    {
        get => enabled;
        set { if (enabled != value) { enabled = value; Version++; } }
    }

    public Color Color
    {
        get => color;
        set { if (color != value) { color = value; Version++; } }
    }

    public float Start
    {
        get => start;
        set { if (start != value) { start = value; Version++; } }
    }

    public float End
    {
        get => end;
        set { if (end != value) { end = value; Version++; } }
    }

    /// <summary>Grows with every change of a setting.</summary>
    public int Version { get; private set; }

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
    private Color ambientColor = new(0.45f, 0.47f, 0.52f);
    private Color lightColor = new(1f, 0.97f, 0.9f);
    private float intensity = 1f;
    private Color backgroundColor = new(0.56f, 0.75f, 0.9f);

    /// <summary>Grows with every change of a setting.</summary>
    public int Version { get; private set; }

    public Color AmbientColor
    {
        get => ambientColor;
        set { if (ambientColor != value) { ambientColor = value; Version++; } }
    }

    /// <summary>Direction the light travels (from the sun towards the ground), unit length.
    /// A zero or non-finite value is ignored.</summary>
    public Vector3 Direction
    {
        get => direction;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z) || value.LengthSquared() <= 1e-12f) return;
            Vector3 d = Vector3.Normalize(value);
            if (d != direction) { direction = d; Version++; }
        }
    }

    public Color LightColor
    {
        get => lightColor;
        set { if (lightColor != value) { lightColor = value; Version++; } }
    }

    public float Intensity
    {
        get => intensity;
        set { if (intensity != value) { intensity = value; Version++; } }
    }

    /// <summary>Colour the renderer clears the screen with when the camera has none of its own.</summary>
    public Color BackgroundColor
    {
        get => backgroundColor;
        set { if (backgroundColor != value) { backgroundColor = value; Version++; } }
    }
}
