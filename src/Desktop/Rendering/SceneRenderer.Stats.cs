using System.Numerics;
using Raylib_cs;
using EngineColor = Quorvane.Engine.Color;

namespace Quorvane.Desktop;

internal sealed partial class SceneRenderer
{
    private readonly char[] statsText = new char[512];

    /// <summary>The parts of a frame's drawing that <see cref="SectionTicks"/> adds up.</summary>
    internal enum Section { Collect, Kept, Meshes, Lines, Texts, SeeThrough, Canvases, Interface, Count }

    /// <summary>Stopwatch ticks spent in each <see cref="Section"/> since the start (for the bench).</summary>
    internal readonly long[] SectionTicks = new long[(int)Section.Count];

    private long Lap(Section section, long since)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        SectionTicks[(int)section] += now - since;
        return now;
    }

    /// <summary>The frame-budget overlay in the bottom-left corner, over everything else.</summary>
    public void DrawStats(FrameStats stats, int windowHeight)
    {
        int length = stats.Format(statsText);
        ReadOnlySpan<char> all = statsText.AsSpan(0, length);
        const float Size = 16f, Pad = 8f;
        int lines = 1;
        float widest = 0f;
        foreach (Range line in all.Split('\n'))
        {
            widest = MathF.Max(widest, text.Measure(all[line], Size).X);
            lines++;
        }
        lines--;
        Rlgl.DisableBackfaceCulling();
        float height = lines * Size + 2 * Pad, top = windowHeight - Pad - height;
        Raylib.DrawRectangleRounded(new Rectangle(Pad, top, widest + 2 * Pad, height), 0.12f, 4, new Color(12, 16, 22, 210));
        float y = top + Pad;
        foreach (Range line in all.Split('\n'))
        {
            text.Draw2D(all[line], new Vector2(2 * Pad, y), Size, EngineColor.White);
            y += Size;
        }
        FlushBatch();
        Rlgl.EnableBackfaceCulling();
    }
}
