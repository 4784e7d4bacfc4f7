using System.Runtime.InteropServices;
using Raylib_cs;
using Log = Quorvane.Engine.Log;

namespace Quorvane.Desktop;

/// <summary>
/// The picture of the static world (colour and depth) kept in a framebuffer of its own: drawn once
/// while nothing static changes and the camera stays still, then copied onto the screen each frame,
/// where the trucks, lines, text and canvases are drawn over it with the depth test intact. The map's
/// hundreds of thousands of vertices are shaded once instead of every frame.
/// The copy of depth into the window's own format passes through floating point and may move a
/// depth by its last bit, and the software rasteriser rounds a few edge pixels differently in a
/// framebuffer than in a window: where two surfaces lie exactly on one another (a state's rim on its
/// cover's border) a dozen pixels of a frame may show the other one. Nothing moving lies that close
/// to the map. (Copying into a second framebuffer of our own format and then the colour to the
/// screen is exact for depth but costs a second full copy that waits for the scene: 3 ms a frame.)
/// </summary>
internal sealed unsafe class StaticLayer : IDisposable
{
    /// <summary>What to do with the static world this frame.</summary>
    public enum Plan : byte
    {
        /// <summary>Draw it straight to the screen with everything else: it changed since the last frame
        /// (the camera moves, a cover fades), so a kept picture would not be used again.</summary>
        Direct,

        /// <summary>Draw it into the kept picture, copy that onto the screen and draw the rest over it: it
        /// is as it was in the last frame, so it probably stays so.</summary>
        Build,

        /// <summary>Copy the kept picture onto the screen and draw the rest over it.</summary>
        Reuse,
    }

    private Target kept;
    private int width, height;
    private int lastVersion = int.MinValue;
    private bool holds;
    private bool failed;

    /// <summary>A framebuffer with a colour texture and a depth buffer.</summary>
    private struct Target
    {
        public uint Framebuffer, Colour;
    }

    /// <summary>Frames that copied the kept picture, and frames that drew it, since the start.</summary>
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

    /// <summary>Ends the kept picture, points the drawing back at the screen and copies the picture
    /// onto it. False as for <see cref="BeginReuse"/>.</summary>
    public bool EndCapture()
    {
        if (!CopyKept()) return false;
        holds = true;
        Built++;
        return true;
    }

    /// <summary>Copies the kept picture, colour and depth, onto the screen. False when the driver
    /// refused the copy (the formats do not match, a multi-sampled screen): the layer is then given up
    /// for good and the frame must be drawn without it.</summary>
    public bool BeginReuse()
    {
        if (!CopyKept()) return false;
        Reused++;
        return true;
    }

    private bool CopyKept()
    {
        Rlgl.DrawRenderBatchActive();
        DrainErrors();
        Rlgl.BindFramebuffer(ReadFramebuffer, kept.Framebuffer);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColourBit | DepthBit);
        Rlgl.DisableFramebuffer();
        if (GetError == null || GetError() == 0) return true;
        DrainErrors();
        Log.Warn("Rendering", "The driver refused to copy the static layer; the map is drawn every frame.");
        failed = true;
        Release();
        return false;
    }

    private bool Ensure(int w, int h)
    {
        if (kept.Framebuffer != 0 && w == width && h == height) return true;
        Release();
        DrainErrors();
        if (!Load(w, h, out kept))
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
