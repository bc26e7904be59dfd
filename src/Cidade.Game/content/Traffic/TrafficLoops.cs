using System.Numerics;
using Cidade.Game.Content.City;

namespace Cidade.Game.Content.Traffic;

/// <summary>
/// The loops the city's AI cars drive: rectangles of streets in both directions, a big one round
/// most of the grid, one out along the hill road and back, and a short one past the player's
/// start where the chaser waits. Waypoints sit every half block on the right-hand lane, at
/// 50 km/h on the streets and slower through corners; a brake zone goes into every junction
/// where a loop turns. The spike strip and the road works are kept off every loop.
/// </summary>
public static class TrafficLoops
{
    public const float StreetSpeed = 50f;
    public const float RightTurnSpeed = 20f;
    public const float LeftTurnSpeed = 25f;
    public const float WaypointRadius = 20f;
    /// <summary>How far from a turning junction's centre its brake zone reaches, m.</summary>
    public const float TurnZoneReach = 18f;

    /// <summary>The loop the chaser drives until the player comes by.</summary>
    public const string ChaserLoop = "PlazaLoop";

    /// <summary>Every loop, the chaser's first.</summary>
    public static IReadOnlyList<TrafficLoop> All { get; } = Make();

    private static List<TrafficLoop> Make()
    {
        var loops = new List<TrafficLoop>
        {
            Rectangle(ChaserLoop, 6, 6, 7, 7, clockwise: false),
            Rectangle("DowntownLoop", 5, 3, 8, 5, clockwise: true),
            Rectangle("DowntownLoopBack", 5, 3, 8, 5, clockwise: false),
            Rectangle("NorthLoop", 2, 8, 10, 11, clockwise: true),
            Rectangle("NorthLoopBack", 2, 8, 10, 11, clockwise: false),
            Rectangle("GrandLoop", 1, 1, 11, 11, clockwise: false),
            Rectangle("GrandLoopBack", 1, 1, 11, 11, clockwise: true),
            Rectangle("WestLoop", 0, 2, 4, 6, clockwise: true),
            HillLoop(),
        };
        return loops;
    }

    /// <summary>A rectangle of streets between junctions (i0, j0) and (i1, j1), driven one way round.</summary>
    public static TrafficLoop Rectangle(string name, int i0, int j0, int i1, int j1, bool clockwise)
    {
        // Corners in driving order (clockwise seen from above: north edge eastward).
        var corners = clockwise
            ? new[] { (i0, j0), (i0, j1), (i1, j1), (i1, j0) }
            : new[] { (i0, j0), (i1, j0), (i1, j1), (i0, j1) };
        var route = new List<(int I, int J)>();
        for (int k = 0; k < 4; k++)
        {
            var (ai, aj) = corners[k];
            var (bi, bj) = corners[(k + 1) % 4];
            int si = Math.Sign(bi - ai), sj = Math.Sign(bj - aj);
            for (int i = ai, j = aj; (i, j) != (bi, bj); i += si, j += sj) route.Add((i, j));
        }
        return FromRoute(name, route, closed: true);
    }

    /// <summary>
    /// A loop through the junctions of <paramref name="route"/> (neighbours one street apart):
    /// a waypoint at each junction (on the turn's arc where the loop turns) and one halfway to
    /// the next junction.
    /// </summary>
    private static TrafficLoop FromRoute(string name, List<(int I, int J)> route, bool closed) =>
        FromRoute(name, route, route[^1], route[0], halfAfterLast: true);

    // Open routes say where the car comes from before the first junction and goes after the last.
    private static TrafficLoop FromRoute(string name, List<(int I, int J)> route, (int I, int J) from, (int I, int J) then, bool halfAfterLast)
    {
        var points = new List<LoopPoint>();
        var turns = new List<LoopTurn>();
        int n = route.Count;
        for (int k = 0; k < n; k++)
        {
            var (i, j) = route[k];
            var (pi, pj) = k == 0 ? from : route[k - 1];
            var (ni, nj) = k == n - 1 ? then : route[k + 1];
            int dIn = DirectionOf(pi, pj, i, j), dOut = DirectionOf(i, j, ni, nj);
            if (dIn == dOut)
            {
                points.Add(new LoopPoint(CityLanes.LanePoint(i, j, dOut, 0f), CityLanes.Directions[dOut], StreetSpeed, WaypointRadius, false));
            }
            else
            {
                bool right = dOut == (dIn + 3) % 4;
                float speed = right ? RightTurnSpeed : LeftTurnSpeed;
                var heading = Vector3.Normalize(CityLanes.Directions[dIn] + CityLanes.Directions[dOut]);
                points.Add(new LoopPoint(CityLanes.TurnMiddle(i, j, dIn, dOut), heading, speed, WaypointRadius, false));
                turns.Add(new LoopTurn(CityLanes.JunctionCenter(i, j), speed, TurnZoneReach));
            }
            if (k == n - 1 && !halfAfterLast) continue;
            var half = CityLanes.LanePoint(i, j, dOut, CityMetrics.BlockPitch * 0.5f);
            points.Add(new LoopPoint(half, CityLanes.Directions[dOut], StreetSpeed, WaypointRadius, true));
        }
        return new TrafficLoop { Name = name, Points = points, Turns = turns };
    }

    private static int DirectionOf(int i0, int j0, int i1, int j1) =>
        i1 > i0 ? CityLanes.East : i1 < i0 ? CityLanes.West : j1 > j0 ? CityLanes.North : CityLanes.South;

    /// <summary>North on the avenue by the dirt lot, east to the grid's edge, out along the hill road, round its turning loop, back, and south home.</summary>
    private static TrafficLoop HillLoop()
    {
        const int last = CityMetrics.StreetLines - 1;
        int hillJ = (int)MathF.Round((HillProfile.CenterZ + CityMetrics.GridHalf) / CityMetrics.BlockPitch);
        // Out: (10,4) north to (10,hillJ), east to (12,hillJ); the hill; back at (12,hillJ), south to (12,4), west to (10,4).
        var points = new List<LoopPoint>();
        var turns = new List<LoopTurn>();
        void Add(TrafficLoop part)
        {
            points.AddRange(part.Points);
            turns.AddRange(part.Turns);
        }
        var outward = new List<(int, int)>();
        for (int j = 4; j < hillJ; j++) outward.Add((10, j));
        for (int i = 10; i <= last; i++) outward.Add((i, hillJ));
        // The last junction of the way out leads east onto the hill road.
        Add(FromRoute("out", outward, from: (11, 4), then: (last + 1, hillJ), halfAfterLast: false));
        // The hill road, both ways, with the turning loop between.
        foreach (var p in CityLanes.HillLane(eastbound: true).Where((_, k) => k % 5 == 4))
            points.Add(new LoopPoint(p, Vector3.UnitX, StreetSpeed, WaypointRadius, false));
        var apex = CityLanes.HillTurnApex;
        points.Add(new LoopPoint(apex, Vector3.UnitZ, RightTurnSpeed, 8f, false));
        turns.Add(new LoopTurn(apex with { X = apex.X - 9f }, RightTurnSpeed, 36f));
        foreach (var p in CityLanes.HillLane(eastbound: false).Where((_, k) => k % 5 == 4))
            points.Add(new LoopPoint(p, -Vector3.UnitX, StreetSpeed, WaypointRadius, false));
        var home = new List<(int, int)>();
        for (int j = hillJ; j > 4; j--) home.Add((last, j));
        for (int i = last; i > 10; i--) home.Add((i, 4));
        Add(FromRoute("home", home, from: (last + 1, hillJ), then: (10, 4), halfAfterLast: true));
        return new TrafficLoop { Name = "HillLoop", Points = points, Turns = turns };
    }
}
