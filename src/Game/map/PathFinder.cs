using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The road network of the unlocked countries and its one query: the shortest route between two road
/// points, by an A* search over the points' links with straight-line distances. Once the network is
/// linked (<see cref="Initialize"/>) the links are kept as a compact table with their lengths, and the
/// estimate becomes (a shade under) the road distance itself, read from a table of distances between
/// road junctions: the search then opens little more than the route's own points, and the route stays
/// the shortest.
/// </summary>
public sealed partial class PathFinder : MonoSingleton<PathFinder>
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
        for (int i = 0; i < roadPoints.Count; i++)
        {
            roadPoints[i].searchIndex = i;
            roadPoints[i].Initialize(roadPoints);
        }
        search ??= new Search();
        search.Link(roadPoints);
    }

    /// <summary>
    /// The route from <paramref name="startPoint"/> to <paramref name="targetPoint"/> as the world
    /// positions of the points passed, both ends included; null when the target cannot be reached.
    /// Open points are taken lowest estimate first and, among equal estimates, in the order they were
    /// found, exactly as a scan of an insertion-ordered open list would take them. On a linked network
    /// the estimate is the larger of the straight line and the landmark bound: the route is as short,
    /// but of several routes of exactly equal length another may be taken.
    /// </summary>
    public Vector3[]? GetVehiclePath(StatePoint? startPoint, StatePoint? targetPoint)
    {
        if (startPoint is null || targetPoint is null) return null;
        search ??= new Search();
        return search.Run(roadPoints, startPoint, targetPoint, null) ? search.RouteArray() : null;
    }

    /// <summary>The route of <see cref="GetVehiclePath"/> written into <paramref name="route"/> (cleared
    /// first; left empty when there is none): allocates nothing once the list has grown. True when the
    /// target can be reached.</summary>
    public bool GetVehiclePath(StatePoint? startPoint, StatePoint? targetPoint, List<Vector3> route)
    {
        ArgumentNullException.ThrowIfNull(route);
        route.Clear();
        if (startPoint is null || targetPoint is null) return false;
        search ??= new Search();
        return search.Run(roadPoints, startPoint, targetPoint, route);
    }

    [NotCloned] private Search? search;

    /// <summary>
    /// The state of a search, kept between searches and told apart by a generation number, so a query
    /// allocates only its result. Points are numbered by their place in the network (others, reached
    /// through links from outside it, get numbers after those); the open points sit in a heap ordered
    /// by (estimate, order of discovery).
    /// </summary>
    private sealed partial class Search
    {
        private readonly Dictionary<StatePoint, int> strays = new(ReferenceEqualityComparer.Instance);
        private readonly List<Vector3> route = new();
        private StatePoint[] points = [];
        private Vector3[] positions = [];
        private float[] g = [];
        private float[] f = [];
        private int[] cameFrom = [];
        private int[] order = [];
        private int[] heapIndex = [];
        private int[] seen = [];
        private int[] heap = [];
        private int heapCount;
        private int generation;
        private int discovered;
        private int known;
        private List<StatePoint> network = null!;
        private Vector3 target;

        private const int NotOpen = -1;
        private const int Closed = -2;

        /// <summary>Searches; true with the route kept (and copied into <paramref name="into"/> if given)
        /// when the target is reached.</summary>
        public bool Run(List<StatePoint> roadPoints, StatePoint start, StatePoint targetPoint, List<Vector3>? into)
        {
            route.Clear();
            if (Linked(roadPoints, start, targetPoint))
            {
                if (RunLinked(start.searchIndex, targetPoint.searchIndex))
                {
                    into?.AddRange(route);
                    return true;
                }
                if (!linkedOutdated) return false;
                // A point's links changed since they were tabled: search the links as they are now.
                linkedOutdated = false;
                table = null;
            }
            int end = RunOpen(roadPoints, start, targetPoint);
            if (end < 0) return false;
            for (int at = end; at >= 0; at = cameFrom[at]) route.Add(positions[at]);
            route.Reverse();
            into?.AddRange(route);
            return true;
        }

        public Vector3[] RouteArray() => route.ToArray();

        private const int Unreached = -1;

        /// <summary>The search over the points' own link lists, for any network.</summary>
        private int RunOpen(List<StatePoint> roadPoints, StatePoint start, StatePoint targetPoint)
        {
            network = roadPoints;
            known = roadPoints.Count;
            strays.Clear();
            Ensure(known + 1);
            if (++generation == int.MaxValue)
            {
                Array.Clear(seen);
                generation = 1;
            }
            discovered = 0;
            heapCount = 0;
            target = targetPoint.Node.Position;

            int s = IdOf(start);
            g[s] = 0f;
            f[s] = Vector3.Distance(positions[s], target);
            Push(s);

            while (heapCount > 0)
            {
                int current = Pop();
                if (ReferenceEquals(points[current], targetPoint)) return current;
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
            return Unreached;
        }

        private int IdOf(StatePoint p)
        {
            int id = p.searchIndex;
            if ((uint)id >= (uint)known || !ReferenceEquals(network[id], p))
            {
                if (!strays.TryGetValue(p, out id))
                {
                    id = known + strays.Count;
                    strays.Add(p, id);
                    Ensure(id + 1);
                }
            }
            if (seen[id] != generation)
            {
                seen[id] = generation;
                points[id] = p;
                positions[id] = p.Node.Position;
                g[id] = float.PositiveInfinity;
                f[id] = float.PositiveInfinity;
                cameFrom[id] = -1;
                heapIndex[id] = NotOpen;
                // Every point is pushed in the step that discovers it: this is its order of entry.
                order[id] = discovered++;
            }
            return id;
        }

        private void Ensure(int size)
        {
            if (points.Length >= size) return;
            int grown = Math.Max(size, points.Length * 2);
            Array.Resize(ref points, grown);
            Array.Resize(ref positions, grown);
            Array.Resize(ref g, grown);
            Array.Resize(ref f, grown);
            Array.Resize(ref cameFrom, grown);
            Array.Resize(ref order, grown);
            Array.Resize(ref heapIndex, grown);
            Array.Resize(ref seen, grown);
            Array.Resize(ref heap, grown);
        }

        private bool Before(int a, int b) => f[a] < f[b] || (f[a] == f[b] && order[a] < order[b]);

        private void Push(int id)
        {
            heap[heapCount] = id;
            heapIndex[id] = heapCount;
            SiftUp(heapCount++);
        }

        private int Pop()
        {
            int top = heap[0];
            int last = heap[--heapCount];
            heapIndex[top] = NotOpen;
            if (heapCount > 0)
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
            while (true)
            {
                int left = 2 * at + 1;
                if (left >= heapCount) break;
                int right = left + 1;
                int best = right < heapCount && Before(heap[right], heap[left]) ? right : left;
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
