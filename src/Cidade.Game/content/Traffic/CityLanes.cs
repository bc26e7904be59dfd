using System.Numerics;
using Cidade.Game.Content.City;
using Cidade.Platform.Navigation;

namespace Cidade.Game.Content.Traffic;

/// <summary>
/// The city's drivable surface as lanes: one lane each way on every street of the grid (traffic
/// keeps right, 1.75 m off the centre line), through every junction straight on and turning left
/// and right on arcs, out along the hill road to a turning loop at its far end and back, and a
/// loop round the dirt lot entered from the street north of it. Built from the layout alone.
/// </summary>
public sealed class CityLanes
{
    /// <summary>Lane centre to street centre line, m.</summary>
    public const float LaneOffset = CityMetrics.LaneWidth * 0.5f;
    /// <summary>Half the width of road a lane stands for (its own lane, the other lane and a parking lane), m.</summary>
    public const float LaneHalfWidth = 4.5f;
    /// <summary>The lanes split this far before and after a junction's centre (where the turns begin), m.</summary>
    public const float JunctionReach = 12f;
    public const float RightTurnRadius = 7f;
    public const float LeftTurnRadius = 9.75f;

    private readonly NavGraph graph = new();
    // approach[(i, j, dir)] = node where a lane arrives at the junction; exit = where one leaves it.
    private readonly Dictionary<(int, int, int), int> approach = new();
    private readonly Dictionary<(int, int, int), int> exit = new();

    public NavGraph Graph => graph;

    /// <summary>Headings: east (+x), north (+z), west, south.</summary>
    public static readonly Vector3[] Directions = [Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitZ];
    public const int East = 0, North = 1, West = 2, South = 3;

    /// <summary>The right-hand side of a heading (x right, z forward: facing +z the right is +x).</summary>
    public static Vector3 RightOf(Vector3 d) => new(d.Z, 0f, -d.X);

    public static Vector3 JunctionCenter(int i, int j) => new(CityMetrics.LineCoordinate(i), 0f, CityMetrics.LineCoordinate(j));

    /// <summary>A point on the lane heading <paramref name="dir"/> through junction (i, j), <paramref name="along"/> metres past its centre.</summary>
    public static Vector3 LanePoint(int i, int j, int dir, float along) =>
        JunctionCenter(i, j) + Directions[dir] * along + RightOf(Directions[dir]) * LaneOffset;

    public static CityLanes Build(CityLayout layout)
    {
        var lanes = new CityLanes();
        lanes.AddGrid();
        lanes.AddHillRoad();
        lanes.AddDirtLot(layout);
        return lanes;
    }

    private static bool InGrid(int i, int j) => i >= 0 && j >= 0 && i < CityMetrics.StreetLines && j < CityMetrics.StreetLines;

    private static (int, int) Step(int i, int j, int dir) => dir switch
    {
        East => (i + 1, j),
        North => (i, j + 1),
        West => (i - 1, j),
        _ => (i, j - 1),
    };

    private bool HasStreet(int i, int j, int dir)
    {
        var (ni, nj) = Step(i, j, dir);
        return InGrid(ni, nj) || IsHillJunction(i, j) && dir == East;
    }

    private static int HillJ => (int)MathF.Round((HillProfile.CenterZ + CityMetrics.GridHalf) / CityMetrics.BlockPitch);
    private static bool IsHillJunction(int i, int j) => i == CityMetrics.StreetLines - 1 && j == HillJ;

    private void AddGrid()
    {
        const int n = CityMetrics.StreetLines;
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
                for (int d = 0; d < 4; d++)
                {
                    // A lane arrives from direction d's opposite street and leaves along d.
                    int back = (d + 2) % 4;
                    if (HasStreet(i, j, back)) approach[(i, j, d)] = graph.AddNode(LanePoint(i, j, d, -JunctionReach));
                    if (HasStreet(i, j, d)) exit[(i, j, d)] = graph.AddNode(LanePoint(i, j, d, JunctionReach));
                }
        // Through each junction: on, right and left (no turning back).
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
                for (int d = 0; d < 4; d++)
                {
                    if (!approach.TryGetValue((i, j, d), out int from)) continue;
                    if (exit.TryGetValue((i, j, d), out int on)) graph.AddEdge(from, on, LaneHalfWidth);
                    int right = (d + 3) % 4, left = (d + 1) % 4;
                    if (exit.TryGetValue((i, j, right), out int r)) AddTurn(i, j, d, from, r, turnRight: true);
                    if (exit.TryGetValue((i, j, left), out int l)) AddTurn(i, j, d, from, l, turnRight: false);
                }
        // Along each street, from one junction's exit to the next one's approach.
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
                for (int d = 0; d < 4; d++)
                {
                    var (ni, nj) = Step(i, j, d);
                    if (!InGrid(ni, nj)) continue;
                    if (exit.TryGetValue((i, j, d), out int a) && approach.TryGetValue((ni, nj, d), out int b)) graph.AddEdge(a, b, LaneHalfWidth);
                }
    }

    /// <summary>The middle of the turn's arc through junction (i, j) from heading <paramref name="dIn"/> to <paramref name="dOut"/>.</summary>
    public static Vector3 TurnMiddle(int i, int j, int dIn, int dOut)
    {
        bool right = dOut == (dIn + 3) % 4;
        var (centre, u, v, radius) = TurnArc(i, j, dIn, right);
        return centre + Vector3.Normalize(u + v) * radius;
    }

    // A quarter circle tangent to both lanes: its centre and the unit vectors to where it meets them.
    private static (Vector3 Centre, Vector3 U, Vector3 V, float Radius) TurnArc(int i, int j, int dIn, bool turnRight)
    {
        var c = JunctionCenter(i, j);
        var d1 = Directions[dIn];
        var r1 = RightOf(d1);
        float radius = turnRight ? RightTurnRadius : LeftTurnRadius;
        if (turnRight)
        {
            var centre = c + r1 * (LaneOffset + radius) - d1 * (LaneOffset + radius);
            return (centre, -r1, d1, radius);
        }
        var o = c + r1 * (LaneOffset - radius) + d1 * (LaneOffset - radius);
        return (o, r1, d1, radius);
    }

    // The arc, joined to the approach and exit nodes by straight pieces.
    private void AddTurn(int i, int j, int dIn, int from, int to, bool turnRight)
    {
        var (centre, u, v, radius) = TurnArc(i, j, dIn, turnRight);
        int prev = from;
        const int Pieces = 4;
        for (int k = 0; k <= Pieces; k++)
        {
            float a = k * MathF.PI * 0.5f / Pieces;
            var point = centre + (u * MathF.Cos(a) + v * MathF.Sin(a)) * radius;
            int node = graph.AddNode(point);
            graph.AddEdge(prev, node, LaneHalfWidth);
            prev = node;
        }
        graph.AddEdge(prev, to, LaneHalfWidth);
    }

    // ------------------------------------------------------------------ hill road

    /// <summary>Where the hill road's lanes turn back (the far end of the eastbound lane), x.</summary>
    public const float HillTurnX = HillProfile.EndX - 24f;

    /// <summary>The eastbound and westbound hill lanes' points (west to east, and back), following the road's height.</summary>
    public static IReadOnlyList<Vector3> HillLane(bool eastbound)
    {
        float z = HillProfile.CenterZ + (eastbound ? -LaneOffset : LaneOffset);
        var xs = new List<float>();
        float x0 = CityMetrics.GridHalf + JunctionReach + 8f;
        for (float x = x0; x < HillTurnX - 1f; x += 8f) xs.Add(x);
        foreach (float k in new[] { HillProfile.FootX, HillProfile.CrestX, HillProfile.CrestEndX, HillProfile.DownFootX }) xs.Add(k);
        xs.Add(HillTurnX);
        xs.Sort();
        var pts = xs.Distinct().Select(x => new Vector3(x, HillProfile.RoadHeight(x), z)).ToList();
        if (!eastbound) pts.Reverse();
        return pts;
    }

    private void AddHillRoad()
    {
        int i = CityMetrics.StreetLines - 1, j = HillJ;
        if (!exit.TryGetValue((i, j, East), out int leave) || !approach.TryGetValue((i, j, West), out int arrive)) return;
        var east = HillLane(eastbound: true);
        var (eFirst, eLast) = graph.AddLane(east, LaneHalfWidth);
        graph.AddEdge(leave, eFirst, LaneHalfWidth);
        // The turning loop is a circle of 9 m (the tightest any car here can take in one sweep)
        // over the end of the road and the flat grass beside it: out to the right, round to the left.
        float zc = HillProfile.CenterZ, x = HillTurnX;
        Vector3[] loop =
        [
            new(x + 8f, 0f, zc - 4.5f), new(x + 15f, 0f, zc - 7.8f), new(x + 20f, 0f, zc - 9f), new(x + 25.5f, 0f, zc - 7.4f),
            new(x + 28.5f, 0f, zc - 4f), new(x + 29f, 0f, zc), new(x + 28.5f, 0f, zc + 4f), new(x + 25.5f, 0f, zc + 7.4f),
            new(x + 20f, 0f, zc + 9f), new(x + 15f, 0f, zc + 7.8f), new(x + 9f, 0f, zc + 4.5f),
        ];
        int prev = eLast;
        foreach (var p in loop)
        {
            int nd = graph.AddNode(p with { Y = HillProfile.RoadHeight(p.X) });
            graph.AddEdge(prev, nd, LaneHalfWidth);
            prev = nd;
        }
        var west = HillLane(eastbound: false);
        var (wFirst, wLast) = graph.AddLane(west, LaneHalfWidth);
        graph.AddEdge(prev, wFirst, LaneHalfWidth);
        graph.AddEdge(wLast, arrive, LaneHalfWidth);
    }

    /// <summary>The far end of the hill road's turning loop (its apex).</summary>
    public static Vector3 HillTurnApex => new(HillTurnX + 29f, 0f, HillProfile.CenterZ);

    // ------------------------------------------------------------------ dirt lot

    private void AddDirtLot(CityLayout layout)
    {
        var lot = layout.Blocks.FirstOrDefault(b => b.Kind == BlockKind.DirtLot);
        if (lot is null) return;
        // Entered and left from the eastbound lane of the street along its north side.
        int bi = lot.I, bj = lot.J + 1;
        if (!exit.TryGetValue((bi, bj, East), out int a) || !approach.TryGetValue((bi + 1, bj, East), out int b)) return;
        float y = CityMetrics.KerbHeight;
        var l = lot.Lot;
        float laneZ = CityMetrics.LineCoordinate(bj) - LaneOffset;
        float west = l.MinX + 14f, eastX = l.MaxX - 14f, north = l.MaxZ - 10f, south = l.MinZ + 6f;
        // Split the street lane so the lot's way in and out start on it.
        float inX = l.MinX + 18f, outX = l.MaxX - 12f;
        int mIn = graph.AddNode(new Vector3(inX, 0f, laneZ));
        int mOut = graph.AddNode(new Vector3(outX, 0f, laneZ));
        graph.AddEdge(a, mIn, LaneHalfWidth);
        graph.AddEdge(mIn, mOut, LaneHalfWidth);
        graph.AddEdge(mOut, b, LaneHalfWidth);
        int nw = graph.AddNode(new Vector3(west, y, north));
        int sw = graph.AddNode(new Vector3(west, y, south));
        int se = graph.AddNode(new Vector3(eastX, y, south));
        int ne = graph.AddNode(new Vector3(eastX, y, north));
        int gateIn = graph.AddNode(new Vector3(inX - 1f, y, l.MaxZ + 2f));
        int gateOut = graph.AddNode(new Vector3(outX - 4f, y, l.MaxZ + 2f));
        graph.AddEdge(mIn, gateIn, LaneHalfWidth);
        graph.AddEdge(gateIn, nw, LaneHalfWidth);
        graph.AddEdge(nw, sw, LaneHalfWidth);
        graph.AddEdge(sw, se, LaneHalfWidth);
        graph.AddEdge(se, ne, LaneHalfWidth);
        graph.AddEdge(ne, nw, LaneHalfWidth);
        graph.AddEdge(ne, gateOut, LaneHalfWidth);
        graph.AddEdge(gateOut, mOut, LaneHalfWidth);
    }
}
