using System.Diagnostics;

namespace Quorvane.Desktop;

/// <summary>
/// The frame budget as the window measures it: the whole frame, the world's step, the drawing and the
/// hand-over to the driver (finishing and the buffer swap), draw calls and bytes allocated on the main
/// thread, each over the last second of frames. Recording allocates nothing.
/// </summary>
internal sealed class FrameStats
{
    private const int Window = 60;
    private readonly double[] frame = new double[Window];
    private readonly double[] step = new double[Window];
    private readonly double[] draw = new double[Window];
    private readonly double[] swap = new double[Window];
    private readonly long[] allocated = new long[Window];
    private readonly bool[] mapKept = new bool[Window];
    private readonly double[] sorted = new double[Window];
    private int count;
    private int next;

    /// <summary>Shown in the corner of the window (F3 switches it).</summary>
    public bool Visible { get; set; }

    public int DrawCalls { get; private set; }
    public int MeshDraws { get; private set; }
    public int Batches { get; private set; }
    public int CanvasesDrawn { get; private set; }
    public int CanvasesCulled { get; private set; }

    /// <summary>Records one frame from its timestamps (<see cref="Stopwatch.GetTimestamp"/>): start,
    /// after the world's step, after drawing, after the swap; and the bytes the main thread allocated.</summary>
    public void Record(long start, long stepped, long drawn, long swapped, long bytes, SceneRenderer renderer) =>
        Record(start, stepped, drawn, swapped, bytes, renderer.MeshDrawCalls, renderer.Batches, renderer.WorldCanvasesDrawn, renderer.WorldCanvasesCulled, renderer.StaticShown);

    /// <summary>Records one frame with the renderer's counts given directly; <paramref name="kept"/>:
    /// the static map was drawn from its kept picture.</summary>
    public void Record(long start, long stepped, long drawn, long swapped, long bytes, int meshDraws, int batches, int canvasesDrawn, int canvasesCulled, bool kept)
    {
        mapKept[next] = kept;
        frame[next] = Milliseconds(start, swapped);
        step[next] = Milliseconds(start, stepped);
        draw[next] = Milliseconds(stepped, drawn);
        swap[next] = Milliseconds(drawn, swapped);
        allocated[next] = bytes;
        next = (next + 1) % Window;
        count = Math.Min(count + 1, Window);
        MeshDraws = meshDraws;
        Batches = batches;
        DrawCalls = meshDraws + batches;
        CanvasesDrawn = canvasesDrawn;
        CanvasesCulled = canvasesCulled;
    }

    private static double Milliseconds(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Frames of the last second whose static map came from its kept picture.</summary>
    public int MapKeptFrames
    {
        get
        {
            int n = 0;
            for (int i = 0; i < count; i++) n += mapKept[i] ? 1 : 0;
            return n;
        }
    }

    public double MedianFrame => Percentile(frame, 0.5);
    public double P99Frame => Percentile(frame, 0.99);
    public double MeanStep => Mean(step);
    public double MeanDraw => Mean(draw);
    public double MeanSwap => Mean(swap);

    public double BytesPerFrame
    {
        get
        {
            if (count == 0) return 0;
            long total = 0;
            for (int i = 0; i < count; i++) total += allocated[i];
            return total / (double)count;
        }
    }

    private double Mean(double[] values)
    {
        if (count == 0) return 0;
        double total = 0;
        for (int i = 0; i < count; i++) total += values[i];
        return total / count;
    }

    private double Percentile(double[] values, double p)
    {
        if (count == 0) return 0;
        Array.Copy(values, sorted, count);
        Array.Sort(sorted, 0, count);
        return sorted[Math.Min(count - 1, (int)(count * p))];
    }

    /// <summary>The overlay's lines written into <paramref name="buffer"/>, separated by line breaks;
    /// returns the length used. Formats numbers in place: no string per frame.</summary>
    public int Format(Span<char> buffer)
    {
        int at = 0;
        Text(buffer, ref at, "frame ");
        Number(buffer, ref at, MedianFrame, 1);
        Text(buffer, ref at, " ms median, ");
        Number(buffer, ref at, P99Frame, 1);
        Text(buffer, ref at, " ms p99\nworld step ");
        Number(buffer, ref at, MeanStep, 2);
        Text(buffer, ref at, " ms, drawing ");
        Number(buffer, ref at, MeanDraw, 2);
        Text(buffer, ref at, " ms, swap ");
        Number(buffer, ref at, MeanSwap, 2);
        Text(buffer, ref at, " ms\ndraw calls ");
        Number(buffer, ref at, DrawCalls, 0);
        Text(buffer, ref at, " (meshes ");
        Number(buffer, ref at, MeshDraws, 0);
        Text(buffer, ref at, ", batches ");
        Number(buffer, ref at, Batches, 0);
        Text(buffer, ref at, ")\nworld canvases ");
        Number(buffer, ref at, CanvasesDrawn, 0);
        Text(buffer, ref at, " drawn, ");
        Number(buffer, ref at, CanvasesCulled, 0);
        Text(buffer, ref at, " out of view\nmap kept in ");
        Number(buffer, ref at, MapKeptFrames, 0);
        Text(buffer, ref at, " of ");
        Number(buffer, ref at, count, 0);
        Text(buffer, ref at, " frames\nallocated ");
        Number(buffer, ref at, BytesPerFrame, 0);
        Text(buffer, ref at, " bytes a frame");
        return at;
    }

    private static void Text(Span<char> buffer, ref int at, ReadOnlySpan<char> text)
    {
        int n = Math.Min(text.Length, buffer.Length - at);
        text[..n].CopyTo(buffer[at..]);
        at += n;
    }

    private static void Number(Span<char> buffer, ref int at, double value, int decimals)
    {
        ReadOnlySpan<char> format = decimals switch { 0 => "0", 1 => "0.0", _ => "0.00" };
        if (value.TryFormat(buffer[at..], out int written, format, System.Globalization.CultureInfo.InvariantCulture)) at += written;
    }
}
