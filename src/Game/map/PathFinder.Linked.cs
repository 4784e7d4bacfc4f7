using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quorvane.Game;

public sealed partial class PathFinder
{
    private sealed partial class Search
    {
        /// <summary>More junctions than this and the table of road distances between every two of them
        /// (this many squared, four bytes each) would take too much memory: the estimate is then the
        /// straight line alone.</summary>
        private const int MaxJunctions = 2048;

        // The table's distances are exact, so the estimate is taken a little short of them: rounding in
        // the sums then never makes it exceed the road length left, every point's cost is final when it
        // is taken, and the route is the one the straight-line search finds.
        private const float TableShare = 0.9999f;

        /// <summary>
        /// The links of a linked network as a table (lengths worked out once, neighbours by index) and
        /// the road distance from every point to every junction, for the estimate. Most road points lie
        /// along a road with one point before and one after, linked both ways: a run of them between
        /// two junctions is a stretch, and a point's road distance to anywhere leaves by one of its
        /// stretch's two ends. Only distances between junctions are tabled.
        /// </summary>
        private sealed class Table
        {
            public required List<StatePoint> Network { get; init; }
            public required int Count { get; init; }
            public required List<StatePoint>[] Lists { get; init; }
            public required int[] ListCounts { get; init; }
            public required int[] First { get; init; }
            public required int[] To { get; init; }
            public required float[] Length { get; init; }
            public required Vector3[] Positions { get; init; }

            /// <summary>Per point: its junction number, or -1 inside a stretch.</summary>
            public required int[] JunctionOf { get; init; }
            /// <summary>Per point inside a stretch: the stretch, and the road distance from its first end.</summary>
            public required int[] StretchOf { get; init; }
            public required float[] Along { get; init; }
            /// <summary>Per stretch: the junctions at its two ends, and its whole length.</summary>
            public required int[] StretchStart { get; init; }
            public required int[] StretchEnd { get; init; }
            public required float[] StretchLength { get; init; }

            /// <summary>0 when the estimate is the straight line alone.</summary>
            public required int Junctions { get; init; }
            /// <summary>Row by destination junction: the road distance to it from each junction
            /// (infinite where none).</summary>
            public required float[] Remaining { get; init; }
        }

        private Table? table;
        private bool linkedOutdated;

        /// <summary>Tables the links of <paramref name="network"/> as they are now, with the road
        /// distances between junctions. A network with links to points outside it is searched through
        /// the lists instead.</summary>
        public void Link(List<StatePoint> network)
        {
            table = null;
            linkedOutdated = false;
            int n = network.Count;
            var first = new int[n + 1];
            var lists = new List<StatePoint>[n];
            var counts = new int[n];
            var positions = new Vector3[n];
            var inCount = new int[n];
            int total = 0;
            for (int i = 0; i < n; i++)
            {
                lists[i] = network[i].neighbors;
                counts[i] = lists[i].Count;
                positions[i] = network[i].Node.Position;
                total += counts[i];
            }
            var to = new int[total];
            var length = new float[total];
            int at = 0;
            for (int i = 0; i < n; i++)
            {
                first[i] = at;
                foreach (StatePoint? p in lists[i])
                {
                    if (p is null) continue;
                    if (!In(network, p)) return;
                    to[at] = p.searchIndex;
                    length[at] = Vector3.Distance(positions[i], positions[p.searchIndex]);
                    inCount[p.searchIndex]++;
                    at++;
                }
            }
            first[n] = at;

            var junctionOf = new int[n];
            var stretchOf = new int[n];
            var along = new float[n];
            var stretchStart = new List<int>();
            var stretchEntry = new List<int>();
            var stretchEnd = new List<int>();
            var stretchLength = new List<float>();
            int junctions = FindStretches(first, to, length, inCount, junctionOf, stretchOf, along, stretchStart, stretchEntry, stretchEnd, stretchLength);
            float[] remaining = [];
            if (junctions <= MaxJunctions)
            {
                remaining = JunctionDistances(first, to, length, junctionOf, stretchOf, stretchStart, stretchEntry, stretchEnd, stretchLength, junctions);
            }
            else junctions = 0;

            table = new Table
            {
                Network = network,
                Count = n,
                Lists = lists,
                ListCounts = counts,
                First = first,
                To = to,
                Length = length,
                Positions = positions,
                JunctionOf = junctionOf,
                StretchOf = stretchOf,
                Along = along,
                StretchStart = stretchStart.ToArray(),
                StretchEnd = stretchEnd.ToArray(),
                StretchLength = stretchLength.ToArray(),
                Junctions = junctions,
                Remaining = remaining,
            };
        }

        private static bool In(List<StatePoint> network, StatePoint p) => (uint)p.searchIndex < (uint)network.Count && ReferenceEquals(network[p.searchIndex], p);

        /// <summary>Numbers the junctions and walks the stretches between them; returns how many
        /// junctions there are. A point is inside a stretch when it links to exactly two others and
        /// exactly those two link to it.</summary>
        private static int FindStretches(int[] first, int[] to, float[] length, int[] inCount, int[] junctionOf, int[] stretchOf, float[] along,
            List<int> stretchStart, List<int> stretchEntry, List<int> stretchEnd, List<float> stretchLength)
        {
            int n = junctionOf.Length;
            var junctionPoints = new List<int>();
            for (int i = 0; i < n; i++)
            {
                stretchOf[i] = -1;
                junctionOf[i] = InStretch(i) ? -1 : junctionPoints.Count;
                if (junctionOf[i] >= 0) junctionPoints.Add(i);
            }
            for (int j = 0; ;)
            {
                for (; j < junctionPoints.Count; j++)
                {
                    int from = junctionPoints[j];
                    for (int e = first[from]; e < first[from + 1]; e++)
                    {
                        int at = to[e];
                        if (junctionOf[at] >= 0 || stretchOf[at] >= 0) continue;
                        // Walk the stretch to the junction at its other end, summing in double so a
                        // long stretch's length is as exact as its links'.
                        int stretch = stretchStart.Count, previous = from;
                        double sum = length[e];
                        while (true)
                        {
                            stretchOf[at] = stretch;
                            along[at] = (float)sum;
                            int ahead = first[at];
                            if (to[ahead] == previous) ahead++;
                            sum += length[ahead];
                            previous = at;
                            at = to[ahead];
                            if (junctionOf[at] >= 0) break;
                        }
                        stretchStart.Add(j);
                        stretchEntry.Add(to[e]);
                        stretchEnd.Add(junctionOf[at]);
                        stretchLength.Add((float)sum);
                    }
                }
                // A ring of road with no junction on it: one of its points becomes one.
                int ring = -1;
                for (int i = 0; i < n && ring < 0; i++)
                {
                    if (junctionOf[i] < 0 && stretchOf[i] < 0) ring = i;
                }
                if (ring < 0) return junctionPoints.Count;
                junctionOf[ring] = junctionPoints.Count;
                junctionPoints.Add(ring);
            }

            bool InStretch(int i)
            {
                if (first[i + 1] - first[i] != 2 || inCount[i] != 2) return false;
                int a = to[first[i]], b = to[first[i] + 1];
                return a != b && a != i && b != i && Links(a, i) && Links(b, i);
            }

            bool Links(int from, int target)
            {
                for (int e = first[from]; e < first[from + 1]; e++)
                {
                    if (to[e] == target) return true;
                }
                return false;
            }
        }

        /// <summary>Road distances between junctions, row by destination: Dijkstra's search from each
        /// junction along the links backwards, a stretch crossed whole.</summary>
        private static float[] JunctionDistances(int[] first, int[] to, float[] length, int[] junctionOf, int[] stretchOf,
            List<int> stretchStart, List<int> stretchEntry, List<int> stretchEnd, List<float> stretchLength, int junctions)
        {
            // The junctions' links, reversed: for each junction, the junctions with a road into it.
            var edges = new List<(int From, int To, double Length)>();
            for (int i = 0; i < junctionOf.Length; i++)
            {
                if (junctionOf[i] < 0) continue;
                for (int e = first[i]; e < first[i + 1]; e++)
                {
                    int at = to[e];
                    if (junctionOf[at] >= 0) edges.Add((junctionOf[i], junctionOf[at], length[e]));
                    else
                    {
                        // Into a stretch: out at its other end (a ring's two ends are one junction).
                        int s = stretchOf[at];
                        int end = stretchStart[s] == junctionOf[i] && stretchEntry[s] == at ? stretchEnd[s] : stretchStart[s];
                        edges.Add((junctionOf[i], end, stretchLength[s]));
                    }
                }
            }
            var backFirst = new int[junctions + 1];
            foreach ((_, int into, _) in edges) backFirst[into + 1]++;
            for (int j = 0; j < junctions; j++) backFirst[j + 1] += backFirst[j];
            var fill = (int[])backFirst.Clone();
            var backTo = new int[edges.Count];
            var backLength = new float[edges.Count];
            foreach ((int from, int into, double l) in edges)
            {
                int slot = fill[into]++;
                backTo[slot] = from;
                backLength[slot] = (float)l;
            }

            var remaining = new float[junctions * junctions];
            // Each row is its own search into its own part of the table: they run side by side.
            Parallel.For(0, junctions, () => (Heap: new (float, int)[junctions], Place: new int[junctions]), (target, _, scratch) =>
            {
                ShortestFrom(target, backFirst, backTo, backLength, remaining.AsSpan(target * junctions, junctions), scratch.Heap, scratch.Place);
                return scratch;
            }, _ => { });
            return remaining;
        }

        /// <summary>Dijkstra's search from <paramref name="source"/> over every junction. The open
        /// junctions sit in a heap with their costs beside them, and <paramref name="place"/> knows where
        /// each sits (-1 never opened, -2 done).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static void ShortestFrom(int source, int[] first, int[] to, float[] length, Span<float> distance, (float Cost, int Junction)[] heap, int[] place)
        {
            distance.Fill(float.PositiveInfinity);
            Array.Fill(place, -1);
            distance[source] = 0f;
            heap[0] = (0f, source);
            place[source] = 0;
            int count = 1;
            while (count > 0)
            {
                (float cost, int at) = heap[0];
                place[at] = -2;
                if (--count > 0)
                {
                    // The last one sinks from the top to its place.
                    (float Cost, int Junction) moved = heap[count];
                    int slot = 0;
                    while (true)
                    {
                        int child = 2 * slot + 1;
                        if (child >= count) break;
                        if (child + 1 < count && heap[child + 1].Cost < heap[child].Cost) child++;
                        if (heap[child].Cost >= moved.Cost) break;
                        heap[slot] = heap[child];
                        place[heap[slot].Junction] = slot;
                        slot = child;
                    }
                    heap[slot] = moved;
                    place[moved.Junction] = slot;
                }
                for (int e = first[at]; e < first[at + 1]; e++)
                {
                    int n = to[e];
                    float next = cost + length[e];
                    if (place[n] == -2 || next >= distance[n]) continue;
                    distance[n] = next;
                    int slot = place[n];
                    if (slot < 0) slot = count++;
                    while (slot > 0)
                    {
                        int parent = (slot - 1) / 2;
                        if (heap[parent].Cost <= next) break;
                        heap[slot] = heap[parent];
                        place[heap[slot].Junction] = slot;
                        slot = parent;
                    }
                    heap[slot] = (next, n);
                    place[n] = slot;
                }
            }
        }

        private bool Linked(List<StatePoint> network, StatePoint start, StatePoint target) =>
            table is { } t && ReferenceEquals(t.Network, network) && network.Count == t.Count && In(network, start) && In(network, target);

        // The target's ends for the estimate: the junctions a road into it comes by, with the road left
        // from each, and its own stretch (or -1).
        private int entryRow0, entryRow1, entryCount, targetStretch;
        private float entryCost0, entryCost1, targetAlong;

        private void AimAt(Table t, int target)
        {
            targetStretch = -1;
            if (t.Junctions == 0)
            {
                entryCount = 0;
                return;
            }
            int j = t.JunctionOf[target];
            if (j >= 0)
            {
                entryCount = 1;
                entryRow0 = j * t.Junctions;
                entryCost0 = 0f;
                return;
            }
            int s = t.StretchOf[target];
            targetStretch = s;
            targetAlong = t.Along[target];
            entryCount = 2;
            entryRow0 = t.StretchStart[s] * t.Junctions;
            entryCost0 = targetAlong;
            entryRow1 = t.StretchEnd[s] * t.Junctions;
            entryCost1 = t.StretchLength[s] - targetAlong;
        }

        /// <summary>What a search knows of one point, in one place: a point reached costs one cache line.</summary>
        private struct PointState
        {
            public float G;
            public float F;
            public float H;
            public int CameFrom;
            public int HeapIndex;
            public int Order;
            public int Seen;
        }

        private PointState[] state = [];
        private int[] linkedHeap = [];
        private int linkedGeneration;

        /// <summary>The search over the table, taking points in the same order as the open search (lowest
        /// estimate, then order of discovery), with the larger of the two estimates. The route, if any,
        /// is left in <see cref="route"/>.</summary>
        private bool RunLinked(int start, int targetId)
        {
            Table t = table!;
            if (state.Length < t.Count)
            {
                state = new PointState[t.Count];
                linkedHeap = new int[t.Count];
                linkedGeneration = 0;
            }
            if (++linkedGeneration == int.MaxValue)
            {
                Array.Clear(state);
                linkedGeneration = 1;
            }
            int gen = linkedGeneration;
            int found = 0;
            heapCount = 0;
            Vector3 goal = t.Positions[targetId];
            AimAt(t, targetId);
            PointState[] st = state;

            ref PointState s0 = ref st[start];
            s0 = new PointState { G = 0f, H = Estimate(t, start, goal), CameFrom = -1, HeapIndex = NotOpen, Order = found++, Seen = gen };
            s0.F = s0.H;
            LinkedPush(start);

            while (heapCount > 0)
            {
                int current = LinkedPop();
                if (current == targetId)
                {
                    for (int at = current; at >= 0; at = st[at].CameFrom) route.Add(t.Positions[at]);
                    route.Reverse();
                    return true;
                }
                st[current].HeapIndex = Closed;
                if (!ReferenceEquals(t.Network[current].neighbors, t.Lists[current]) || t.Lists[current].Count != t.ListCounts[current])
                {
                    linkedOutdated = true;
                    return false;
                }
                float gCurrent = st[current].G;
                for (int e = t.First[current]; e < t.First[current + 1]; e++)
                {
                    int id = t.To[e];
                    ref PointState n = ref st[id];
                    if (n.Seen != gen)
                    {
                        // Reached for the first time: its estimate is worked out once per search.
                        n = new PointState { G = float.PositiveInfinity, F = float.PositiveInfinity, H = Estimate(t, id, goal), CameFrom = -1, HeapIndex = NotOpen, Order = found++, Seen = gen };
                    }
                    if (n.HeapIndex == Closed) continue;
                    float cost = gCurrent + t.Length[e];
                    bool open = n.HeapIndex >= 0;
                    if (open && cost >= n.G) continue;
                    // A point that cannot reach the target by any road is never opened.
                    if (float.IsPositiveInfinity(n.H)) continue;
                    n.CameFrom = current;
                    n.G = cost;
                    n.F = cost + n.H;
                    if (open) LinkedSiftUp(n.HeapIndex);
                    else LinkedPush(id);
                }
            }
            // Nothing found: trust it only if no point's links changed since they were tabled.
            for (int i = 0; i < t.Count && !linkedOutdated; i++)
            {
                linkedOutdated = !ReferenceEquals(t.Network[i].neighbors, t.Lists[i]) || t.Lists[i].Count != t.ListCounts[i];
            }
            return false;
        }

        private bool LinkedBefore(int a, int b)
        {
            ref PointState x = ref state[a];
            ref PointState y = ref state[b];
            return x.F < y.F || (x.F == y.F && x.Order < y.Order);
        }

        private void LinkedPush(int id)
        {
            linkedHeap[heapCount] = id;
            state[id].HeapIndex = heapCount;
            LinkedSiftUp(heapCount++);
        }

        private int LinkedPop()
        {
            int top = linkedHeap[0];
            int last = linkedHeap[--heapCount];
            state[top].HeapIndex = NotOpen;
            if (heapCount > 0)
            {
                linkedHeap[0] = last;
                state[last].HeapIndex = 0;
                LinkedSiftDown(0);
            }
            return top;
        }

        private void LinkedSiftUp(int at)
        {
            int id = linkedHeap[at];
            while (at > 0)
            {
                int parent = (at - 1) / 2;
                if (!LinkedBefore(id, linkedHeap[parent])) break;
                linkedHeap[at] = linkedHeap[parent];
                state[linkedHeap[at]].HeapIndex = at;
                at = parent;
            }
            linkedHeap[at] = id;
            state[id].HeapIndex = at;
        }

        private void LinkedSiftDown(int at)
        {
            int id = linkedHeap[at];
            while (true)
            {
                int left = 2 * at + 1;
                if (left >= heapCount) break;
                int right = left + 1;
                int best = right < heapCount && LinkedBefore(linkedHeap[right], linkedHeap[left]) ? right : left;
                if (!LinkedBefore(linkedHeap[best], id)) break;
                linkedHeap[at] = linkedHeap[best];
                state[linkedHeap[at]].HeapIndex = at;
                at = best;
            }
            linkedHeap[at] = id;
            state[id].HeapIndex = at;
        }


        /// <summary>The larger of the straight line and (a shade under) the road distance left through the
        /// junction table; infinite when no road leads to the target.</summary>
        private float Estimate(Table t, int v, Vector3 goal)
        {
            float straight = Vector3.Distance(t.Positions[v], goal);
            if (entryCount == 0) return straight;
            float road;
            int j = t.JunctionOf[v];
            if (j >= 0) road = Via(t, j, 0f);
            else
            {
                int s = t.StretchOf[v];
                float along = t.Along[v];
                road = MathF.Min(Via(t, t.StretchStart[s], along), Via(t, t.StretchEnd[s], t.StretchLength[s] - along));
                if (s == targetStretch) road = MathF.Min(road, MathF.Abs(along - targetAlong));
            }
            if (float.IsPositiveInfinity(road)) return road;
            road *= TableShare;
            return road > straight ? road : straight;
        }

        /// <summary>The road distance to the target from junction <paramref name="j"/>, reached after <paramref name="first"/>.</summary>
        private float Via(Table t, int j, float first)
        {
            float[] remaining = t.Remaining;
            float best = first + remaining[entryRow0 + j] + entryCost0;
            if (entryCount == 2) best = MathF.Min(best, first + remaining[entryRow1 + j] + entryCost1);
            return best;
        }
    }
}
