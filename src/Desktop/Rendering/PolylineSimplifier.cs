using System.Numerics;

namespace Quorvane.Desktop;

/// <summary>
/// Thins a polyline to the points that matter at a given tolerance: every dropped point lies within
/// the tolerance of the kept line (Douglas and Peucker's splitting at the farthest point). A route
/// that follows a winding road across the continent is a few dozen points at the whole-map zoom,
/// and a software rasteriser pays for every vertex. Works in buffers it keeps, so a frame makes nothing.
/// </summary>
internal sealed class PolylineSimplifier
{
    private int[] kept = new int[64];
    private bool[] keep = new bool[64];
    private (int Start, int End)[] stack = new (int, int)[64];

    /// <summary>Makes room now for lines of up to <paramref name="points"/> points (twice that, so a
    /// route a little longer than any before makes nothing mid-frame).</summary>
    public void Reserve(int points)
    {
        if (keep.Length >= points + 1) return;
        keep = new bool[2 * (points + 1)];
        kept = new int[keep.Length];
        // The spans waiting to be split never overlap, so there are fewer of them than points.
        if (stack.Length < keep.Length) stack = new (int, int)[keep.Length];
    }

    /// <summary>The indices of the points kept from <paramref name="points"/>, in order, both ends
    /// always among them. A loop is thinned as the open line from the first point round to it again,
    /// so its last kept index is <c>points.Length</c> (the first point once more). A point is dropped
    /// when it lies within <paramref name="tolerance"/> of the line through the kept points either
    /// side of it; repeated and collinear points go even at 0. Valid until the next call.</summary>
    public ReadOnlySpan<int> Simplify(ReadOnlySpan<Vector3> points, bool loop, float tolerance)
    {
        int n = points.Length;
        if (n == 0) return ReadOnlySpan<int>.Empty;
        int last = loop ? n : n - 1;
        if (keep.Length < last + 1)
        {
            keep = new bool[Math.Max(last + 1, keep.Length * 2)];
            kept = new int[keep.Length];
        }
        Array.Clear(keep, 0, last + 1);
        keep[0] = keep[last] = true;
        float tolerance2 = tolerance > 0f && float.IsFinite(tolerance) ? tolerance * tolerance : 0f;
        int top = 0;
        Push(ref top, 0, last);
        while (top > 0)
        {
            (int start, int end) = stack[--top];
            if (end - start < 2) continue;
            Vector3 a = points[start], b = points[end % n];
            Vector3 ab = b - a;
            float length2 = ab.LengthSquared();
            int farthest = -1;
            float worst = tolerance2;
            for (int i = start + 1; i < end; i++)
            {
                float d = DistanceSquared(points[i], a, ab, length2);
                if (d > worst)
                {
                    worst = d;
                    farthest = i;
                }
            }
            if (farthest < 0) continue;
            keep[farthest] = true;
            Push(ref top, start, farthest);
            Push(ref top, farthest, end);
        }
        int count = 0;
        for (int i = 0; i <= last; i++)
        {
            if (keep[i]) kept[count++] = i;
        }
        return kept.AsSpan(0, count);
    }

    private void Push(ref int top, int start, int end)
    {
        if (top == stack.Length) Array.Resize(ref stack, stack.Length * 2);
        stack[top++] = (start, end);
    }

    /// <summary>Squared distance from <paramref name="p"/> to the segment from <paramref name="a"/> along <paramref name="ab"/>.</summary>
    private static float DistanceSquared(Vector3 p, Vector3 a, Vector3 ab, float length2)
    {
        Vector3 ap = p - a;
        if (length2 <= 0f) return ap.LengthSquared();
        float t = Math.Clamp(Vector3.Dot(ap, ab) / length2, 0f, 1f);
        return (ap - ab * t).LengthSquared();
    }
}
