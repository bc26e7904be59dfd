using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;

namespace Cidade.Platform.Navigation;

/// <summary>
/// The navigation of an engine: the graph of its drivable surface (set by whoever builds the
/// map; none until then), the agents on it, and the debug overlay that draws the lanes near the
/// camera, every agent's way and its next corner.
/// </summary>
public sealed class NavigationWorld
{
    private readonly Engine engine;
    private readonly List<NavMeshAgent> agents = new();

    private NavigationWorld(Engine engine) => this.engine = engine;

    public static NavigationWorld Of(Engine engine) => engine.Service(static e => new NavigationWorld(e));

    /// <summary>The drivable surface; replacing it leaves existing ways as they were until they are planned again.</summary>
    public NavGraph? Graph { get; set; }

    public IReadOnlyList<NavMeshAgent> Agents => agents;

    // ------------------------------------------------------------------ overlay

    public bool DebugEnabled { get; set; }

    /// <summary>Lanes farther than this from the main camera are not drawn, m.</summary>
    public float DebugRange { get; set; } = 160f;

    public Color LaneColor { get; set; } = new(0.2f, 0.85f, 1f);
    public Color PathColor { get; set; } = new(1f, 0.9f, 0.15f);
    public Color CornerColor { get; set; } = new(1f, 0.25f, 0.9f);
    public Color DesiredColor { get; set; } = new(0.3f, 1f, 0.3f);

    /// <summary>Lines submitted by the last <see cref="SubmitDebug"/>.</summary>
    public int DebugLinesLastFrame { get; private set; }

    internal void Register(NavMeshAgent agent)
    {
        if (!agents.Contains(agent)) agents.Add(agent);
    }

    internal void Unregister(NavMeshAgent agent) => agents.Remove(agent);

    /// <summary>Draws the overlay for this frame when it is on (call once a frame, after the agents moved).</summary>
    public void SubmitDebug()
    {
        DebugLinesLastFrame = 0;
        if (!DebugEnabled) return;
        var render = RenderWorld.Of(engine);
        var cam = render.MainCamera;
        Vector3? center = cam is not null && cam.IsActiveAndEnabled ? cam.Transform.Position : null;
        float range2 = DebugRange * DebugRange;
        var lift = new Vector3(0f, 0.25f, 0f);
        if (Graph is { } graph)
        {
            foreach (var e in graph.Edges)
            {
                if (center is { } c && FlatDistance2(e.PointAt(0.5f), c) > range2) continue;
                Line(render, e.A + lift, e.B + lift, LaneColor);
                // A small arrow head shows which way the lane runs.
                var d = e.B - e.A;
                d.Y = 0f;
                if (d.LengthSquared() < 1e-4f) continue;
                d = Vector3.Normalize(d);
                var side = new Vector3(d.Z, 0f, -d.X);
                var tip = e.B + lift;
                Line(render, tip, tip - d * 1.2f + side * 0.5f, LaneColor);
                Line(render, tip, tip - d * 1.2f - side * 0.5f, LaneColor);
            }
        }
        var up = new Vector3(0f, 0.6f, 0f);
        foreach (var a in agents)
        {
            if (!a.IsActiveAndEnabled) continue;
            var prev = a.Transform.Position + up;
            foreach (var corner in a.RemainingCornersSpan)
            {
                Line(render, prev, corner + up, PathColor);
                prev = corner + up;
            }
            if (a.hasPath)
            {
                var t = a.steeringTarget;
                Line(render, t, t + new Vector3(0f, 3f, 0f), CornerColor);
                Line(render, t + new Vector3(-0.8f, 1.5f, 0f), t + new Vector3(0.8f, 1.5f, 0f), CornerColor);
                Line(render, t + new Vector3(0f, 1.5f, -0.8f), t + new Vector3(0f, 1.5f, 0.8f), CornerColor);
            }
            var p = a.Transform.Position + up;
            Line(render, p, p + a.LastDesiredVelocity * 4f, DesiredColor);
        }
    }

    private void Line(RenderWorld render, Vector3 a, Vector3 b, Color c)
    {
        render.DrawLine(a, b, c);
        DebugLinesLastFrame++;
    }

    private static float FlatDistance2(Vector3 a, Vector3 b) => (a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z);
}
