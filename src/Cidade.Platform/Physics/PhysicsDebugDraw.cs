/*
 * Turns the state of a physics world into coloured debug lines. Submit resets the line count and
 * the budget, then draws colliders, static mesh triangles and contact points in that order. The
 * passes send their segments through Line, which spends the budget and forwards to the render
 * world that Submit has just looked up. As the three passes share one budget, a crowded scene can
 * use it up before any contact is drawn.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;

namespace Cidade.Platform.Physics;

/// <summary>
/// The physics overlay: collider outlines and contact points as one-frame lines, submitted after
/// the frame's physics steps while <see cref="Enabled"/>. Only what lies within
/// <see cref="Range"/> of the main camera is drawn (everything when there is no camera).
/// </summary>
public sealed class PhysicsDebugDraw
{
    private readonly Engine engine;
    /// <summary>
    /// Scratch list reused from mesh to mesh and frame to frame, to avoid a new allocation for each
    /// query.
    /// </summary>
    private readonly List<StaticMesh.PackedTri> triangles = new();
    private RenderWorld? render;
    /// <summary>
    /// Lines still allowed in this Submit; set from MaxLines and counted down in Line.
    /// </summary>
    private int budget;

    private PhysicsDebugDraw(Engine engine) => this.engine = engine;

    /// <summary>The overlay of an engine (created switched off).</summary>
    public static PhysicsDebugDraw Of(Engine engine) => engine.Service(static e =>
    {
        var d = new PhysicsDebugDraw(e);
        // Registers the overlay with the engine's physics world, so that the world holds a
        // reference to it.
        PhysicsWorld.Of(e).debugDraw = d;
        return d;
    });

    public bool Enabled { get; set; }
    public void Toggle() => Enabled = !Enabled;

    public bool DrawColliders { get; set; } = true;
    public bool DrawStaticMeshes { get; set; } = true;
    public bool DrawContacts { get; set; } = true;

    /// <summary>Metres around the main camera; colliders farther away are skipped.</summary>
    public float Range { get; set; } = 60f;

    /// <summary>Most lines submitted per frame (the rest is skipped).</summary>
    public int MaxLines { get; set; } = 40_000;

    public Color BodyColor { get; set; } = new(0.2f, 1f, 0.3f);
    public Color SleepingColor { get; set; } = new(0.45f, 0.6f, 0.45f);
    public Color KinematicColor { get; set; } = new(0.3f, 0.8f, 1f);
    public Color StaticColor { get; set; } = new(0.55f, 0.55f, 1f);
    public Color TriggerColor { get; set; } = new(1f, 0.85f, 0.1f);
    public Color ContactColor { get; set; } = new(1f, 0.2f, 0.2f);

    /// <summary>Lines submitted in the last frame.</summary>
    public int LinesLastFrame { get; private set; }

    internal void Submit(PhysicsWorld world)
    {
        // Reset before the Enabled test, so the count reads 0 while the overlay is off.
        LinesLastFrame = 0;
        if (!Enabled) return;
        render = RenderWorld.Of(engine);
        budget = Math.Max(0, MaxLines);
        var cam = render.MainCamera;
        Vector3? center = cam is not null && cam.IsActiveAndEnabled ? cam.Transform.Position : null;
        // A zero, negative or non-finite Range means no distance limit: the square of infinity is
        // still infinity, and no distance exceeds it.
        float range = float.IsFinite(Range) && Range > 0f ? Range : float.PositiveInfinity;

        if (DrawColliders)
        {
            foreach (var c in world.colliders)
            {
                // Colliders with a static mesh are left to the pass over world.meshes, which has
                // its own switch and draws only the triangles near the camera.
                if (c.staticMesh is not null || !c.IsRegistered) continue;
                if (center is { } p && c.Bounds.SqrDistance(p) > range * range) continue;
                DrawCollider(c, ColorOf(c));
                if (budget <= 0) break;
            }
        }
        if (DrawStaticMeshes)
        {
            foreach (var m in world.meshes)
            {
                var color = m.Collider.IsTrigger ? TriggerColor : StaticColor;
                // Without a camera the query is centred on the mesh itself, with a radius meant to
                // take in all of it.
                m.TrianglesNear(center ?? m.Bounds.Center, center is null ? 1e7f : range, triangles);
                foreach (var t in triangles)
                {
                    // A triangle takes three lines, so stopping below three avoids drawing one
                    // with missing edges.
                    if (budget < 3) break;
                    Line(t.A, t.B, color);
                    Line(t.B, t.C, color);
                    Line(t.C, t.A, color);
                }
            }
        }
        if (DrawContacts) DrawContactPoints(world, center, range);
    }

    /// <summary>
    /// The order of the tests matters: a trigger keeps its colour whatever body it is on, and the
    /// static test must come before Body is read, because a collider without a link or on a static
    /// one returns there.
    /// </summary>
    private Color ColorOf(Collider c)
    {
        if (c.IsTrigger) return TriggerColor;
        if (c.link is not { } l || l.IsStatic) return StaticColor;
        if (l.Body!.IsKinematic) return KinematicColor;
        return l.J.IsActive ? BodyColor : SleepingColor;
    }

    /// <summary>
    /// Once the budget is spent further lines are dropped silently, so callers may overrun it
    /// without harm. Needs render, which Submit sets before any drawing.
    /// </summary>
    private void Line(Vector3 a, Vector3 b, Color color)
    {
        if (budget <= 0) return;
        budget--;
        LinesLastFrame++;
        render!.DrawLine(a, b, color);
    }

    private void DrawCollider(Collider c, Color color)
    {
        var t = c.Transform;
        switch (c)
        {
            case BoxCollider box:
            {
                var h = box.Size * 0.5f;
                Span<Vector3> p = stackalloc Vector3[8];
                // The bits of i choose the corner: bit 0 is X, bit 1 is Y, bit 2 is Z. Corner 5
                // (binary 101) is +X, −Y, +Z. Transforming each corner lets the outline follow
                // position, rotation and scale.
                for (int i = 0; i < 8; i++)
                    p[i] = t.TransformPoint(box.Center + new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z));
                // Two corners share an edge when their indices differ in one bit. Drawing only
                // from the corner where that bit is clear gives each of the 12 edges once.
                for (int i = 0; i < 8; i++)
                    for (int bit = 1; bit < 8; bit <<= 1)
                        if ((i & bit) == 0) Line(p[i], p[i | bit], color);
                break;
            }
            case SphereCollider sphere:
            {
                var s = Vector3.Abs(t.LossyScale);
                // A sphere stays round under uneven scale by taking the largest axis: radius 0.5
                // with scale (1, 2, −3) is drawn at 1.5.
                float r = sphere.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
                var o = t.TransformPoint(sphere.Center);
                Circle(o, t.Right, t.Up, r, color);
                Circle(o, t.Up, t.Forward, r, color);
                Circle(o, t.Forward, t.Right, r, color);
                break;
            }
            case CapsuleCollider capsule:
            {
                var (r, length) = capsule.Scaled(Vector3.Abs(t.LossyScale));
                // The outline is built along Y, and AxisRotation turns that onto the capsule's
                // chosen direction.
                var rot = t.Rotation * Collider.AxisRotation(capsule.Direction);
                var axis = Vector3.Transform(Vector3.UnitY, rot);
                var u = Vector3.Transform(Vector3.UnitX, rot);
                var v = Vector3.Transform(Vector3.UnitZ, rot);
                var o = t.TransformPoint(capsule.Center);
                // Half of length leads from the middle to each end circle's centre, so the caps
                // reach a further r beyond. The whole outline is six circles of 16 segments and
                // four side lines, 100 lines in total.
                var top = o + axis * (length * 0.5f);
                var bottom = o - axis * (length * 0.5f);
                Circle(top, u, v, r, color);
                Circle(bottom, u, v, r, color);
                Circle(top, u, axis, r, color);
                Circle(bottom, u, axis, r, color);
                Circle(top, v, axis, r, color);
                Circle(bottom, v, axis, r, color);
                Line(top + u * r, bottom + u * r, color);
                Line(top - u * r, bottom - u * r, color);
                Line(top + v * r, bottom + v * r, color);
                Line(top - v * r, bottom - v * r, color);
                break;
            }
            // Meshes of up to 3000 triangles (9000 indices) show their source triangles, even
            // where the collider collides as a convex hull. Larger ones, or a collider with no
            // mesh, fall through to the bounds box.
            case MeshCollider mesh when mesh.Mesh is { } m && m.Triangles.Length <= 9000:
            {
                var verts = m.Vertices;
                var tris = m.Triangles;
                var matrix = t.LocalToWorld;
                for (int i = 0; i + 2 < tris.Length && budget > 0; i += 3)
                {
                    int a = tris[i], b = tris[i + 1], cc = tris[i + 2];
                    // The unsigned casts turn a negative index into a huge one, so one comparison
                    // rejects both ends of the range.
                    if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)cc >= (uint)verts.Length) continue;
                    var pa = Vector3.Transform(verts[a], matrix);
                    var pb = Vector3.Transform(verts[b], matrix);
                    var pc = Vector3.Transform(verts[cc], matrix);
                    Line(pa, pb, color);
                    Line(pb, pc, color);
                    Line(pc, pa, color);
                }
                break;
            }
            default:
                BoundsBox(c.Bounds, color);
                break;
        }
    }

    /// <summary>
    /// Joins the corners of a world-aligned box by the same bit scheme as the box collider, but
    /// without a transform, since the bounds are already in world space.
    /// </summary>
    private void BoundsBox(Mathematics.Bounds b, Color color)
    {
        var min = b.Min;
        var max = b.Max;
        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            p[i] = new Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) Line(p[i], p[i | bit], color);
    }

    /// <summary>
    /// u and v must be perpendicular unit vectors, or the outline becomes an ellipse. Each step is
    /// 22.5°, and the last one reaches a full turn and closes the loop.
    /// </summary>
    private void Circle(Vector3 center, Vector3 u, Vector3 v, float r, Color color)
    {
        const int Segments = 16;
        var prev = center + u * r;
        for (int i = 1; i <= Segments; i++)
        {
            float a = i * (MathF.Tau / Segments);
            var next = center + (u * MathF.Cos(a) + v * MathF.Sin(a)) * r;
            Line(prev, next, color);
            prev = next;
        }
    }

    private void DrawContactPoints(PhysicsWorld world, Vector3? center, float range)
    {
        var contacts = world.J.RawData.ActiveContacts;
        for (int i = 0; i < contacts.Length && budget > 4; i++)
        {
            ref var cd = ref contacts[i];
            // The low four bits tell which of the four contact slots are in use; binary 0101 means
            // slots 0 and 2.
            uint mask = cd.UsageMask & 0xFu;
            if (mask == 0) continue;
            var p1 = JitterMath.N(cd.Body1.Data.Position);
            for (int k = 0; k < 4; k++)
            {
                if ((mask & (1u << k)) == 0) continue;
                // Steps from Contact0 as if the slots were an array, which relies on the four
                // contacts lying next to each other in the struct and on k staying below 4.
                ref var c = ref Unsafe.Add(ref cd.Contact0, k);
                // The stored point is an offset from body 1's position, so that position is added
                // to get a world point.
                var p = p1 + JitterMath.N(c.RelativePosition1);
                if (center is { } cp && Vector3.DistanceSquared(p, cp) > range * range) continue;
                var n = JitterMath.N(c.Normal);
                const float s = 0.05f;
                // Each contact costs four lines: a cross 10 cm wide along the world axes, and a 30
                // cm line along the normal.
                Line(p - Vector3.UnitX * s, p + Vector3.UnitX * s, ContactColor);
                Line(p - Vector3.UnitY * s, p + Vector3.UnitY * s, ContactColor);
                Line(p - Vector3.UnitZ * s, p + Vector3.UnitZ * s, ContactColor);
                Line(p, p + n * 0.3f, ContactColor);
            }
        }
    }
}
