using System.Numerics;

namespace Quorvane.Engine;

/// <summary>How a camera projects the scene.</summary>
public enum CameraProjection : byte
{
    /// <summary>Vertical field of view in degrees.</summary>
    Perspective,
    /// <summary>Parallel projection; <see cref="Camera.OrthographicSize"/> is half the view height.</summary>
    Orthographic,
}

/// <summary>
/// A view of the scene from its node's world position and rotation (node scale is ignored). The camera
/// looks along its node's forward (+Z) axis with its up (+Y) axis up. Screen points are pixels of the
/// whole screen (<see cref="World.Screen"/>) with the origin at the bottom-left corner and y up; the z of
/// a screen point is the depth in world units in front of the camera, along its forward axis.
/// Everything is computed from the current node placement on each call, so results are valid in any
/// stage (frame, physics step, between frames).
/// </summary>
public sealed class Camera : Component
{
    private CameraProjection projection = CameraProjection.Perspective;
    private float fieldOfView = 60f;
    private float orthographicSize = 5f;
    private float nearClip = 0.3f;
    private float farClip = 1000f;
    private float aspectOverride;
    private Color clearColor = new(0.19f, 0.3f, 0.47f);
    private int cullingMask = Layers.Everything;
    private float depth;
    private bool isMain;

    /// <summary>Perspective or orthographic.</summary>
    public CameraProjection Projection
    {
        get => projection;
        set => projection = value;
    }

    /// <summary>Shortcut for <see cref="Projection"/> being orthographic.</summary>
    public bool Orthographic
    {
        get => projection == CameraProjection.Orthographic;
        set => projection = value ? CameraProjection.Orthographic : CameraProjection.Perspective;
    }

    /// <summary>Vertical field of view of a perspective camera, in degrees, kept within (0.01, 179].
    /// Non-finite values are ignored. Zoom tweens write this directly.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set { if (float.IsFinite(value)) fieldOfView = Math.Clamp(value, 0.01f, 179f); }
    }

    /// <summary>Half the view height of an orthographic camera, in world units (kept above zero).</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set { if (float.IsFinite(value)) orthographicSize = MathF.Max(value, 1e-4f); }
    }

    /// <summary>Distance of the near clipping plane in world units (kept above zero).</summary>
    public float NearClip
    {
        get => nearClip;
        set { if (float.IsFinite(value)) nearClip = MathF.Max(value, 1e-4f); }
    }

    /// <summary>Distance of the far clipping plane in world units (kept beyond the near plane).</summary>
    public float FarClip
    {
        get => MathF.Max(farClip, nearClip + 1e-3f);
        set { if (float.IsFinite(value)) farClip = value; }
    }

    /// <summary>Width over height. From the world's screen size unless <see cref="AspectOverride"/> is set.</summary>
    public float Aspect => aspectOverride > 0 ? aspectOverride : (World?.Screen.Aspect ?? 16f / 9f);

    /// <summary>A fixed aspect ratio (for an off-screen view); zero or less follows the screen.</summary>
    public float AspectOverride
    {
        get => aspectOverride;
        set => aspectOverride = float.IsFinite(value) ? value : 0;
    }

    /// <summary>Screen width in pixels (1280 when the camera is not in a world).</summary>
    public int PixelWidth => Math.Max(World?.Screen.Width ?? 1280, 1);

    /// <summary>Screen height in pixels (720 when the camera is not in a world).</summary>
    public int PixelHeight => Math.Max(World?.Screen.Height ?? 720, 1);

    /// <summary>The colour the view is cleared to before this camera draws.</summary>
    public Color ClearColor
    {
        get => clearColor;
        set => clearColor = value;
    }

    /// <summary>When false the camera draws over what earlier cameras drew (a UI camera), clearing only depth.</summary>
    public bool ClearsColor { get; set; } = true;

    /// <summary>Layers this camera draws: a mask of <see cref="Layers"/> bits.</summary>
    public int CullingMask
    {
        get => cullingMask;
        set => cullingMask = value;
    }

    /// <summary>Draw order: cameras draw in ascending depth (equal depths in the order they were
    /// enabled), so a UI camera with a higher depth draws after the main one.</summary>
    public float Depth
    {
        get => depth;
        set { if (float.IsFinite(value)) depth = value; }
    }

    /// <summary>Marks the scene's main camera; <see cref="World.MainCamera"/> returns the active one so
    /// marked with the lowest depth.</summary>
    public bool IsMain
    {
        get => isMain;
        set => isMain = value;
    }

    /// <summary>True when the camera's object draws layer <paramref name="layer"/>.</summary>
    public bool Draws(int layer) => Layers.InMask(layer, cullingMask);

    /// <summary>Camera-to-world placement: rotation and position of the node, without scale.</summary>
    public Matrix4x4 CameraToWorld =>
        Matrix4x4.CreateFromQuaternion(Node.Rotation) * Matrix4x4.CreateTranslation(Node.Position);

    /// <summary>
    /// World to view space, row-vector convention (<c>Vector3.Transform(p, View)</c>). View space has x
    /// right, y up and +z forward (depth in world units), like the scene.
    /// </summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4 rotation = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Node.Rotation));
            return Matrix4x4.CreateTranslation(-Node.Position) * rotation;
        }
    }

    /// <summary>
    /// View space to clip space, row-vector convention. x and y land in [-1, 1] across the screen
    /// (y up); z/w runs from 0 at the near plane to 1 at the far plane; w is the depth for a
    /// perspective camera and 1 for an orthographic one.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = nearClip, f = FarClip, range = f - n;
            if (projection == CameraProjection.Orthographic)
            {
                float halfHeight = orthographicSize, halfWidth = orthographicSize * Aspect;
                return new Matrix4x4(
                    1f / halfWidth, 0, 0, 0,
                    0, 1f / halfHeight, 0, 0,
                    0, 0, 1f / range, 0,
                    0, 0, -n / range, 1);
            }
            float yScale = 1f / MathF.Tan(fieldOfView * NodeMath.Deg2Rad * 0.5f);
            float xScale = yScale / Aspect;
            return new Matrix4x4(
                xScale, 0, 0, 0,
                0, yScale, 0, 0,
                0, 0, f / range, 1,
                0, 0, -n * f / range, 0);
        }
    }

    /// <summary>World to clip space: <see cref="ViewMatrix"/> times <see cref="ProjectionMatrix"/>.</summary>
    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>
    /// The screen pixel under a world point: x, y in pixels from the bottom-left corner, z the depth in
    /// world units in front of the camera (negative behind it). A point at zero depth under a
    /// perspective camera has no pixel; the camera's centre pixel is returned with depth zero.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 view = Vector3.Transform(world, ViewMatrix);
        Vector2 ndc = ViewToNdc(view);
        return new Vector3((ndc.X + 1f) * 0.5f * PixelWidth, (ndc.Y + 1f) * 0.5f * PixelHeight, view.Z);
    }

    /// <summary>
    /// The world point at a screen pixel (x, y from the bottom-left corner) and a depth (z, world units
    /// in front of the camera along its forward axis). The inverse of <see cref="WorldToScreenPoint"/>.
    /// For an orthographic camera a depth of zero gives a point in the camera's own plane.
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPixelsWithDepth)
    {
        Vector3 view = ScreenToView(new Vector2(screenPixelsWithDepth.X, screenPixelsWithDepth.Y), screenPixelsWithDepth.Z);
        return Vector3.Transform(view, CameraToWorld);
    }

    /// <summary>
    /// The ray from the camera through a screen pixel, starting on the near plane: for a perspective
    /// camera it leaves the eye through the pixel; for an orthographic camera it runs along the camera's
    /// forward axis. The direction is unit length.
    /// </summary>
    public Ray ScreenPointToRay(Vector2 screenPixels)
    {
        Vector3 nearView = ScreenToView(screenPixels, nearClip);
        Matrix4x4 toWorld = CameraToWorld;
        Vector3 origin = Vector3.Transform(nearView, toWorld);
        Vector3 viewDirection = projection == CameraProjection.Orthographic ? Vector3.UnitZ : nearView;
        return new Ray(origin, Vector3.TransformNormal(viewDirection, toWorld));
    }

    /// <summary>A screen pixel as a fraction of the screen: (0, 0) bottom left, (1, 1) top right.</summary>
    public Vector2 ScreenToViewportPoint(Vector2 screenPixels) =>
        new(screenPixels.X / PixelWidth, screenPixels.Y / PixelHeight);

    protected internal override void OnEnable() => World?.Cameras.Register(this);

    protected internal override void OnDisable() => World?.Cameras.Unregister(this);

    private Vector2 ViewToNdc(Vector3 view)
    {
        if (projection == CameraProjection.Orthographic)
            return new Vector2(view.X / (orthographicSize * Aspect), view.Y / orthographicSize);
        float yScale = 1f / MathF.Tan(fieldOfView * NodeMath.Deg2Rad * 0.5f);
        if (MathF.Abs(view.Z) < 1e-12f) return Vector2.Zero;
        return new Vector2(view.X * yScale / Aspect / view.Z, view.Y * yScale / view.Z);
    }

    private Vector3 ScreenToView(Vector2 pixels, float viewDepth)
    {
        float ndcX = pixels.X / PixelWidth * 2f - 1f;
        float ndcY = pixels.Y / PixelHeight * 2f - 1f;
        if (projection == CameraProjection.Orthographic)
            return new Vector3(ndcX * orthographicSize * Aspect, ndcY * orthographicSize, viewDepth);
        float tanHalf = MathF.Tan(fieldOfView * NodeMath.Deg2Rad * 0.5f);
        return new Vector3(ndcX * tanHalf * Aspect * viewDepth, ndcY * tanHalf * viewDepth, viewDepth);
    }
}
