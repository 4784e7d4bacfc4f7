using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Quorvane.Engine;
using Raylib_cs;
using Camera = Quorvane.Engine.Camera;
using EngineColor = Quorvane.Engine.Color;
using Material = Quorvane.Engine.Material;
using RlColor = Raylib_cs.Color;

namespace Quorvane.Desktop;

/// <summary>
/// Draws what the world's scene describes from its main camera: lit opaque meshes batched by material
/// and mesh (small ones merged, large ones instanced, those wholly outside the view skipped), lines and
/// world text, see-through meshes back to front, world-space canvases, always-on-top text, then the
/// screen-space interface on top. Runs on the window's thread, between BeginDrawing and EndDrawing.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private readonly GpuMeshes meshes = new();
    private readonly MergedBatches merged = new();
    private readonly LitShader shader;
    private readonly LitShader worldShader;
    private readonly LitShader unlitShader;
    private readonly LitShader unlitWorldShader;
    private readonly TextPainter text;
    private readonly SpriteAtlas? sprites;
    private readonly StaticLayer staticLayer = new();
    private readonly HairlineBatch hairlines = new();
    private DrawItem[] opaque = new DrawItem[256];
    private DrawItem[] transparent = new DrawItem[64];
    private DrawItem[] statics = new DrawItem[256];
    private int opaqueCount;
    private int transparentCount;
    private int staticCount;
    private Matrix4x4[] instanceModels = new Matrix4x4[512];
    private uint instanceBuffer;
    private int instanceCapacity;

    public SceneRenderer(string? fontPath)
    {
        text = new TextPainter(fontPath);
        sprites = SpriteAtlas.Load(Path.Combine(AppContext.BaseDirectory, "content", "ui"));
        shader = new LitShader();
        worldShader = new LitShader(worldSpace: true);
        unlitShader = new LitShader(unlit: true);
        unlitWorldShader = new LitShader(worldSpace: true, unlit: true);
        if (!shader.Ok || !worldShader.Ok) Log.Error("Rendering", "The lit shader did not compile; meshes are not drawn.");
    }

    /// <summary>Keeps the picture of the static world (renderers marked static, drawn opaque) between
    /// frames while neither it nor the view changes; off, everything is drawn every frame.</summary>
    public bool CacheStatic
    {
        get => cacheStatic;
        set
        {
            cacheStatic = value;
            staticLayer.Invalidate();
        }
    }

    private bool cacheStatic = true;

    /// <summary>Frames that copied the kept static picture, and frames that drew it, since the start.</summary>
    public long StaticReused => staticLayer.Reused;

    public long StaticBuilt => staticLayer.Built;

    /// <summary>The last frame's static map came from the kept picture (drawn into it or copied).</summary>
    public bool StaticShown { get; private set; }

    /// <summary>Draw calls of meshes in the last frame, for the bench.</summary>
    public int MeshDrawCalls { get; private set; }

    /// <summary>Batches of lines, text, world canvases and the interface handed to the driver in the
    /// last frame (each at least one draw call; a batch that switches texture makes more).</summary>
    public int Batches { get; private set; }

    private int batches;

    /// <summary>Hands the library's pending batch to the driver.</summary>
    private void FlushBatch()
    {
        Rlgl.DrawRenderBatchActive();
        batches++;
    }

    private struct DrawItem
    {
        public GpuMeshes.Entry Gpu;
        public MeshRenderer Renderer;
        public int PlacementVersion;
        public Material Material;
        public Matrix4x4 Model;
        public long Key;
        public float Depth;
    }

    // Cached delegates: sorting with a comparer object would wrap it in a new delegate each frame.
    private static readonly Comparison<DrawItem> BackToFront = static (a, b) => b.Depth.CompareTo(a.Depth);

    /// <summary>The view of one frame: matrices and the camera's axes.</summary>
    private struct View
    {
        public Matrix4x4 GlViewProjection;
        public Vector3 Position;
        public Vector3 Forward;
        public Vector3 Right;
        public Vector3 Up;
        public int CullingMask;
        public Frustum Frustum;

        /// <summary>Screen pixels per world unit: at a depth of one unit in perspective, anywhere in a parallel view.</summary>
        public float PixelsPerUnit;
        public bool Orthographic;

        /// <summary>Where the eye is for back faces: (position, 1) in perspective, (-forward, 0) in a parallel view.</summary>
        public Vector4 Eye;

        /// <summary>Screen pixels a world unit across the view covers at <paramref name="point"/>.</summary>
        public readonly float PixelsPerWorldUnit(Vector3 point) => RenderMath.PixelsPerWorldUnit(point, Position, Forward, PixelsPerUnit, Orthographic);
    }

    public void Draw(World world)
    {
        RenderRegistry registry = world.Rendering;
        WarmUpIfAsked(world);
        Camera? camera = world.MainCamera;
        RlColor clear = ToRl(camera is { ClearsColor: true } ? camera.ClearColor : registry.Lighting.BackgroundColor);
        int version = registry.UpdateStaticVersion();
        StaticLayer.Plan plan = cacheStatic ? staticLayer.Decide(version, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight()) : StaticLayer.Plan.Direct;

        View view = MakeView(camera, world.Screen);
        batches = 0;
        // Each draw of a frame gets its own chunk: refilling one the rasteriser has not finished
        // reading would make the driver wait for it.
        merged.BeginFrame(world.Time.FixedTime);
        // Should the driver refuse the kept picture, this frame is drawn again without it.
        StaticShown = plan != StaticLayer.Plan.Direct;
        if (!DrawScene(world, view, plan, clear))
        {
            StaticShown = false;
            DrawScene(world, view, StaticLayer.Plan.Direct, clear);
        }
        GlFlush.Submit();

        long ui = Stopwatch.GetTimestamp();
        DrawInterface(world);
        Lap(Section.Interface, ui);
        Batches = batches;
        if (meshes.ReleasesThisFrame) KeepListedMeshes(registry);
        meshes.EndFrame();
        merged.EndFrame();
        ribbons.EndFrame();
    }

    /// <summary>The 3D scene, onto the screen; false (with nothing drawn but the map's kept picture) when
    /// that picture could not be copied.</summary>
    private bool DrawScene(World world, in View view, StaticLayer.Plan plan, RlColor clear)
    {
        RenderRegistry registry = world.Rendering;
        MeshDrawCalls = 0;
        // A copied picture covers the whole screen, depth included.
        if (plan == StaticLayer.Plan.Direct) Raylib.ClearBackground(clear);
        Begin3D(view);
        long t = Stopwatch.GetTimestamp();
        Collect(registry, view, plan);
        UploadInstances(plan == StaticLayer.Plan.Build ? staticCount : 0);
        t = Lap(Section.Collect, t);
        Pass linePass = Pass.All;
        if (plan == StaticLayer.Plan.Build)
        {
            staticLayer.BeginCapture(clear);
            DrawMeshes(statics, staticCount, opaqueCount + transparentCount, view, registry, transparentPass: false);
            DrawLines(registry, view, Pass.Static);
            if (!staticLayer.EndCapture()) return Refused();
            linePass = Pass.Dynamic;
        }
        else if (plan == StaticLayer.Plan.Reuse)
        {
            // The kept meshes count as drawn, so that their uploads stay.
            for (int i = 0; i < staticCount; i++) meshes.Keep(statics[i].Gpu);
            if (!staticLayer.BeginReuse()) return Refused();
            linePass = Pass.Dynamic;
        }
        t = Lap(Section.Kept, t);
        DrawMeshes(opaque, opaqueCount, 0, view, registry, transparentPass: false);
        GlFlush.Submit();
        t = Lap(Section.Meshes, t);
        DrawLines(registry, view, linePass);
        t = Lap(Section.Lines, t);
        DrawWorldTexts(registry, view, onTop: false);
        t = Lap(Section.Texts, t);
        DrawMeshes(transparent, transparentCount, opaqueCount, view, registry, transparentPass: true);
        t = Lap(Section.SeeThrough, t);
        DrawWorldCanvases(world, view);
        t = Lap(Section.Canvases, t);
        DrawWorldTexts(registry, view, onTop: true);
        End3D();
        Lap(Section.Texts, t);
        return true;
    }

    private bool Refused()
    {
        End3D();
        // Drawn again without the kept picture: the straight mesh lists.
        staticCount = 0;
        return false;
    }

    private static View MakeView(Camera? camera, ScreenInfo screen)
    {
        View v = MakeViewCore(camera, screen);
        v.Frustum = new Frustum(v.GlViewProjection);
        v.Orthographic = camera is { Orthographic: true };
        v.PixelsPerUnit = RenderMath.PixelScale(camera, screen.Height);
        v.Eye = camera is { Orthographic: true } ? new Vector4(-v.Forward, 0f) : new Vector4(v.Position, 1f);
        return v;
    }

    private static View MakeViewCore(Camera? camera, ScreenInfo screen)
    {
        if (camera is not null)
        {
            Node n = camera.Node;
            return new View
            {
                GlViewProjection = RenderMath.ToGl(camera.ViewProjectionMatrix),
                Position = n.Position,
                Forward = n.Forward,
                Right = n.Right,
                Up = n.Up,
                CullingMask = camera.CullingMask,
            };
        }
        // No camera in the scene: look at the origin from above and behind.
        var eye = new Vector3(0, 8, -12);
        Matrix4x4 v = RenderMath.LookAt(eye, Vector3.Zero, Vector3.UnitY);
        Matrix4x4.Invert(v, out Matrix4x4 toWorld);
        return new View
        {
            GlViewProjection = RenderMath.ToGl(v * RenderMath.Perspective(60, screen.Aspect, 0.3f, 1000f)),
            Position = eye,
            Forward = Vector3.Normalize(new Vector3(toWorld.M31, toWorld.M32, toWorld.M33)),
            Right = Vector3.Normalize(new Vector3(toWorld.M11, toWorld.M12, toWorld.M13)),
            Up = Vector3.Normalize(new Vector3(toWorld.M21, toWorld.M22, toWorld.M23)),
            CullingMask = Layers.Everything,
        };
    }

    /// <summary>How far decals and lines are pulled towards the eye per decal layer, in normalised depth. The depth
    /// of a pixel is that of the land at the pixel's centre, up to half a pixel away from the line
    /// drawn over it: far off, at a grazing angle, that is a unit or so of height. A bias in
    /// normalised depth grows with the square of the distance, as that error does, so one value
    /// keeps lines whole from the nearest zoom to the farthest.</summary>
    internal const float DecalDepthBias = 6e-5f;

    /// <summary>Loads the view's projection, pulled <paramref name="bias"/> towards the eye.</summary>
    private static void LoadProjection(in View view, float bias)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Matrix4x4 vp = view.GlViewProjection;
        // Row vectors: z' = z - bias * w.
        vp = vp * new Matrix4x4(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, -bias, 1);
        Rlgl.MultMatrixf((float*)&vp);
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    private static void Begin3D(in View view)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Matrix4x4 vp = view.GlViewProjection;
        // The library takes column-major arrays; the engine's row-vector matrix in memory is exactly that.
        Rlgl.MultMatrixf((float*)&vp);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    private void End3D()
    {
        FlushBatch();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        // Back to the library's own state for the interface: cull back faces.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
    }

    private const int CullFront = 0;
    private const int CullBack = 1;

    /// <summary>Which lines a line pass draws: all, only those kept in the static picture, or the others.</summary>
    private enum Pass : byte { All, Static, Dynamic }

    /// <summary>A mesh renderer kept in the static picture: marked static and opaque (a fading cover is
    /// drawn with the see-through meshes every frame until it is solid again).</summary>
    private static bool InStaticLayer(MeshRenderer r, Material m) => r.Static && !m.Transparent;

    private static bool InStaticLayer(LineRenderer line) => line.Static && line.Color.A >= 1f;

    private void Collect(RenderRegistry registry, in View view, StaticLayer.Plan plan)
    {
        opaqueCount = 0;
        transparentCount = 0;
        // Kept from the frame that drew the picture while it is reused.
        if (plan != StaticLayer.Plan.Reuse) staticCount = 0;
        ReadOnlySpan<MeshRenderer> renderers = registry.MeshRenderers;
        registered = renderers.Length;
        // Groups move between frames.
        lastGroup = null;
        ReserveListedPlacements(registry);
        for (int i = 0; i < renderers.Length; i++)
        {
            MeshRenderer r = renderers[i];
            Quorvane.Engine.Mesh? shown = r.Mesh;
            if (!r.Visible || shown is null || !Layers.InMask(r.Layer, view.CullingMask)) continue;
            Material m = r.DrawnMaterial;
            if (m.Color.A <= 0f) continue;
            bool isStatic = plan != StaticLayer.Plan.Direct && InStaticLayer(r, m);
            if (isStatic && plan == StaticLayer.Plan.Reuse) continue;
            if (r.Group is { Enabled: true } group && !GroupShows(group, r.GroupHiddenBelowPixels, view)) continue;
            Matrix4x4 model = r.LocalToWorld;
            // What lies wholly outside the view is skipped: a zoomed-in map shows a few states of many.
            // The bounds are the mesh's own, so that what is culled or too small to draw (most wheels
            // at the whole-map zoom) costs no upload look-up.
            Vector3 centre = Vector3.Transform((shown.BoundsMin + shown.BoundsMax) * 0.5f, model);
            float radius = (shown.BoundsMax - shown.BoundsMin).Length() * 0.5f * RenderMath.MaxAxisScale(model);
            if (!view.Frustum.Intersects(centre, radius)) continue;
            // A few pixels across: the stand-in (or nothing) looks the same and costs a fraction.
            if (r.HasStandIns && (shown = r.MeshAtPixels(2f * radius * view.PixelsPerWorldUnit(centre))) is null) continue;
            GpuMeshes.Entry? gpu = meshes.Get(shown);
            if (gpu is null) continue;
            // The other of the pair stays uploaded while this one is drawn, for the moment the object
            // comes nearer or goes further.
            if (r.HasStandIns && (ReferenceEquals(shown, r.Mesh) ? r.FarMesh : r.Mesh) is { } other) meshes.KeepBeside(gpu, other);
            var item = new DrawItem { Gpu = gpu, Renderer = r, Material = m, Model = model, PlacementVersion = r.Node.Version };
            if (m.Transparent)
            {
                centre = Vector3.Transform(gpu.Centre, item.Model);
                item.Depth = Vector3.Dot(centre - view.Position, view.Forward);
                Add(ref transparent, ref transparentCount, item);
            }
            else
            {
                item.Key = OpaqueKey(m, gpu.Id);
                if (isStatic) Add(ref statics, ref staticCount, item);
                else Add(ref opaque, ref opaqueCount, item);
            }
        }
        SortByKey(ref opaque, opaqueCount);
        if (plan == StaticLayer.Plan.Build) SortByKey(ref statics, staticCount);
        transparent.AsSpan(0, transparentCount).Sort(BackToFront);
    }

    /// <summary>Where an opaque mesh of material <paramref name="m"/> comes in the draws: by the material's
    /// draw order, then material by material and mesh by mesh, so that each run of one material and
    /// one mesh lies together (fewer state changes, one instanced draw).</summary>
    internal static long OpaqueKey(Material m, int meshId) =>
        ((long)m.DrawOrder << 56) | ((long)(RuntimeHelpers.GetHashCode(m) & 0xFFFFFF) << 32) | (uint)meshId;

    // One test of a truck's sphere spares its parts their own placement when it is out of view, or
    // too small for them. The parts are listed one after another: the sphere is placed and tested
    // once for all of them.
    private RenderGroup? lastGroup;
    private Vector3 lastGroupCentre;
    private float lastGroupRadius;
    private bool lastGroupInView;

    private bool GroupShows(RenderGroup group, float hiddenBelowPixels, in View view)
    {
        if (!ReferenceEquals(group, lastGroup))
        {
            group.WorldSphere(out lastGroupCentre, out lastGroupRadius);
            lastGroupInView = view.Frustum.Intersects(lastGroupCentre, lastGroupRadius);
            lastGroup = group;
        }
        if (!lastGroupInView) return false;
        Vector3 centre = lastGroupCentre;
        float radius = lastGroupRadius;
        if (hiddenBelowPixels <= 0f) return true;
        if (2f * radius * view.PixelsPerWorldUnit(centre) < hiddenBelowPixels) return false;
        // Detail seen only close up (wheels) is placed now, before its placement is read.
        group.DetailShown();
        return true;
    }

    private (long Key, int Index)[] sortKeys = new (long, int)[256];
    private DrawItem[] sortSpare = new DrawItem[256];

    /// <summary>Puts the first <paramref name="count"/> items in <see cref="DrawItem.Key"/> order. The keys
    /// are sorted and the items moved once: a thousand trucks' parts sorted as they are would shift their
    /// matrices about a dozen times each.</summary>
    private void SortByKey(ref DrawItem[] items, int count)
    {
        if (count < 2) return;
        if (sortKeys.Length < count) sortKeys = new (long, int)[items.Length];
        if (sortSpare.Length < items.Length) sortSpare = new DrawItem[items.Length];
        for (int i = 0; i < count; i++) sortKeys[i] = (items[i].Key, i);
        sortKeys.AsSpan(0, count).Sort(KeyOrder);
        for (int i = 0; i < count; i++) sortSpare[i] = items[sortKeys[i].Index];
        (items, sortSpare) = (sortSpare, items);
    }

    private static readonly Comparison<(long Key, int Index)> KeyOrder = static (a, b) => a.Key.CompareTo(b.Key);

    // Mesh renderers listed this frame: no list of draws can be longer, so one that runs out grows to
    // at least that, and grows again only once the level has more renderers than ever.
    private int registered;

    private void Add(ref DrawItem[] items, ref int count, in DrawItem item)
    {
        if (count == items.Length) Array.Resize(ref items, Math.Max(items.Length * 2, registered));
        items[count++] = item;
    }

    /// <summary>Puts the model matrices of every mesh drawn this frame, opaque, see-through, then those
    /// drawn into the kept picture, in one buffer: each run of one mesh and one material is then a single instanced draw.</summary>
    private void UploadInstances(int staticInstances)
    {
        int total = opaqueCount + transparentCount + staticInstances;
        if (total == 0 || !shader.Ok) return;
        if (instanceModels.Length < total) Array.Resize(ref instanceModels, Math.Max(Math.Max(total, instanceModels.Length * 2), registered));
        for (int i = 0; i < opaqueCount; i++) instanceModels[i] = opaque[i].Model;
        for (int i = 0; i < transparentCount; i++) instanceModels[opaqueCount + i] = transparent[i].Model;
        for (int i = 0; i < staticInstances; i++) instanceModels[opaqueCount + transparentCount + i] = statics[i].Model;
        int bytes = total * sizeof(Matrix4x4);
        fixed (Matrix4x4* data = instanceModels)
        {
            if (total > instanceCapacity)
            {
                if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
                instanceCapacity = instanceModels.Length;
                instanceBuffer = Rlgl.LoadVertexBuffer(null, instanceCapacity * sizeof(Matrix4x4), true);
            }
            Rlgl.UpdateVertexBuffer(instanceBuffer, data, bytes, 0);
        }
    }

    /// <summary>The shader for meshes of a material, instanced or already in world space: the unlit
    /// variant for unlit materials where it compiled.</summary>
    private LitShader For(bool worldSpace, bool unlit) => (worldSpace, unlit && unlitShader.Ok && unlitWorldShader.Ok) switch
    {
        (true, true) => unlitWorldShader,
        (true, false) => worldShader,
        (false, true) => unlitShader,
        _ => shader,
    };

    private static void SetFrameUniforms(LitShader target, in View view, LightSettings light, FogSettings fog)
    {
        Rlgl.EnableShader(target.Shader.Id);
        LitShader.SetMatrix(target.ViewProjection, view.GlViewProjection);
        LitShader.SetVec3(target.LightDirection, light.Direction);
        LitShader.SetVec3(target.LightColor, Rgb(light.LightColor) * light.Intensity);
        LitShader.SetVec3(target.AmbientColor, Rgb(light.AmbientColor));
        LitShader.SetVec3(target.CameraPosition, view.Position);
        LitShader.SetInt(target.FogEnabled, fog.Enabled ? 1 : 0);
        LitShader.SetVec3(target.FogColor, Rgb(fog.Color));
        LitShader.SetVec2(target.FogRange, new Vector2(fog.Start, fog.End));
    }

    private static void SetMaterial(LitShader target, Material m) => SetMaterial(target, m, m.Color.ToVector4());

    private static void SetMaterial(LitShader target, Material m, Vector4 colour)
    {
        LitShader.SetVec4(target.MaterialColor, colour);
        LitShader.SetVec3(target.Emission, Rgb(m.Emission));
        LitShader.SetInt(target.Unlit, m.Unlit ? 1 : 0);
        LitShader.SetFloat(target.Hatch, m.Hatch);
        LitShader.SetFloat(target.DepthBias, m.DecalLayer * DecalDepthBias);
    }

    /// <summary>Points the instance-matrix attributes of the bound vertex array at <paramref name="first"/>.</summary>
    private void BindInstances(int first)
    {
        Rlgl.EnableVertexBuffer(instanceBuffer);
        for (uint column = 0; column < 4; column++)
        {
            uint location = LitShader.InstanceModelLocation + column;
            Rlgl.SetVertexAttribute(location, 4, GlFloat, false, sizeof(Matrix4x4), first * sizeof(Matrix4x4) + (int)column * 16);
            Rlgl.SetVertexAttributeDivisor(location, 1);
            Rlgl.EnableVertexAttribute(location);
        }
    }

    private const int GlFloat = 0x1406;

    private void DrawMeshes(DrawItem[] items, int count, int firstInstance, in View view, RenderRegistry registry, bool transparentPass)
    {
        if (!shader.Ok || !worldShader.Ok || count == 0) return;
        FlushBatch();
        if (transparentPass) Rlgl.DisableDepthMask();
        // Only front faces are drawn: half the triangles for the software rasteriser, and a see-through
        // solid shows only its near side. The engine's view is left-handed, so front faces wind
        // clockwise on screen: what the library calls the front face is our back face.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        LightSettings light = registry.Lighting;
        FogSettings fog = registry.Fog;
        SetFrameUniforms(worldShader, view, light, fog);
        SetFrameUniforms(shader, view, light, fog);
        SetFrameUniforms(unlitWorldShader, view, light, fog);
        SetFrameUniforms(unlitShader, view, light, fog);
        LitShader? bound = unlitShader;

        int calls = 0;
        Material? mergedMaterial = null;
        for (int start = 0; start < count;)
        {
            ref DrawItem first = ref items[start];
            int end = start + 1;
            while (end < count && ReferenceEquals(items[end].Gpu, first.Gpu) && ReferenceEquals(items[end].Material, first.Material)) end++;
            Material m = first.Material;

            // See-through meshes merge too: a merged draw keeps the back-to-front order of its parts.
            if (first.Gpu.Mergeable)
            {
                // The material's colour goes into the merged vertices, so that materials which differ
                // only in colour (the trailers' eight) share one draw.
                if (mergedMaterial is null || !MergedBatches.SharesDraw(m, mergedMaterial))
                {
                    // What was collected belongs to the previous material: draw it first.
                    calls += merged.Flush();
                    LitShader target = For(worldSpace: true, m.Unlit);
                    if (!ReferenceEquals(bound, target)) Rlgl.EnableShader(target.Shader.Id);
                    bound = target;
                    SetMaterial(target, m, Vector4.One);
                    mergedMaterial = m;
                }
                uint tint = MergedBatches.Pack(m.Color);
                for (int i = start; i < end; i++) merged.Add(items[i].Gpu, items[i].Model, view.Eye, items[i].Renderer, items[i].PlacementVersion, tint);
                start = end;
                continue;
            }

            calls += merged.Flush();
            mergedMaterial = null;
            LitShader instanced = For(worldSpace: false, m.Unlit);
            if (!ReferenceEquals(bound, instanced)) Rlgl.EnableShader(instanced.Shader.Id);
            bound = instanced;
            SetMaterial(instanced, m);
            BindAndDraw(first.Gpu, firstInstance + start, end - start, first.Model, view, ref calls);
            start = end;
        }
        calls += merged.Flush();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        if (transparentPass) Rlgl.EnableDepthMask();
        MeshDrawCalls += calls;
    }

    /// <summary>Draws every part of <paramref name="gpu"/> for <paramref name="instances"/> instances from
    /// <paramref name="firstInstance"/>; a single instance skips the parts wholly outside the view.</summary>
    private void BindAndDraw(GpuMeshes.Entry gpu, int firstInstance, int instances, in Matrix4x4 model, in View view, ref int calls)
    {
        GpuMeshes.Part[] parts = gpu.Parts;
        float scale = instances == 1 && parts.Length > 1 ? RenderMath.MaxAxisScale(model) : 0f;
        for (int p = 0; p < parts.Length; p++)
        {
            ref GpuMeshes.Part part = ref parts[p];
            if (scale > 0f && !view.Frustum.Intersects(Vector3.Transform(part.BoundsCentre, model), part.BoundsRadius * scale)) continue;
            Rlgl.EnableVertexArray(part.Mesh.VaoId);
            BindInstances(firstInstance);
            Rlgl.DrawVertexArrayElementsInstanced(0, part.Mesh.TriangleCount * 3, null, instances);
            calls++;
        }
    }

    // Ribbons are unlit and take their colour from their vertices.
    private static readonly Material LineMaterial = new("lines", EngineColor.White) { Unlit = true };

    /// <summary>Hairlines through the library's own lines, then every ribbon as camera-facing quads merged
    /// into a few draws of the world shader (see <see cref="AddRibbon"/>), each decal layer drawn with
    /// its pull towards the eye.</summary>
    private void DrawLines(RenderRegistry registry, in View view, Pass pass)
    {
        ReadOnlySpan<LineRenderer> lines = registry.LineRenderers;
        if (lines.Length == 0) return;
        Rlgl.DisableBackfaceCulling();
        int layer = 0;
        bool anyRibbon = false;
        bool batch = worldShader.Ok && HairlineBatch.Available && pass != Pass.Dynamic;
        if (batch) hairlines.Begin();
        int ribbonLines = 0, ribbonPoints = 0, longest = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            LineRenderer line = lines[i];
            if (!line.Hairline)
            {
                // Every listed route counts, drawn or not, so that panning onto more of them grows nothing.
                longest = Math.Max(longest, line.PositionCount);
                if (line.UseWorldSpace)
                {
                    ribbonLines++;
                    ribbonPoints += line.PositionCount;
                }
            }
            if (!Drawn(line, view, pass)) continue;
            if (!line.Hairline)
            {
                anyRibbon = true;
                continue;
            }
            // The map's borders: kept in one buffer, drawn below in a few draws.
            if (batch && InStaticLayer(line))
            {
                hairlines.Add(line);
                continue;
            }
            if (line.DecalLayer != layer)
            {
                layer = line.DecalLayer;
                LoadProjection(view, layer * DecalDepthBias);
            }
            DrawHairline(line, line.PositionCount, ToRl(line.Color));
        }
        if (layer != 0) LoadProjection(view, 0f);
        if (batch) DrawKeptHairlines(registry, view);
        if (!anyRibbon || !worldShader.Ok) return;
        ribbons.Reserve(ribbonLines, ribbonPoints, longest, merged.Simplifier);
        if (linePoints.Length < longest) linePoints = new Vector3[2 * longest];

        FlushBatch();
        LitShader ribbonShader = For(worldSpace: true, LineMaterial.Unlit);
        Rlgl.EnableShader(ribbonShader.Shader.Id);
        SetFrameUniforms(ribbonShader, view, registry.Lighting, registry.Fog);
        SetMaterial(ribbonShader, LineMaterial);
        int calls = 0;
        layer = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            LineRenderer line = lines[i];
            if (line.Hairline || !Drawn(line, view, pass)) continue;
            if (line.DecalLayer != layer)
            {
                calls += merged.Flush();
                layer = line.DecalLayer;
                LitShader.SetFloat(ribbonShader.DepthBias, layer * DecalDepthBias);
            }
            AddRibbon(line, view);
        }
        calls += merged.Flush();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        MeshDrawCalls += calls;
    }

    private void DrawKeptHairlines(RenderRegistry registry, in View view)
    {
        FlushBatch();
        LitShader lines = For(worldSpace: true, LineMaterial.Unlit);
        Rlgl.EnableShader(lines.Shader.Id);
        SetFrameUniforms(lines, view, registry.Lighting, registry.Fog);
        SetMaterial(lines, LineMaterial);
        MeshDrawCalls += hairlines.Draw(lines, view.Frustum, DecalDepthBias);
        Rlgl.DisableShader();
    }

    private static bool Drawn(LineRenderer line, in View view, Pass pass) =>
        line.PositionCount >= 2 && (line.Width > 0 || line.Hairline) && Layers.InMask(line.SceneObject.Layer, view.CullingMask)
        && (pass == Pass.All || InStaticLayer(line) == (pass == Pass.Static));

    private static void DrawHairline(LineRenderer line, int n, RlColor c)
    {
        // The rasteriser's own lines: a pixel wide and without gaps at any distance.
        Rlgl.Begin(DrawMode.Lines);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Vector3 a = line.GetWorldPosition(0);
        int segments = line.Loop ? n : n - 1;
        for (int s = 0; s < segments; s++)
        {
            Vector3 b = line.GetWorldPosition((s + 1) % n);
            Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.Vertex3f(b.X, b.Y, b.Z);
            a = b;
        }
        Rlgl.End();
    }

    private static void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        Rlgl.Vertex3f(p0.X, p0.Y, p0.Z); Rlgl.Vertex3f(p1.X, p1.Y, p1.Z); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
        Rlgl.Vertex3f(p0.X, p0.Y, p0.Z); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z); Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
    }

    private void DrawWorldTexts(RenderRegistry registry, in View view, bool onTop)
    {
        ReadOnlySpan<WorldText> texts = registry.Texts;
        if (texts.Length == 0) return;
        FlushBatch();
        Rlgl.DisableBackfaceCulling();
        if (onTop) Rlgl.DisableDepthTest();
        for (int i = 0; i < texts.Length; i++)
        {
            WorldText t = texts[i];
            if (t.AlwaysOnTop != onTop || t.Text.Length == 0 || t.Size <= 0 || !Layers.InMask(t.SceneObject.Layer, view.CullingMask)) continue;
            Node n = t.Node;
            Vector3 position = n.Position;
            float lineHeight = t.Size * MathF.Abs(n.LossyScale.Y);
            if (t.MinPixelSize > 0f && PixelHeight(view, position, lineHeight) < t.MinPixelSize) continue;
            Vector3 right = t.FaceCamera ? view.Right : n.Right;
            Vector3 up = t.FaceCamera ? view.Up : n.Up;
            if (t.Plate.A > 0f) text.DrawPlate3D(t.Text, position, right, up, lineHeight, t.Alignment, t.PlatePadding, t.Plate);
            if (t.Halo.A > 0f)
            {
                // The glyphs drawn eight times round the text's place make an outline of even width.
                float w = lineHeight * HaloWidth;
                for (int k = 0; k < HaloDirections.Length; k++)
                {
                    Vector2 d = HaloDirections[k];
                    text.Draw3D(t.Text, position + (right * d.X + up * d.Y) * w, right, up, lineHeight, t.Alignment, t.Halo);
                }
            }
            text.Draw3D(t.Text, position, right, up, lineHeight, t.Alignment, t.Color);
        }
        FlushBatch();
        if (onTop) Rlgl.EnableDepthTest();
    }

    /// <summary>Halo width as a share of the line height.</summary>
    private const float HaloWidth = 0.07f;

    private static readonly Vector2[] HaloDirections =
        [new(1, 0), new(-1, 0), new(0, 1), new(0, -1), new(0.707f, 0.707f), new(-0.707f, 0.707f), new(0.707f, -0.707f), new(-0.707f, -0.707f)];

    /// <summary>How many screen pixels a line of <paramref name="lineHeight"/> world units at
    /// <paramref name="position"/> covers in this view.</summary>
    private static float PixelHeight(in View view, Vector3 position, float lineHeight)
    {
        if (view.Orthographic) return lineHeight * view.PixelsPerUnit;
        float depth = Vector3.Dot(position - view.Position, view.Forward);
        return depth <= 1e-3f ? float.PositiveInfinity : lineHeight * view.PixelsPerUnit / depth;
    }

    internal static RlColor ToRl(EngineColor c) =>
        new((byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
            (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        staticLayer.Dispose();
        hairlines.Dispose();
        meshes.Dispose();
        merged.Dispose();
        if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
        shader.Dispose();
        worldShader.Dispose();
        unlitShader.Dispose();
        unlitWorldShader.Dispose();
        text.Dispose();
        sprites?.Dispose();
    }
}
