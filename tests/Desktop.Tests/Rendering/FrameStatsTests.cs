using System.Diagnostics;
using Quorvane.Desktop;

namespace Quorvane.Desktop.Tests;

public sealed class FrameStatsTests
{
    private static long Ms(double ms) => (long)(ms * Stopwatch.Frequency / 1000.0);

    [Fact]
    public void The_overlay_shows_the_split_of_the_last_second_and_writing_it_allocates_nothing()
    {
        var stats = new FrameStats();
        var buffer = new char[512];
        // 59 frames of 10 ms (2 step, 5 drawing, 3 swap) and one slow one of 40 ms, 64 bytes each.
        for (int i = 0; i < 60; i++)
        {
            double swap = i == 59 ? 33 : 3;
            stats.Record(0, Ms(2), Ms(7), Ms(7 + swap), 64, meshDraws: 5, batches: 7, canvasesDrawn: 480, canvasesCulled: 20, kept: i % 4 != 0);
        }
        stats.Format(buffer);

        long before = GC.GetAllocatedBytesForCurrentThread();
        stats.Record(0, Ms(2), Ms(7), Ms(10), 64, 5, 7, 480, 20, kept: true);
        int length = stats.Format(buffer);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        string[] lines = new string(buffer, 0, length).Split('\n');
        Assert.Equal("frame 10.0 ms median, 40.0 ms p99", lines[0]);
        Assert.Equal("world step 2.00 ms, drawing 5.00 ms, swap 3.50 ms", lines[1]);
        Assert.Equal("draw calls 12 (meshes 5, batches 7)", lines[2]);
        Assert.Equal("world canvases 480 drawn, 20 out of view", lines[3]);
        // Every fourth of the first 60 frames redrew the map; the last, kept, took the place of the first of those.
        Assert.Equal("map kept in 46 of 60 frames", lines[4]);
        Assert.Equal("allocated 64 bytes a frame", lines[5]);
    }
}
