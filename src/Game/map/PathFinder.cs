using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The road network of the unlocked countries and its one query: the shortest route between two road
/// points, by an A* search over the points' links with straight-line distances.
/// </summary>
public sealed class PathFinder : MonoSingleton<PathFinder>
{
    [NotCloned] public List<StatePoint> roadPoints = new();
    [NotCloned] private readonly HashSet<StatePoint> listed = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Adds the road points of <paramref name="activeCountries"/> (in list order) to the network, then
    /// initialises every listed point in order: it joins its state and links to its neighbours. Called
    /// when the map is built and after each country unlock, so links across a new border appear.
    /// </summary>
    public void Initialize(List<CountryController> activeCountries)
    {
        for (int c = 0; c < activeCountries.Count; c++)
        {
            StatePoint[] points = activeCountries[c].StatePoints;
            for (int i = 0; i < points.Length; i++)
            {
                // Every call names all unlocked countries again: a point already listed is not
                // listed twice, so the network does not grow with each unlock.
                if (points[i] is not null && listed.Add(points[i])) roadPoints.Add(points[i]);
            }
        }
        for (int i = 0; i < roadPoints.Count; i++) roadPoints[i].Initialize(roadPoints);
    }

    /// <summary>
    /// The route from <paramref name="startPoint"/> to <paramref name="targetPoint"/> as the world
    /// positions of the points passed, both ends included; null when the target cannot be reached.
    /// Open points are taken lowest estimate first and, among equal estimates, in the order they were
    /// found, exactly as a scan of an insertion-ordered open list would take them.
    /// </summary>
    public Vector3[]? GetVehiclePath(StatePoint? startPoint, StatePoint? targetPoint)
    {
        if (startPoint is null || targetPoint is null) return null;
        var search = new Search(targetPoint.Node.Position);
        return search.Run(startPoint, targetPoint);
    }

    /// <summary>The state of one search: points by discovery number, their costs, a heap of the open
    /// ones ordered by (estimate, discovery number).</summary>
    private sealed class Search
    {
        private readonly Dictionary<StatePoint, int> ids = new(ReferenceEqualityComparer.Instance);
        private readonly List<StatePoint> points = new();
        private readonly List<Vector3> positions = new();
        private readonly List<float> g = new();
        private readonly List<float> f = new();
        private readonly List<int> cameFrom = new();
        private readonly List<int> heapIndex = new(); // -1 not open, -2 closed
        private readonly List<int> heap = new();
        private readonly Vector3 target;

        private const int NotOpen = -1;
        private const int Closed = -2;

        public Search(Vector3 target) => this.target = target;

        public Vector3[]? Run(StatePoint start, StatePoint targetPoint)
        {
            int s = IdOf(start);
            g[s] = 0f;
            f[s] = Vector3.Distance(positions[s], target);
            Push(s);

            while (heap.Count > 0)
            {
                int current = Pop();
                if (ReferenceEquals(points[current], targetPoint)) return Build(current);
                heapIndex[current] = Closed;

                List<StatePoint> links = points[current].neighbors;
                for (int i = 0; i < links.Count; i++)
                {
                    StatePoint? n = links[i];
                    if (n is null) continue;
                    int id = IdOf(n);
                    if (heapIndex[id] == Closed) continue;
                    float t = g[current] + Vector3.Distance(positions[current], positions[id]);
                    bool open = heapIndex[id] >= 0;
                    if (open && t >= g[id]) continue;
                    cameFrom[id] = current;
                    g[id] = t;
                    f[id] = t + Vector3.Distance(positions[id], target);
                    // A point whose cost improves keeps its place in the order of discovery.
                    if (open) SiftUp(heapIndex[id]);
                    else Push(id);
                }
            }
            return null;
        }

        private Vector3[] Build(int end)
        {
            var route = new List<Vector3>();
            for (int at = end; at >= 0; at = cameFrom[at]) route.Add(positions[at]);
            route.Reverse();
            return route.ToArray();
        }

        private int IdOf(StatePoint p)
        {
            if (ids.TryGetValue(p, out int id)) return id;
            id = points.Count;
            ids.Add(p, id);
            points.Add(p);
            positions.Add(p.Node.Position);
            g.Add(float.PositiveInfinity);
            f.Add(float.PositiveInfinity);
            cameFrom.Add(-1);
            heapIndex.Add(NotOpen);
            return id;
        }

        // Ids grow with discovery, and a point enters the open list when discovered: the id is the
        // order of entry.
        private bool Before(int a, int b) => f[a] < f[b] || (f[a] == f[b] && a < b);

        private void Push(int id)
        {
            heap.Add(id);
            heapIndex[id] = heap.Count - 1;
            SiftUp(heap.Count - 1);
        }

        private int Pop()
        {
            int top = heap[0];
            int last = heap[^1];
            heap.RemoveAt(heap.Count - 1);
            heapIndex[top] = NotOpen;
            if (heap.Count > 0)
            {
                heap[0] = last;
                heapIndex[last] = 0;
                SiftDown(0);
            }
            return top;
        }

        private void SiftUp(int at)
        {
            int id = heap[at];
            while (at > 0)
            {
                int parent = (at - 1) / 2;
                if (!Before(id, heap[parent])) break;
                heap[at] = heap[parent];
                heapIndex[heap[at]] = at;
                at = parent;
            }
            heap[at] = id;
            heapIndex[id] = at;
        }

        private void SiftDown(int at)
        {
            int id = heap[at];
            int count = heap.Count;
            while (true)
            {
                int left = 2 * at + 1;
                if (left >= count) break;
                int right = left + 1;
                int best = right < count && Before(heap[right], heap[left]) ? right : left;
                if (!Before(heap[best], id)) break;
                heap[at] = heap[best];
                heapIndex[heap[at]] = at;
                at = best;
            }
            heap[at] = id;
            heapIndex[id] = at;
        }
    }
}
