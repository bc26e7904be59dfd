/*
 * Appends lamps, trees, seats and other props to MeshBuilders owned by the caller, which builds
 * the final mesh itself. AddLamp and AddTree take world positions and subtract origin; the other
 * Add methods expect a foot already in the mesh's own frame. Methods given a CitySolids also
 * record a simpler collision shape there, in the same coordinates as the drawing, so the two must
 * be changed together. AddBox paints with the builder's current Color, which these methods
 * overwrite and do not restore, while AddMesh is handed its colour.
 */
using System.Numerics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Content.City;

/// <summary>
/// Small street furniture and plants, baked into whatever merged mesh the caller is filling.
/// Unit shapes are built once and scaled into place (the merge keeps their normals right).
/// </summary>
internal sealed class PropKit
{
    /// <summary>
    /// Lifts a unit shape centred on the origin so that it spans y 0 to 1. It has to come first in
    /// Place: scaling then stretches upward from the ground, so a height of 0.6 gives 0 to 0.6
    /// before the move to the foot.
    /// </summary>
    private static readonly Matrix4x4 BaseAtZero = Matrix4x4.CreateTranslation(0f, 0.5f, 0f);

    private readonly Mesh pole = MeshBuilder.Frustum(1f, 0.7f, 1f, 6, MeshAxis.Y, capped: false);
    /// <summary>
    /// Left open at the ends: the bottom stands on the ground and the top finishes inside the
    /// crown.
    /// </summary>
    private readonly Mesh trunk = MeshBuilder.Frustum(1f, 0.75f, 1f, 6, MeshAxis.Y, capped: false);
    private readonly Mesh crown = MeshBuilder.Sphere(1f, 8, 6);
    private readonly Mesh cone = MeshBuilder.Cone(1f, 1f, 8);
    private readonly Mesh drum = MeshBuilder.Cylinder(1f, 1f, 12);
    /// <summary>
    /// Twice the sides of drum, for wide shapes: at the fountain's 4.2 radius each facet is about
    /// 1.1 long, where 12 sides would give about 2.2.
    /// </summary>
    private readonly Mesh roundDrum = MeshBuilder.Cylinder(1f, 1f, 24);
    private readonly Mesh spike = MeshBuilder.Cone(1f, 1f, 4, MeshAxis.Y, capped: false);

    private static readonly Color PoleColor = new(0.27f, 0.29f, 0.32f);
    private static readonly Color TrunkColor = new(0.38f, 0.27f, 0.17f);
    private static readonly Color[] Leaves = [new(0.2f, 0.42f, 0.16f), new(0.27f, 0.5f, 0.2f), new(0.18f, 0.36f, 0.14f), new(0.33f, 0.52f, 0.22f)];
    private static readonly Color[] Needles = [new(0.13f, 0.3f, 0.16f), new(0.16f, 0.34f, 0.2f)];

    /// <summary>A shape with its base at y = 0 scaled to <paramref name="size"/> and standing at <paramref name="foot"/>.</summary>
    private static Matrix4x4 Place(Vector3 size, Vector3 foot) =>
        BaseAtZero * Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(foot);

    /// <summary>Pole and arm into <paramref name="poles"/>, the lit head into <paramref name="heads"/>.</summary>
    public void AddLamp(MeshBuilder poles, MeshBuilder heads, CitySolids solids, StreetLamp lamp, Vector3 origin)
    {
        var foot = lamp.Base - origin;
        // Only the pole: the arm and head hang above anything that drives.
        solids.Pole(foot, StreetLamp.PoleRadius * 1.1f, lamp.Height);
        poles.AddMesh(pole, Place(new Vector3(StreetLamp.PoleRadius * 1.1f, lamp.Height, StreetLamp.PoleRadius * 1.1f), foot), PoleColor);
        var dir = lamp.ArmDirection;
        // Boxes are laid along the axes, so the arm is taken to run along X or Z; this picks which
        // horizontal size is the long one.
        bool alongX = MathF.Abs(dir.X) > 0.5f;
        var top = foot + new Vector3(0f, lamp.Height - 0.05f, 0f);
        float arm = StreetLamp.ArmLength;
        poles.Color = PoleColor;
        // A box is placed by its centre, hence half the arm length out from the pole's axis. The
        // 0.08 thick arm lies from 0.09 to 0.01 below the pole's top.
        poles.AddBox(top + dir * (arm * 0.5f), alongX ? new Vector3(arm, 0.08f, 0.08f) : new Vector3(0.08f, 0.08f, arm));
        var head = lamp.Head - origin - new Vector3(0f, 0.12f, 0f);
        heads.Color = Color.White;
        // The top face is dropped because the slightly larger housing added next covers it, its
        // underside sitting 0.005 below the head's top.
        heads.AddBox(head, alongX ? new Vector3(0.7f, 0.16f, 0.34f) : new Vector3(0.34f, 0.16f, 0.7f), BoxFaces.All & ~BoxFaces.Top);
        poles.AddBox(head + new Vector3(0f, 0.1f, 0f), alongX ? new Vector3(0.74f, 0.05f, 0.38f) : new Vector3(0.38f, 0.05f, 0.74f), BoxFaces.AllButBottom);
    }

    public void AddTree(MeshBuilder b, CitySolids solids, TreeInfo t, Vector3 origin)
    {
        var foot = t.Base - origin;
        // The trunk up to the crown; leaves do not stop a car.
        solids.Pole(foot, t.TrunkRadius, t.TrunkHeight);
        // Picks a colour from the world position, not the local foot, so a tree keeps its colour
        // whatever the origin. Abs keeps the index from going negative. For a base at X 10, Z 5
        // the sum is 91.5, cut to 91: leaf colour 3 or needle colour 1.
        int pick = (int)MathF.Abs(t.Base.X * 7.3f + t.Base.Z * 3.7f);
        float r = t.CrownRadius;
        if (t.Conifer)
        {
            b.AddMesh(trunk, Place(new Vector3(t.TrunkRadius, t.TrunkHeight + r * 0.6f, t.TrunkRadius), foot), TrunkColor);
            var leaves = Needles[pick % Needles.Length];
            b.AddMesh(cone, Place(new Vector3(r, r * 2.2f, r), foot + new Vector3(0f, t.TrunkHeight, 0f)), leaves);
            // The upper cone starts inside the lower one and is wider there, which makes the
            // tiers. With r = 2 and a trunk height of 3, the cones span 3 to 7.4 and 5.6 to 9.
            b.AddMesh(cone, Place(new Vector3(r * 0.7f, r * 1.7f, r * 0.7f), foot + new Vector3(0f, t.TrunkHeight + r * 1.3f, 0f)), leaves);
        }
        else
        {
            b.AddMesh(trunk, Place(new Vector3(t.TrunkRadius, t.TrunkHeight + r * 0.5f, t.TrunkRadius), foot), TrunkColor);
            var centre = foot + new Vector3(0f, t.TrunkHeight + r * 0.75f, 0f);
            // Skips Place because the sphere is positioned by its centre. The crown reaches 0.15 r
            // below TrunkHeight, and the trunk runs 0.5 r above it, so no gap shows.
            b.AddMesh(crown, Matrix4x4.CreateScale(r, r * 0.9f, r) * Matrix4x4.CreateTranslation(centre), Leaves[pick % Leaves.Length]);
        }
    }

    public void AddBench(MeshBuilder b, CitySolids solids, Vector3 foot, bool alongX)
    {
        var wood = new Color(0.55f, 0.38f, 0.22f);
        var iron = new Color(0.2f, 0.2f, 0.22f);
        Vector3 len = alongX ? Vector3.UnitX : Vector3.UnitZ;
        Vector3 across = alongX ? Vector3.UnitZ : Vector3.UnitX;
        // Turns length, height and width into a box size for either direction: the seat is (1.8,
        // 0.08, 0.5) along X and (0.5, 0.08, 1.8) along Z.
        Vector3 Size(float l, float h, float w) => len * l + Vector3.UnitY * h + across * w;
        b.Color = wood;
        b.AddBox(foot + new Vector3(0f, 0.45f, 0f), Size(1.8f, 0.08f, 0.5f));
        // The back stands on the +Z side, or +X when the bench runs along Z. It reaches 0.26
        // across while the seat starts at -0.25, which gives the solid its 0.51 width and 0.005
        // shift.
        b.AddBox(foot + new Vector3(0f, 0.75f, 0f) + across * 0.23f, Size(1.8f, 0.4f, 0.06f));
        b.Color = iron;
        b.AddBox(foot + new Vector3(0f, 0.2f, 0f) + len * 0.75f, Size(0.08f, 0.4f, 0.45f), BoxFaces.AllButBottom);
        b.AddBox(foot + new Vector3(0f, 0.2f, 0f) - len * 0.75f, Size(0.08f, 0.4f, 0.45f), BoxFaces.AllButBottom);
        // Seat and back as one block, from the ground to the top of the back.
        solids.Box(foot + new Vector3(0f, 0.475f, 0f) + across * 0.005f, Size(1.8f, 0.95f, 0.51f));
    }

    public void AddFountain(MeshBuilder b, CitySolids solids, Vector3 foot)
    {
        solids.Cylinder(foot, 4.2f, 0.6f, 24);
        // Covers the column and the height of the bowl, 2.2 + 0.25; the bowl's wider rim is not
        // solid.
        solids.Pole(foot, 0.4f, 2.45f);
        var stone = new Color(0.78f, 0.76f, 0.72f);
        b.AddMesh(roundDrum, Place(new Vector3(4.2f, 0.6f, 4.2f), foot), stone);
        b.AddMesh(roundDrum, Place(new Vector3(3.8f, 0.06f, 3.8f), foot + new Vector3(0f, 0.6f, 0f)), new Color(0.3f, 0.55f, 0.7f));
        b.AddMesh(drum, Place(new Vector3(0.4f, 2.2f, 0.4f), foot), stone);
        b.AddMesh(roundDrum, Place(new Vector3(1.3f, 0.25f, 1.3f), foot + new Vector3(0f, 2.2f, 0f)), stone);
    }

    public void AddPlanter(MeshBuilder b, CitySolids solids, Vector3 foot)
    {
        b.Color = new Color(0.55f, 0.52f, 0.48f);
        b.AddBox(foot + new Vector3(0f, 0.3f, 0f), new Vector3(2.4f, 0.6f, 2.4f), BoxFaces.AllButBottom);
        solids.Box(foot + new Vector3(0f, 0.3f, 0f), new Vector3(2.4f, 0.6f, 2.4f));
    }

    public void AddTyreStack(MeshBuilder b, CitySolids solids, Vector3 foot, int tyres)
    {
        var rubber = new Color(0.1f, 0.1f, 0.11f);
        // Each tyre is 0.24 tall on a 0.25 pitch, so a thin gap separates them.
        for (int i = 0; i < tyres; i++)
            b.AddMesh(drum, Place(new Vector3(0.38f, 0.24f, 0.38f), foot + new Vector3(0f, i * 0.25f, 0f)), rubber);
        solids.Cylinder(foot, 0.38f, tyres * 0.25f);
    }

    /// <summary>
    /// Takes no CitySolids, like AddCrate, AddBarrel and AddSpike: a caller that wants collision
    /// must add it.
    /// </summary>
    public void AddTrafficCone(MeshBuilder b, Vector3 foot)
    {
        b.AddMesh(cone, Place(new Vector3(0.18f, 0.7f, 0.18f), foot), new Color(0.95f, 0.42f, 0.08f));
        b.Color = new Color(0.95f, 0.42f, 0.08f);
        b.AddBox(foot + new Vector3(0f, 0.02f, 0f), new Vector3(0.42f, 0.04f, 0.42f), BoxFaces.AllButBottom);
    }

    /// <summary>A wooden crate of edge <paramref name="size"/> standing on <paramref name="foot"/>: planks with darker battens on every edge.</summary>
    public void AddCrate(MeshBuilder b, Vector3 foot, float size)
    {
        var centre = foot + new Vector3(0f, size * 0.5f, 0f);
        b.Color = new Color(0.66f, 0.5f, 0.3f);
        b.AddBox(centre, new Vector3(size * 0.96f));
        b.Color = new Color(0.45f, 0.32f, 0.18f);
        // Insets the batten centres by half their thickness so their outer faces land on the
        // crate's true size. For size 1 they span 0.44 to 0.5, standing proud of the planks at
        // 0.48.
        float h = size * 0.5f - 0.03f, t = 0.06f;
        for (int i = 0; i < 4; i++)
        {
            // The two low bits of i give the four sign pairs; each pass adds one upright, one X
            // and one Z batten, twelve edges in all.
            float sx = (i & 1) == 0 ? -h : h, sz = (i & 2) == 0 ? -h : h;
            b.AddBox(centre + new Vector3(sx, 0f, sz), new Vector3(t, size, t));
            b.AddBox(centre + new Vector3(0f, (i & 1) == 0 ? -h : h, sz), new Vector3(size, t, t));
            b.AddBox(centre + new Vector3(sx, (i & 2) == 0 ? -h : h, 0f), new Vector3(t, t, size));
        }
    }

    /// <summary>A steel drum standing on <paramref name="foot"/>, with two rolling hoops.</summary>
    public void AddBarrel(MeshBuilder b, Vector3 foot, float radius, float height, Color paint)
    {
        b.AddMesh(drum, Place(new Vector3(radius, height, radius), foot), paint);
        var hoop = new Color(paint.R * 0.7f, paint.G * 0.7f, paint.B * 0.7f);
        foreach (float f in new[] { 0.33f, 0.67f })
            b.AddMesh(drum, Place(new Vector3(radius + 0.012f, 0.04f, radius + 0.012f), foot + new Vector3(0f, height * f - 0.02f, 0f)), hoop);
    }

    public void AddUmbrella(MeshBuilder b, CitySolids solids, Vector3 foot, Color canvas)
    {
        b.AddMesh(drum, Place(new Vector3(0.03f, 2.3f, 0.03f), foot), new Color(0.9f, 0.9f, 0.88f));
        // The pole; the canopy sits above a car's roof.
        solids.Box(foot + new Vector3(0f, 1.15f, 0f), new Vector3(0.08f, 2.3f, 0.08f));
        // The canopy spans 1.9 to 2.4, so the pole's top at 2.3 is hidden inside it.
        b.AddMesh(cone, Place(new Vector3(1.4f, 0.5f, 1.4f), foot + new Vector3(0f, 1.9f, 0f)), canvas);
        b.Color = canvas * 0.9f;
        b.AddBox(foot + new Vector3(1.2f, 0.01f, 0.4f), new Vector3(0.8f, 0.02f, 1.8f), BoxFaces.Top);
    }

    /// <summary>Small four-sided teeth standing on a strip (the spike strip's look).</summary>
    public void AddSpike(MeshBuilder b, Vector3 foot)
    {
        b.AddMesh(spike, Place(new Vector3(0.035f, 0.07f, 0.035f), foot), new Color(0.75f, 0.75f, 0.78f));
    }

    public void AddCabin(MeshBuilder b, CitySolids solids, Vector3 foot, bool alongX)
    {
        b.Color = new Color(0.85f, 0.72f, 0.2f);
        // One size feeds both the drawn box and the solid, keeping them identical.
        var size = alongX ? new Vector3(6f, 2.6f, 2.5f) : new Vector3(2.5f, 2.6f, 6f);
        b.AddBox(foot + new Vector3(0f, 1.3f, 0f), size, BoxFaces.AllButBottom);
        solids.Box(foot + new Vector3(0f, 1.3f, 0f), size);
    }
}
