using System.Runtime.InteropServices;
using Raylib_cs;
using Log = Quorvane.Engine.Log;

namespace Quorvane.Desktop;

/// <summary>
/// The picture of the static world (colour and depth) kept in a framebuffer of its own: drawn once
/// while nothing static changes and the camera stays still, then copied each frame into a second
/// framebuffer of the same format, where the trucks, lines, text and canvases are drawn over it with
/// the depth test intact; that scene's colour then goes to the screen and the interface over it. The
/// map's hundreds of thousands of vertices are shaded once instead of every frame.
/// Depth is never copied onto the screen: between the window's format and ours the driver converts it
/// through floating point, and a surface lying exactly on another (a rim on its state's cover) would
/// come out on the other side of it. Between two buffers of one format the copy is exact.
/// </summary>
internal sealed unsafe class StaticLayer : IDisposable
{
    /// <summary>What to do with the static world this frame.</summary>
    public enum Plan : byte
    {
        /// <summary>Draw it straight to the screen with everything else: it changed since the last frame
        /// (the camera moves, a cover fades), so a kept picture would not be used again.</summary>
        Direct,

        /// <summary>Draw it into the kept picture, then draw the rest over a copy: it is as it was in the
        /// last frame, so it probably stays so.</summary>
        Build,

        /// <summary>Draw the rest over a copy of the kept picture.</summary>
        Reuse,
    }

    private Target kept, scene;
    private int width, height;
    private int lastVersion = int.MinValue;
    private bool holds;
    private bool failed;

    /// <summary>A framebuffer with a colour texture and a depth buffer.</summary>
    private struct Target
    {
        public uint Framebuffer, Colour;
    }

    /// <summary>Frames drawn over a copy of the kept picture, and frames that drew it, since the start.</summary>
    public long Reused { get; private set; }

    public long Built { get; private set; }

    /// <summary>Chooses this frame's plan from the registry's static version and the size of the
    /// frame; a plan other than <see cref="Plan.Direct"/> has the framebuffers ready.</summary>
    public Plan Decide(int version, int frameWidth, int frameHeight)
    {
        if (failed || frameWidth <= 0 || frameHeight <= 0)
        {
            holds = false;
            return Plan.Direct;
        }
        if (version != lastVersion)
        {
            lastVersion = version;
            holds = false;
            return Plan.Direct;
        }
        if (holds && frameWidth == width && frameHeight == height) return Plan.Reuse;
        holds = false;
        return Ensure(frameWidth, frameHeight) ? Plan.Build : Plan.Direct;
    }

    /// <summary>Forgets the kept picture: the next frames draw the static world again.</summary>
    public void Invalidate()
    {
        holds = false;
        lastVersion = int.MinValue;
    }

    /// <summary>Points the drawing at the kept picture and clears it to <paramref name="clear"/>.</summary>
    public void BeginCapture(Color clear)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(kept.Framebuffer);
        Rlgl.ClearColor(clear.R, clear.G, clear.B, clear.A);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>Ends the kept picture and points the drawing at a copy of it, for the rest of the scene.</summary>
    public void EndCapture()
    {
        Rlgl.DrawRenderBatchActive();
        CopyKept();
        holds = true;
        Built++;
    }

    /// <summary>Points the drawing at a copy of the kept picture, for the rest of the scene.</summary>
    public void BeginReuse()
    {
        Rlgl.DrawRenderBatchActive();
        CopyKept();
        Reused++;
    }

    /// <summary>Copies the finished scene's colour onto the screen and points the drawing back at it.
    /// False when the driver refused a copy (a multi-sampled screen): the layer is then given up for
    /// good, and the frame must be drawn again without it.</summary>
    public bool Present()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, scene.Framebuffer);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColourBit);
        Rlgl.DisableFramebuffer();
        if (GetError == null || GetError() == 0) return true;
        DrainErrors();
        Log.Warn("Rendering", "The driver refused to copy the static layer; the map is drawn every frame.");
        failed = true;
        Release();
        return false;
    }

    private void CopyKept()
    {
        Rlgl.BindFramebuffer(ReadFramebuffer, kept.Framebuffer);
        Rlgl.BindFramebuffer(DrawFramebuffer, scene.Framebuffer);
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColourBit | DepthBit);
        Rlgl.EnableFramebuffer(scene.Framebuffer);
    }

    private bool Ensure(int w, int h)
    {
        if (kept.Framebuffer != 0 && w == width && h == height) return true;
        Release();
        DrainErrors();
        if (!Load(w, h, out kept) || !Load(w, h, out scene))
        {
            Log.Warn("Rendering", "No framebuffer for the static layer; the map is drawn every frame.");
            failed = true;
            Release();
            return false;
        }
        width = w;
        height = h;
        return true;
    }

    private static bool Load(int w, int h, out Target target)
    {
        target = new Target { Framebuffer = Rlgl.LoadFramebuffer() };
        if (target.Framebuffer == 0) return false;
        target.Colour = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        uint depth = Rlgl.LoadTextureDepth(w, h, true);
        if (target.Colour == 0 || depth == 0) return false;
        Rlgl.FramebufferAttach(target.Framebuffer, target.Colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(target.Framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        bool complete = Rlgl.FramebufferComplete(target.Framebuffer);
        Rlgl.DisableFramebuffer();
        return complete;
    }

    private void Release()
    {
        Release(ref kept);
        Release(ref scene);
        width = height = 0;
        holds = false;
    }

    private static void Release(ref Target t)
    {
        // Unloading the framebuffer also deletes the depth buffer attached to it.
        if (t.Framebuffer != 0) Rlgl.UnloadFramebuffer(t.Framebuffer);
        if (t.Colour != 0) Rlgl.UnloadTexture(t.Colour);
        t = default;
    }

    public void Dispose() => Release();

    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const int ColourBit = 0x4000;
    private const int DepthBit = 0x100;

    // The binding's own wrapper of this call takes no arguments; the library's takes the rectangles
    // (the second corner given as width and height, from a first corner at the origin).
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private static readonly delegate* unmanaged<int> GetError = (delegate* unmanaged<int>)GlFlush.Find("glGetError");

    private static void DrainErrors()
    {
        if (GetError == null) return;
        for (int i = 0; i < 16 && GetError() != 0; i++) { }
    }
}
