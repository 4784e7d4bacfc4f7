using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Desktop;

/// <summary>Matrix conventions between the engine (row vectors, depth 0..1, +z forward) and OpenGL.</summary>
public static class RenderMath
{
    /// <summary>Maps the engine's clip depth z/w in [0, 1] to OpenGL's [-1, 1]: z' = 2z - w.</summary>
    public static readonly Matrix4x4 DepthToGl = new(
        1, 0, 0, 0,
        0, 1, 0, 0,
        0, 0, 2, 0,
        0, 0, -1, 1);

    /// <summary>The OpenGL view-projection (row-vector convention) of a camera's engine view-projection.</summary>
    public static Matrix4x4 ToGl(in Matrix4x4 engineViewProjection) => engineViewProjection * DepthToGl;

    /// <summary>Screen pixels per world unit across the view: at unit depth for a perspective camera (divide
    /// by the depth), everywhere for a parallel one. No camera: the fallback view's 60 degrees.</summary>
    public static float PixelScale(Camera? camera, int screenHeight)
    {
        float height = Math.Max(screenHeight, 1);
        return camera is { Orthographic: true }
            ? height / (2f * camera.OrthographicSize)
            : height / (2f * MathF.Tan(0.5f * (camera?.FieldOfView ?? 60f) * NodeMath.Deg2Rad));
    }

    /// <summary>Screen pixels that a world unit across the view covers at <paramref name="point"/>, seen
    /// from <paramref name="eye"/> looking along <paramref name="forward"/>; infinite behind the eye.</summary>
    public static float PixelsPerWorldUnit(Vector3 point, Vector3 eye, Vector3 forward, float pixelScale, bool parallel)
    {
        if (parallel) return pixelScale;
        float depth = Vector3.Dot(point - eye, forward);
        return depth > 1e-4f ? pixelScale / depth : float.PositiveInfinity;
    }

    /// <summary>The longest of a matrix's three local axes: how much it scales a sphere's radius at most.</summary>
    public static float MaxAxisScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
        MathF.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33)));

    /// <summary>The matrix that carries normals of a model matrix: the inverse transpose, so non-uniform
    /// scale keeps normals perpendicular to their faces.</summary>
    public static Matrix4x4 NormalMatrix(in Matrix4x4 model)
    {
        if (!Matrix4x4.Invert(model, out Matrix4x4 inverse)) return Matrix4x4.Identity;
        Matrix4x4 n = Matrix4x4.Transpose(inverse);
        n.M41 = n.M42 = n.M43 = 0;
        n.M14 = n.M24 = n.M34 = 0;
        n.M44 = 1;
        return n;
    }

    /// <summary>One over the squared length of each local axis of a model matrix (its scale, squared).
    /// A normal multiplied by this and then by the model's rotation-and-scale part is the normal the
    /// inverse transpose gives, for any rotation times (non-uniform) scale, without an inverse.</summary>
    public static Vector3 InverseScaleSquared(in Matrix4x4 model)
    {
        float x = new Vector3(model.M11, model.M12, model.M13).LengthSquared();
        float y = new Vector3(model.M21, model.M22, model.M23).LengthSquared();
        float z = new Vector3(model.M31, model.M32, model.M33).LengthSquared();
        return new Vector3(1f / MathF.Max(x, 1e-12f), 1f / MathF.Max(y, 1e-12f), 1f / MathF.Max(z, 1e-12f));
    }

    /// <summary>A normal carried by a model matrix (not unit length): see <see cref="InverseScaleSquared"/>.</summary>
    public static Vector3 TransformNormal(in Matrix4x4 model, Vector3 inverseScaleSquared, Vector3 normal) =>
        Vector3.TransformNormal(normal * inverseScaleSquared, model);

    /// <summary>A perspective projection in the engine's convention (left-handed, depth 0..1), for a view
    /// when the scene has no camera: vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float y = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        float x = y / aspect;
        float q = far / (far - near);
        return new Matrix4x4(
            x, 0, 0, 0,
            0, y, 0, 0,
            0, 0, q, 1,
            0, 0, -q * near, 0);
    }

    /// <summary>World to view in the engine's convention (x right, y up, +z forward) for an eye looking at a target.</summary>
    public static Matrix4x4 LookAt(Vector3 eye, Vector3 target, Vector3 up)
    {
        Vector3 f = Vector3.Normalize(target - eye);
        Vector3 r = Vector3.Normalize(Vector3.Cross(up, f));
        Vector3 u = Vector3.Cross(f, r);
        return new Matrix4x4(
            r.X, u.X, f.X, 0,
            r.Y, u.Y, f.Y, 0,
            r.Z, u.Z, f.Z, 0,
            -Vector3.Dot(r, eye), -Vector3.Dot(u, eye), -Vector3.Dot(f, eye), 1);
    }
}

/// <summary>The six planes of a view volume, for skipping what the camera cannot see.</summary>
public readonly struct Frustum
{
    private readonly Vector4 left, right, bottom, top, near, far;

    /// <summary>The planes of an OpenGL view-projection in the engine's row-vector convention (clip = v * M):
    /// each plane is the fourth column plus or minus one of the others.</summary>
    public Frustum(in Matrix4x4 m)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = Normalize(c3 + c0);
        right = Normalize(c3 - c0);
        bottom = Normalize(c3 + c1);
        top = Normalize(c3 - c1);
        near = Normalize(c3 + c2);
        far = Normalize(c3 - c2);
    }

    private static Vector4 Normalize(Vector4 p)
    {
        float length = new Vector3(p.X, p.Y, p.Z).Length();
        return length > 1e-12f ? p / length : p;
    }

    /// <summary>False only when the sphere lies wholly outside one of the planes.</summary>
    public bool Intersects(Vector3 centre, float radius) =>
        Inside(left, centre, radius) && Inside(right, centre, radius) && Inside(bottom, centre, radius)
        && Inside(top, centre, radius) && Inside(near, centre, radius) && Inside(far, centre, radius);

    private static bool Inside(Vector4 plane, Vector3 c, float r) => plane.X * c.X + plane.Y * c.Y + plane.Z * c.Z + plane.W >= -r;
}
