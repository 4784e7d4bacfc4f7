using System.Numerics;

namespace Quorvane.Game;

public sealed partial class PathFinder
{
    private sealed partial class Search
    {
        /// <summary>Landmarks for the estimate: far-apart points whose road distances to and from every
        /// point are known, so d(v, t) ≥ d(L, t) - d(L, v) and d(v, t) ≥ d(v, L) - d(t, L).</summary>
        private const int Landmarks = 8;

        // Rounding in the landmark sums must never make the estimate exceed the road length left, or a
        // route a hair longer than the shortest could win; a small shortfall keeps it safely below.
        private const float LandmarkShare = 0.9999f;

        /// <summary>The links of a linked network as a table: lengths worked out once, neighbours by index.</summary>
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
            /// <summary>Per point, its distance from each landmark then to each landmark: one point's
            /// figures side by side, so an estimate reads one stretch of memory.</summary>
            public required float[] LandmarkDistances { get; init; }
            public required int LandmarkCount { get; init; }
            /// <summary>Every point reaches and is reached from every landmark (one connected network).</summary>
            public required bool AllReached { get; init; }
        }

        private Table? table;
        private bool linkedOutdated;
        private readonly float[] targetDistances = new float[2 * Landmarks];

        /// <summary>Tables the links of <paramref name="network"/> as they are now, with the landmark
        /// distances. A network with links to points outside it is searched through the lists instead.</summary>
        public void Link(List<StatePoint> network)
        {
            table = null;
            int n = network.Count;
            var first = new int[n + 1];
            var lists = new List<StatePoint>[n];
            var counts = new int[n];
            var positions = new Vector3[n];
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
                    int id = p.searchIndex;
                    if ((uint)id >= (uint)n || !ReferenceEquals(network[id], p)) return;
                    to[at] = id;
                    length[at] = Vector3.Distance(positions[i], positions[id]);
                    at++;
                }
            }
            first[n] = at;

            int k = Math.Min(Landmarks, n);
            var distances = new float[n * 2 * k];
            (int[] backFirst, int[] backTo, float[] backLength) = Reverse(first, to, length, n);
            List<int> landmarks = ChooseLandmarks(positions, k);
            bool allReached = true;
            for (int l = 0; l < landmarks.Count; l++)
            {
                float[] from = Distances(landmarks[l], first, to, length, n);
                float[] back = Distances(landmarks[l], backFirst, backTo, backLength, n);
                for (int v = 0; v < n; v++)
                {
                    distances[v * 2 * k + l] = from[v];
                    distances[v * 2 * k + k + l] = back[v];
                    allReached &= float.IsFinite(from[v]) && float.IsFinite(back[v]);
                }
            }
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
                LandmarkDistances = distances,
                LandmarkCount = k,
                AllReached = allReached,
            };
        }

        private bool Linked(List<StatePoint> network, StatePoint start, StatePoint target) =>
            table is { } t && ReferenceEquals(t.Network, network) && network.Count == t.Count && In(t, start) && In(t, target);

        private static bool In(Table t, StatePoint p) => (uint)p.searchIndex < (uint)t.Count && ReferenceEquals(t.Network[p.searchIndex], p);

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
            int k = t.LandmarkCount;
            Array.Copy(t.LandmarkDistances, targetId * 2 * k, targetDistances, 0, 2 * k);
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

        private float Estimate(Table t, int v, Vector3 goal)
        {
            int k = t.LandmarkCount;
            ReadOnlySpan<float> here = t.LandmarkDistances.AsSpan(v * 2 * k, 2 * k);
            ReadOnlySpan<float> there = targetDistances.AsSpan(0, 2 * k);
            float best = 0f;
            if (t.AllReached)
            {
                // Plain comparisons: every figure is finite here, and MathF.Max pays for NaN rules.
                for (int l = 0; l < k; l++)
                {
                    float ahead = there[l] - here[l], behind = here[k + l] - there[k + l];
                    if (ahead > best) best = ahead;
                    if (behind > best) best = behind;
                }
            }
            else
            {
                for (int l = 0; l < k; l++)
                {
                    float fromV = here[l], fromT = there[l], toV = here[k + l], toT = there[k + l];
                    // The landmark reaches v but not the target, or the target reaches it and v does
                    // not: then v cannot reach the target at all.
                    if ((float.IsFinite(fromV) && !float.IsFinite(fromT)) || (!float.IsFinite(toV) && float.IsFinite(toT))) return float.PositiveInfinity;
                    if (float.IsFinite(fromV) && float.IsFinite(fromT)) best = MathF.Max(best, fromT - fromV);
                    if (float.IsFinite(toV) && float.IsFinite(toT)) best = MathF.Max(best, toV - toT);
                }
            }
            float straight = Vector3.Distance(t.Positions[v], goal);
            best *= LandmarkShare;
            return best > straight ? best : straight;
        }

        /// <summary>Far-apart points: the one farthest from the middle, then each time the one farthest
        /// from all chosen so far.</summary>
        private static List<int> ChooseLandmarks(Vector3[] positions, int count)
        {
            var chosen = new List<int>(count);
            if (positions.Length == 0) return chosen;
            Vector3 middle = Vector3.Zero;
            foreach (Vector3 p in positions) middle += p / positions.Length;
            var nearest = new float[positions.Length];
            Array.Fill(nearest, float.PositiveInfinity);
            int next = 0;
            float far = -1f;
            for (int i = 0; i < positions.Length; i++)
            {
                float d = Vector3.DistanceSquared(positions[i], middle);
                if (d > far) { far = d; next = i; }
            }
            while (chosen.Count < count)
            {
                chosen.Add(next);
                far = -1f;
                for (int i = 0; i < positions.Length; i++)
                {
                    nearest[i] = MathF.Min(nearest[i], Vector3.DistanceSquared(positions[i], positions[next]));
                    if (nearest[i] > far) { far = nearest[i]; next = i; }
                }
            }
            return chosen;
        }

        private static (int[] First, int[] To, float[] Length) Reverse(int[] first, int[] to, float[] length, int n)
        {
            var backFirst = new int[n + 1];
            for (int e = 0; e < first[n]; e++) backFirst[to[e] + 1]++;
            for (int i = 0; i < n; i++) backFirst[i + 1] += backFirst[i];
            var fill = (int[])backFirst.Clone();
            var backTo = new int[first[n]];
            var backLength = new float[first[n]];
            for (int i = 0; i < n; i++)
            {
                for (int e = first[i]; e < first[i + 1]; e++)
                {
                    int slot = fill[to[e]]++;
                    backTo[slot] = i;
                    backLength[slot] = length[e];
                }
            }
            return (backFirst, backTo, backLength);
        }

        /// <summary>Road distances from <paramref name="source"/> to every point (infinite where none).</summary>
        private static float[] Distances(int source, int[] first, int[] to, float[] length, int n)
        {
            var dist = new float[n];
            Array.Fill(dist, float.PositiveInfinity);
            var queue = new PriorityQueue<int, float>();
            dist[source] = 0f;
            queue.Enqueue(source, 0f);
            while (queue.TryDequeue(out int at, out float d))
            {
                if (d > dist[at]) continue;
                for (int e = first[at]; e < first[at + 1]; e++)
                {
                    float next = d + length[e];
                    if (next >= dist[to[e]]) continue;
                    dist[to[e]] = next;
                    queue.Enqueue(to[e], next);
                }
            }
            return dist;
        }
    }
}
