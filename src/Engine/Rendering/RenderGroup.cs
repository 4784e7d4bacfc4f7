using System.Numerics;

namespace Quorvane.Engine;

/// <summary>
/// A sphere round several mesh renderers that move together (a truck's body and wheels), so that a
/// renderer can be left out by one test of the group's sphere before its own placement is worked out:
/// a fleet spread over a continent has most of its parts outside a zoomed-in view. Set
/// <see cref="MeshRenderer.Group"/> only on renderers that always stay inside the sphere.
/// </summary>
public sealed class RenderGroup : Component
{
    /// <summary>The sphere's centre in the object's own space.</summary>
    public Vector3 Centre { get; set; }

    /// <summary>The sphere's radius in the object's own units (scaled with it).</summary>
    public float Radius { get; set; }

    /// <summary>The sphere in world space: its centre and its radius scaled by the object's largest axis scale.</summary>
    public void WorldSphere(out Vector3 centre, out float radius)
    {
        Matrix4x4 m = Node.LocalToWorld;
        centre = Vector3.Transform(Centre, m);
        float sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        radius = Radius * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

    /// <summary>Told before the group's detail (a renderer hidden below a size, such as a wheel) is drawn,
    /// so that what only shows up close can be brought up to date then instead of every step.</summary>
    public IGroupDetail? Detail { get => detail; set => detail = value; }

    // Each copy of a template says for itself who keeps its detail.
    [NotCloned] private IGroupDetail? detail;

    /// <summary>Called by a renderer when it is about to draw one of the group's detail renderers.</summary>
    public void DetailShown() => detail?.BeforeDetailDrawn();

    /// <summary>A sphere round the box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public void Enclose(Vector3 min, Vector3 max)
    {
        Centre = (min + max) * 0.5f;
        Radius = (max - min).Length() * 0.5f;
    }
}

/// <summary>Keeps a render group's detail (parts drawn only close up) up to date on demand.</summary>
public interface IGroupDetail
{
    /// <summary>The group's detail is about to be drawn this frame: bring its placement up to date.</summary>
    void BeforeDetailDrawn();
}
