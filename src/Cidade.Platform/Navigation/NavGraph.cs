using System.Numerics;

namespace Cidade.Platform.Navigation;

/// <summary>
/// The drivable surface as a directed graph: nodes are points on the ground, edges are lane
/// segments that may be driven from their first node to their second, each with the half-width
/// of the surface it stands for. Paths are found with A* over the edges (cost = length), from the
/// lane a driver is on (facing the way it looks) to the lane nearest its destination.
/// Built once from a map and then only read; the spatial index is rebuilt after any change.
/// Not thread-safe (the engine's main thread only).
/// </summary>
public sealed class NavGraph
{
    /// <summary>Side of the square cells of the edge index, m.</summary>
    private const float CellSize = 24f;
    /// <summary>A lane facing against the driver's heading counts this many metres farther away.</summary>
    private const float WrongWayPenalty = 10f;
    /// <summary>Higher or lower than this above a lane and a point is not on it, m.</summary>
    private const float MaxHeightOffSurface = 2.5f;

    private readonly List<Vector3> nodes = new();
    private readonly List<NavEdge> edges = new();
    private readonly List<List<int>> outgoing = new();
    private Dictionary<long, List<int>>? index;

    // A* scratch, reused between searches; a stamp marks which entries belong to the current search.
    private float[] gScore = [];
    private int[] cameFrom = [];
    private int[] stamp = [];
    private bool[] closed = [];
    private int search;
    private readonly PriorityQueue<int, float> open = new();

    public int NodeCount => nodes.Count;
    public IReadOnlyList<NavEdge> Edges => edges;
    public Vector3 NodePosition(int node) => nodes[node];

    /// <summary>Searches run so far (the cost benchmark and tests read it).</summary>
    public int SearchCount { get; private set; }

    public int AddNode(Vector3 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
            throw new ArgumentException($"navigation node at {position} is not finite", nameof(position));
        nodes.Add(position);
        outgoing.Add(new List<int>());
        index = null;
        return nodes.Count - 1;
    }

    /// <summary>A lane segment driven from <paramref name="from"/> to <paramref name="to"/>, on a surface <paramref name="halfWidth"/> metres to each side.</summary>
    public int AddEdge(int from, int to, float halfWidth = 2f)
    {
        if ((uint)from >= (uint)nodes.Count || (uint)to >= (uint)nodes.Count || from == to)
            throw new ArgumentException($"navigation edge {from} → {to} does not join two nodes of the graph");
        var e = new NavEdge(from, to, nodes[from], nodes[to], MathF.Max(0.1f, halfWidth));
        edges.Add(e);
        outgoing[from].Add(edges.Count - 1);
        index = null;
        return edges.Count - 1;
    }

    /// <summary>A chain of lane segments through <paramref name="points"/>; returns its first and last node.</summary>
    public (int First, int Last) AddLane(IReadOnlyList<Vector3> points, float halfWidth = 2f)
    {
        if (points.Count < 2) throw new ArgumentException("a lane needs two points at least", nameof(points));
        int first = AddNode(points[0]), prev = first;
        for (int i = 1; i < points.Count; i++)
        {
            int n = AddNode(points[i]);
            AddEdge(prev, n, halfWidth);
            prev = n;
        }
        return (first, prev);
    }

    /// <summary>The edges leaving a node.</summary>
    public IReadOnlyList<int> EdgesFrom(int node) => outgoing[node];

    // ------------------------------------------------------------------ nearest lane

    /// <summary>
    /// The lane segment nearest <paramref name="position"/> (measured on the ground plane, within
    /// <paramref name="maxDistance"/>). With a <paramref name="heading"/>, lanes facing against it
    /// count as farther, so a driver is put on its own side of the street.
    /// </summary>
    public bool TryNearest(Vector3 position, Vector3? heading, float maxDistance, out NavLocation location)
    {
        location = default;
        candidates.Clear();
        if (!Gather(position, heading, maxDistance, candidates, out float best)) return false;
        foreach (var (loc, score) in candidates)
            if (score == best) { location = loc; break; }
        return true;
    }

    private readonly List<(NavLocation Location, float Score)> candidates = new();

    // Every lane segment within reach with its score (ground distance, a little height, the wrong-way penalty); false when none.
    private bool Gather(Vector3 position, Vector3? heading, float maxDistance, List<(NavLocation, float)> into, out float bestScore)
    {
        bestScore = float.PositiveInfinity;
        if (edges.Count == 0 || !IsFinite(position)) return false;
        var idx = index ??= BuildIndex();
        Vector2 h = heading is { } hv ? Flat(hv) : Vector2.Zero;
        if (h.LengthSquared() > 1e-8f) h = Vector2.Normalize(h);
        float best = float.PositiveInfinity;
        int reach = Math.Max(1, (int)MathF.Ceiling(maxDistance / CellSize));
        var (cx, cz) = CellOf(position);
        for (int dz = -reach; dz <= reach; dz++)
        {
            for (int dx = -reach; dx <= reach; dx++)
            {
                if (!idx.TryGetValue(Key(cx + dx, cz + dz), out var list)) continue;
                foreach (int ei in list)
                {
                    var e = edges[ei];
                    float t = e.Project(position);
                    var p = e.PointAt(t);
                    float d = Vector2.Distance(Flat(position), Flat(p));
                    if (d > maxDistance) continue;
                    float score = d + MathF.Abs(position.Y - p.Y) * 0.5f;
                    if (h != Vector2.Zero && Vector2.Dot(h, e.FlatDirection) < 0.3f) score += WrongWayPenalty;
                    into.Add((new NavLocation(ei, t, p, d), score));
                    best = MathF.Min(best, score);
                }
            }
        }
        bestScore = best;
        return best < float.PositiveInfinity;
    }

    /// <summary>Whether the point stands on the drivable surface: within some lane's half-width and near its height.</summary>
    public bool IsOnSurface(Vector3 position)
    {
        if (edges.Count == 0 || !IsFinite(position)) return false;
        var idx = index ??= BuildIndex();
        var (cx, cz) = CellOf(position);
        if (!idx.TryGetValue(Key(cx, cz), out var list)) return false;
        foreach (int ei in list)
        {
            var e = edges[ei];
            var p = e.PointAt(e.Project(position));
            if (Vector2.Distance(Flat(position), Flat(p)) <= e.HalfWidth && MathF.Abs(position.Y - p.Y) <= MaxHeightOffSurface) return true;
        }
        return false;
    }

    // ------------------------------------------------------------------ paths

    /// <summary>
    /// The corners of the way from <paramref name="from"/> (facing <paramref name="heading"/>) to
    /// <paramref name="to"/> along the lanes: the lane points to pass in order, ending at the lane
    /// point nearest the destination and at the destination itself when it lies on the surface.
    /// False (and no corners) when either end is off the lanes or no lane leads there.
    /// </summary>
    public bool TryFindPath(Vector3 from, Vector3 heading, Vector3 to, List<Vector3> corners, float snapDistance = 30f)
    {
        corners.Clear();
        if (!TryNearest(to, null, snapDistance, out var goal)) return false;
        // Where lanes overlap (the branches of a junction) the driver may be on any of the
        // nearest few: the search starts from all of them and takes the shortest way.
        startScratch.Clear();
        if (!Gather(from, heading, snapDistance, startScratch, out float best)) return false;
        SearchCount++;
        var g = edges[goal.Edge];
        sources.Clear();
        bool direct = false;
        foreach (var (loc, score) in startScratch)
        {
            if (score > best + StartSlack) continue;
            if (loc.Edge == goal.Edge && loc.T <= goal.T + 1e-4f) { direct = true; break; }
            var e = edges[loc.Edge];
            sources.Add((e.To, (1f - loc.T) * e.Length + (score - best)));
        }
        if (direct)
        {
            corners.Add(goal.Point);
        }
        else
        {
            if (!Search(sources, g.From, out var nodePath)) return false;
            foreach (int n in nodePath) corners.Add(nodes[n]);
            if (Vector3.DistanceSquared(corners[^1], goal.Point) > 1e-4f) corners.Add(goal.Point);
        }
        if (IsOnSurface(to) && Vector3.DistanceSquared(corners[^1], to) > 0.25f) corners.Add(to);
        return true;
    }

    /// <summary>Lanes scoring within this of the nearest one are all taken as where a path may start, m.</summary>
    private const float StartSlack = 1f;

    private readonly List<int> pathScratch = new();
    private readonly List<(NavLocation, float)> startScratch = new();
    private readonly List<(int Node, float G)> sources = new();

    private bool Search(List<(int Node, float G)> starts, int goalNode, out List<int> path)
    {
        path = pathScratch;
        path.Clear();
        int n = nodes.Count;
        if (gScore.Length < n)
        {
            gScore = new float[n];
            cameFrom = new int[n];
            stamp = new int[n];
            closed = new bool[n];
        }
        if (++search == int.MaxValue)
        {
            Array.Clear(stamp);
            search = 1;
        }
        open.Clear();
        var goalPos = nodes[goalNode];
        foreach (var (node, g0) in starts)
        {
            if (stamp[node] == search && gScore[node] <= g0) continue;
            Touch(node, g0, -1);
            open.Enqueue(node, g0 + Vector3.Distance(nodes[node], goalPos));
        }
        while (open.TryDequeue(out int cur, out _))
        {
            if (closed[cur]) continue;
            closed[cur] = true;
            if (cur == goalNode)
            {
                for (int k = cur; k >= 0; k = cameFrom[k]) path.Add(k);
                path.Reverse();
                return true;
            }
            foreach (int ei in outgoing[cur])
            {
                var e = edges[ei];
                float g = gScore[cur] + e.Length;
                int next = e.To;
                if (stamp[next] == search && (closed[next] || g >= gScore[next])) continue;
                Touch(next, g, cur);
                open.Enqueue(next, g + Vector3.Distance(nodes[next], goalPos));
            }
        }
        return false;
    }

    private void Touch(int node, float g, int parent)
    {
        if (stamp[node] != search)
        {
            stamp[node] = search;
            closed[node] = false;
        }
        gScore[node] = g;
        cameFrom[node] = parent;
    }

    // ------------------------------------------------------------------ index

    private Dictionary<long, List<int>> BuildIndex()
    {
        var idx = new Dictionary<long, List<int>>();
        for (int i = 0; i < edges.Count; i++)
        {
            var e = edges[i];
            float pad = e.HalfWidth;
            var a = e.A; var b = e.B;
            int x0 = (int)MathF.Floor((MathF.Min(a.X, b.X) - pad) / CellSize), x1 = (int)MathF.Floor((MathF.Max(a.X, b.X) + pad) / CellSize);
            int z0 = (int)MathF.Floor((MathF.Min(a.Z, b.Z) - pad) / CellSize), z1 = (int)MathF.Floor((MathF.Max(a.Z, b.Z) + pad) / CellSize);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    if (!idx.TryGetValue(Key(x, z), out var list)) idx[Key(x, z)] = list = new List<int>();
                    list.Add(i);
                }
        }
        return idx;
    }

    private static (int, int) CellOf(Vector3 p) => ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));
    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>One lane segment of a <see cref="NavGraph"/>, driven from <see cref="A"/> to <see cref="B"/>.</summary>
public readonly record struct NavEdge(int From, int To, Vector3 A, Vector3 B, float HalfWidth)
{
    public float Length => Vector3.Distance(A, B);

    public Vector2 FlatDirection
    {
        get
        {
            var d = new Vector2(B.X - A.X, B.Z - A.Z);
            return d.LengthSquared() > 1e-12f ? Vector2.Normalize(d) : Vector2.Zero;
        }
    }

    /// <summary>Where along the segment (0..1) the point projects, on the ground plane.</summary>
    public float Project(Vector3 p)
    {
        var d = new Vector2(B.X - A.X, B.Z - A.Z);
        float len2 = d.LengthSquared();
        if (len2 < 1e-12f) return 0f;
        return Math.Clamp(Vector2.Dot(new Vector2(p.X - A.X, p.Z - A.Z), d) / len2, 0f, 1f);
    }

    public Vector3 PointAt(float t) => Vector3.Lerp(A, B, t);
}

/// <summary>A point on a lane: the edge, how far along it (0..1), the point and its ground distance from the point asked about.</summary>
public readonly record struct NavLocation(int Edge, float T, Vector3 Point, float Distance);
