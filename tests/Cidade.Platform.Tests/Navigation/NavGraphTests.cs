using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Navigation;
using Cidade.Platform.Tests.Core;

namespace Cidade.Platform.Tests.Navigation;

public class NavGraphTests
{
    /// <summary>
    /// A ladder of two one-way streets 100 m apart (north along x = 0, south along x = 100),
    /// joined by one-way rungs every 100 m: eastward at even rungs, westward at odd ones.
    /// </summary>
    private static NavGraph Ladder(out int[] west, out int[] east)
    {
        var g = new NavGraph();
        west = new int[6];
        east = new int[6];
        for (int k = 0; k < 6; k++)
        {
            west[k] = g.AddNode(new Vector3(0f, 0f, k * 100f));
            east[k] = g.AddNode(new Vector3(100f, 0f, k * 100f));
        }
        for (int k = 0; k + 1 < 6; k++)
        {
            g.AddEdge(west[k], west[k + 1], 4f);
            g.AddEdge(east[k + 1], east[k], 4f);
        }
        for (int k = 0; k < 6; k++)
        {
            if (k % 2 == 0) g.AddEdge(west[k], east[k], 4f);
            else g.AddEdge(east[k], west[k], 4f);
        }
        return g;
    }

    [Fact]
    public void A_star_finds_the_shortest_way_that_respects_one_way_lanes()
    {
        var g = Ladder(out _, out _);
        var corners = new List<Vector3>();
        // From the west street at z = 50 heading north to the east street at z = 150: over at z = 200, back south.
        Assert.True(g.TryFindPath(new Vector3(0f, 0f, 50f), Vector3.UnitZ, new Vector3(100f, 0f, 150f), corners));
        Assert.Equal([new(0f, 0f, 100f), new(0f, 0f, 200f), new(100f, 0f, 200f), new(100f, 0f, 150f)], corners);

        // From the east street heading south to the west street at z = 150: down to the westward rung at z = 100.
        Assert.True(g.TryFindPath(new Vector3(100f, 0f, 150f), -Vector3.UnitZ, new Vector3(0f, 0f, 150f), corners));
        Assert.Equal([new(100f, 0f, 100f), new(0f, 0f, 100f), new(0f, 0f, 150f)], corners);
    }

    [Fact]
    public void Nearest_lane_prefers_the_drivers_own_direction_and_nothing_off_the_map_is_found()
    {
        var g = new NavGraph();
        // Two lanes 3.5 m apart, opposite ways.
        g.AddLane([new Vector3(1.75f, 0f, 0f), new Vector3(1.75f, 0f, 100f)], 4.5f);
        g.AddLane([new Vector3(-1.75f, 0f, 100f), new Vector3(-1.75f, 0f, 0f)], 4.5f);
        var p = new Vector3(-0.5f, 0f, 50f); // nearer the southbound lane
        Assert.True(g.TryNearest(p, Vector3.UnitZ, 10f, out var north));
        Assert.Equal(1.75f, north.Point.X, 3);
        Assert.True(g.TryNearest(p, -Vector3.UnitZ, 10f, out var south));
        Assert.Equal(-1.75f, south.Point.X, 3);
        Assert.True(g.TryNearest(p, null, 10f, out var any));
        Assert.Equal(-1.75f, any.Point.X, 3);

        Assert.True(g.IsOnSurface(new Vector3(5.5f, 0f, 20f)));
        Assert.False(g.IsOnSurface(new Vector3(7f, 0f, 20f)));
        Assert.False(g.IsOnSurface(new Vector3(1f, 4f, 20f))); // a bridge above is not this road
        Assert.False(g.IsOnSurface(new Vector3(float.NaN, 0f, 20f)));
        Assert.False(g.TryFindPath(new Vector3(500f, 0f, 500f), Vector3.UnitZ, new Vector3(1.75f, 0f, 90f), []));
    }

    [Fact]
    public void No_way_leads_against_the_lanes_and_a_goal_behind_on_the_same_lane_goes_round()
    {
        var g = new NavGraph();
        g.AddLane([new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 100f)], 4f);
        var corners = new List<Vector3>();
        // The one lane only goes north: a point behind cannot be reached.
        Assert.False(g.TryFindPath(new Vector3(0f, 0f, 80f), Vector3.UnitZ, new Vector3(0f, 0f, 20f), corners));
        Assert.Empty(corners);

        // Close it into a loop and the same question is answered the long way round.
        int a = g.AddNode(new Vector3(30f, 0f, 100f)), b = g.AddNode(new Vector3(30f, 0f, 0f));
        g.AddEdge(1, a, 4f);
        g.AddEdge(a, b, 4f);
        g.AddEdge(b, 0, 4f);
        Assert.True(g.TryFindPath(new Vector3(0f, 0f, 80f), Vector3.UnitZ, new Vector3(0f, 0f, 20f), corners));
        Assert.Equal([new(0f, 0f, 100f), new(30f, 0f, 100f), new(30f, 0f, 0f), new(0f, 0f, 0f), new(0f, 0f, 20f)], corners);
    }

    [Fact]
    public void A_driver_where_two_branches_overlap_takes_the_one_that_leads_there()
    {
        // A junction's approach splits: straight on to B, or a piece to C and a turn to D. The
        // driver stands on the shared first metres; whichever branch the index lists first, the
        // way to D goes by C.
        foreach (bool straightFirst in new[] { true, false })
        {
            var g = new NavGraph();
            int a = g.AddNode(new Vector3(0f, 0f, 0f));
            int b = g.AddNode(new Vector3(0f, 0f, 30f));
            int c = g.AddNode(new Vector3(0f, 0f, 5f));
            int d = g.AddNode(new Vector3(12f, 0f, 12f));
            if (straightFirst) g.AddEdge(a, b, 4f);
            g.AddEdge(a, c, 4f);
            if (!straightFirst) g.AddEdge(a, b, 4f);
            g.AddEdge(c, d, 4f);
            var corners = new List<Vector3>();
            Assert.True(g.TryFindPath(new Vector3(0.5f, 0f, 2f), Vector3.UnitZ, new Vector3(12f, 0f, 12f), corners));
            Assert.Equal([new(0f, 0f, 5f), new(12f, 0f, 12f)], corners);
        }
    }

    [Fact]
    public void Bad_edges_and_points_are_refused()
    {
        var g = new NavGraph();
        int n = g.AddNode(Vector3.Zero);
        Assert.Throws<ArgumentException>(() => g.AddEdge(n, n));
        Assert.Throws<ArgumentException>(() => g.AddEdge(n, 5));
        Assert.Throws<ArgumentException>(() => g.AddNode(new Vector3(float.PositiveInfinity, 0f, 0f)));
        Assert.False(g.TryNearest(Vector3.Zero, null, 10f, out _)); // no lanes at all
    }

    // ------------------------------------------------------------------ the agent

    private static (Engine Engine, NavMeshAgent Agent) AgentOn(NavGraph? graph, Vector3 at, float yaw = 0f)
    {
        var engine = TestEngine.Create();
        NavigationWorld.Of(engine).Graph = graph;
        var o = new SceneObject(engine, "Driver");
        o.Transform.Position = at;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        return (engine, o.AddComponent(new NavMeshAgent { speed = 1f }));
    }

    [Fact]
    public void The_agent_wants_to_go_along_its_way_and_moves_on_past_each_corner()
    {
        var g = Ladder(out _, out _);
        var (engine, agent) = AgentOn(g, new Vector3(0f, 0f, 50f));
        using var owner = engine;
        Assert.True(agent.isOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(100f, 0f, 150f)));
        Assert.True(agent.hasPath);
        Assert.Equal(new Vector3(0f, 0f, 100f), agent.steeringTarget);
        var v = agent.desiredVelocity;
        Assert.Equal(1f, v.Length(), 3);
        Assert.True(v.Z > 0.99f, $"wants {v}");

        // Just short of the rung at z = 200 the wish turns east toward it.
        agent.Transform.Position = new Vector3(0f, 0f, 197f);
        v = agent.desiredVelocity;
        Assert.Equal(new Vector3(0f, 0f, 200f), agent.steeringTarget);
        Assert.True(v.X > 0.5f, $"wants {v}");
        // Past it (knocked beyond without touching it), the next corner is the far end of the rung.
        agent.Transform.Position = new Vector3(4f, 0f, 203f);
        _ = agent.desiredVelocity;
        Assert.Equal(new Vector3(100f, 0f, 200f), agent.steeringTarget);
        Assert.Equal(146f, agent.remainingDistance, 0);

        // Cutting the next corner short counts too; at the end of the way it wants nothing.
        agent.Transform.Position = new Vector3(98f, 0f, 180f);
        _ = agent.desiredVelocity;
        Assert.Equal(new Vector3(100f, 0f, 150f), agent.steeringTarget);
        agent.Transform.Position = new Vector3(100f, 0f, 151f);
        Assert.Equal(Vector3.Zero, agent.desiredVelocity);
        Assert.False(agent.hasPath);
    }

    [Fact]
    public void The_agent_plans_once_for_a_destination_set_every_step_and_again_when_it_moves_far()
    {
        var g = Ladder(out _, out _);
        var (engine, agent) = AgentOn(g, new Vector3(0f, 0f, 50f));
        using var owner = engine;
        var target = new Vector3(100f, 0f, 150f);
        agent.SetDestination(target);
        int searches = g.SearchCount;
        Assert.True(agent.hasPath, "no way planned");
        for (int i = 0; i < 50; i++)
        {
            engine.Frame(1f / 60f);
            agent.SetDestination(target + new Vector3(0f, 0f, i * 0.05f));
        }
        Assert.Equal(searches, g.SearchCount);
        // A moving target's end follows it without a new search.
        Assert.Equal(target.Z + 49 * 0.05f, agent.RemainingCorners.Last().Z, 3);

        engine.Frames(10);
        agent.SetDestination(new Vector3(100f, 0f, 320f));
        Assert.Equal(searches + 1, g.SearchCount);
        Assert.Equal(new Vector3(100f, 0f, 320f), agent.RemainingCorners.Last());
    }

    [Fact]
    public void Without_a_graph_or_off_it_the_agent_plans_nothing()
    {
        var (engine, agent) = AgentOn(null, Vector3.Zero);
        using var owner = engine;
        Assert.False(agent.isOnNavMesh);
        Assert.False(agent.SetDestination(new Vector3(0f, 0f, 50f)));
        Assert.False(agent.hasPath);
        Assert.Equal(Vector3.Zero, agent.desiredVelocity);
        Assert.False(agent.SetDestination(new Vector3(float.NaN, 0f, 0f)));
    }
}
