using System.Numerics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Content.Vehicles;

/// <summary>
/// What a body shape produces: geometry sorted by material (paint, glass, black trim, lamp
/// lenses, interior), the collision boxes, and where the steering wheel goes.
/// </summary>
internal sealed class CarBody
{
    public static readonly Color HeadLampColor = new(1f, 0.97f, 0.88f);
    public static readonly Color TailLampColor = new(0.75f, 0.05f, 0.04f);

    public readonly MeshBuilder Paint = new();
    public readonly MeshBuilder Glass = new();
    public readonly MeshBuilder Trim = new();
    public readonly MeshBuilder Lamps = new();
    public readonly MeshBuilder Interior = new();
    /// <summary>The bumpers, each its own panel that a hard knock can loosen or tear off.</summary>
    public readonly MeshBuilder FrontBumper = new(), RearBumper = new();
    /// <summary>Boxes of the two bumpers in the car's frame (their collision shapes once they come off).</summary>
    public (Vector3 Center, Vector3 Size) FrontBumperBox, RearBumperBox;
    /// <summary>The bonnet lid over the engine, lying on the body; none on a body without one.</summary>
    public HoodPanel? Hood;
    public readonly List<(string Name, Vector3 Center, Vector3 Size)> Colliders = new();

    /// <summary>Centre of the steering-wheel rim in the car's frame.</summary>
    public Vector3 SteeringWheelPosition;
    /// <summary>Tilt of the rim's top toward the front, degrees.</summary>
    public float SteeringWheelTilt = 24f;
    public float SteeringWheelRadius = 0.18f;

    /// <summary>Top of the driver's seat cushion, at its middle, in the car's frame.</summary>
    public Vector3 DriverSeat;
    /// <summary>Size of the driver figure in this car, as a fraction of the walking player's.</summary>
    public float DriverScale = DriverSeating.PreferredScale;
    /// <summary>Height of the cabin floor, where the driver's feet rest.</summary>
    public float CabinFloor;

    /// <summary>The glasshouse the driver sits in: painted outside with its windows open, lined inside. None until <see cref="Glasshouse"/>.</summary>
    public Hull? Cabin { get; private set; }
    private (int X, int Y, int Z) cabinCells;
    private readonly List<(HullFace Face, Patch.Opening Hole)> cabinWindows = new();
    private bool cabinBuilt;

    /// <summary>How far inside the paint the cabin's lining lies, m.</summary>
    public const float LiningDepth = 0.01f;

    /// <summary>Where the hood view sits: above the bonnet, in front of the windscreen, on the centre line.</summary>
    public Vector3 HoodCameraPosition;

    /// <summary>A painted block, its faces cut finely enough to dent.</summary>
    public void Panel(Hull hull, int sx, int sy, int sz) => hull.AddTo(Paint, sx, sy, sz);

    /// <summary>
    /// The cabin: a painted block like <see cref="Panel"/>, but every window later put on it with
    /// <see cref="GlassOn"/> or <see cref="SideGlass"/> is cut out of the paint, so the driver
    /// shows through the glass. Built by <see cref="Finish"/>, once all its windows are known.
    /// </summary>
    public void Glasshouse(Hull hull, int sx, int sy, int sz)
    {
        Cabin = hull;
        cabinCells = (sx, sy, sz);
    }

    /// <summary>
    /// Builds what waits for the whole body: the cabin's paint with its windows open and, inside,
    /// its lining (the same block facing in, a centimetre smaller, its bottom the cabin floor
    /// seen through the glass). Call after the body's shape; a second call does nothing.
    /// </summary>
    public void Finish()
    {
        if (cabinBuilt || Cabin is not { } cabin) return;
        cabinBuilt = true;
        var (sx, sy, sz) = cabinCells;
        cabin.AddTo(Paint, sx, sy, sz, cabinWindows);
        Interior.Color = Color.White;
        cabin.Inset(LiningDepth).AddTo(Interior, 1, 1, 1, cabinWindows, inward: true);
    }

    /// <summary>A box of black plastic (bumpers, sills, mirrors), subdivided like the paint.</summary>
    public void TrimBox(Vector3 center, Vector3 size, int sx = 1, int sy = 1, int sz = 1)
    {
        Trim.Color = Color.White;
        Trim.AddBox(center, size, sx, sy, sz);
    }

    public void InteriorBox(Vector3 center, Vector3 size)
    {
        Interior.Color = Color.White;
        Interior.AddBox(center, size);
    }

    /// <summary>A collision box around a hull, trimmed by <paramref name="shrink"/> on every side.</summary>
    public void ColliderAround(string name, Hull hull, float shrink = 0.02f)
    {
        var (center, size) = hull.Bounds;
        size -= new Vector3(2f * shrink);
        Colliders.Add((name, center, Vector3.Max(size, new Vector3(0.05f))));
    }

    public void Collider(string name, Vector3 center, Vector3 size) => Colliders.Add((name, center, size));

    /// <summary>Dark glass lying on a face of a hull (see <see cref="Hull.AddInset"/>).</summary>
    public void GlassOn(Hull hull, HullFace face, float u0, float u1, float v0, float v1)
    {
        Glass.Color = Color.White;
        hull.AddInset(Glass, face, u0, u1, v0, v1);
        if (hull == Cabin) cabinWindows.Add((face, new Patch.Opening(u0, u1, v0, v1)));
    }

    /// <summary>The same window on both sides, from <paramref name="fromBack"/> to <paramref name="toFront"/> along the side.</summary>
    public void SideGlass(Hull hull, float fromBack, float toFront, float v0, float v1)
    {
        Glass.Color = Color.White;
        hull.AddSideInsets(Glass, fromBack, toFront, v0, v1);
        if (hull != Cabin) return;
        cabinWindows.Add((HullFace.Left, new Patch.Opening(fromBack, toFront, v0, v1)));
        cabinWindows.Add((HullFace.Right, new Patch.Opening(1f - toFront, 1f - fromBack, v0, v1)));
    }

    public void TrimOn(Hull hull, HullFace face, float u0, float u1, float v0, float v1)
    {
        Trim.Color = Color.White;
        hull.AddInset(Trim, face, u0, u1, v0, v1);
    }

    /// <summary>A black strip or panel on both sides, placed like <see cref="SideGlass"/>.</summary>
    public void SideTrim(Hull hull, float fromBack, float toFront, float v0, float v1)
    {
        Trim.Color = Color.White;
        hull.AddSideInsets(Trim, fromBack, toFront, v0, v1);
    }

    /// <summary>A lens on a face, mirrored left and right: <paramref name="u0"/>..<paramref name="u1"/> from one edge and the same from the other.</summary>
    public void LampPair(Hull hull, HullFace face, float u0, float u1, float v0, float v1, Color color)
    {
        Lamps.Color = color;
        hull.AddInset(Lamps, face, u0, u1, v0, v1);
        hull.AddInset(Lamps, face, 1f - u1, 1f - u0, v0, v1);
    }

    /// <summary>
    /// The lower body from bumper to bumper with open wheel wells: sections between and beyond
    /// the wells run down to the sills, fenders bridge the wells above the tyres (clear of them
    /// with the suspension compressed), and a black liner closes each well toward the middle.
    /// The nose slopes from the belt line down to <paramref name="yNose"/>. Returns the nose and
    /// tail sections, which carry lamps and grille.
    /// </summary>
    public (Hull Nose, Hull Tail) LowerBody(VehicleDesign design, float zBack, float zFront, float yBottom, float yBelt,
        float yNose, float noseSetback, float tailSetback, float halfWidth)
    {
        float well = design.WheelRadius + 0.06f;
        float archTop = 2f * design.WheelRadius + design.TargetPosition * design.SuspensionDistance * 0.8f + 0.03f;
        float fa = design.FrontAxleZ, ra = design.RearAxleZ;

        var tail = new Hull(zBack, ra - well, zBack + tailSetback, ra - well, yBottom, yBelt, yBelt, halfWidth, halfWidth);
        var nose = new Hull(fa + well, zFront, fa + well, zFront - noseSetback, yBottom, yBelt, yNose, halfWidth, halfWidth);
        var middle = Hull.Box(ra + well, fa - well, yBottom, yBelt, halfWidth);
        int sx = 8, sy = 3;
        Panel(tail, sx, sy, Cells(tail.Length));
        Panel(middle, sx, sy, Cells(middle.Length));
        Panel(nose, sx, sy, Cells(nose.Length));
        foreach (float axle in new[] { fa, ra })
        {
            Panel(Hull.Box(axle - well, axle + well, archTop, yBelt, halfWidth), sx, 2, 3);
            // Leave room for a front wheel turned to full lock.
            float liner = design.Track * 0.5f - design.WheelWidth * 0.5f - design.WheelRadius * 0.65f - 0.04f;
            TrimBox(new Vector3(0f, (yBottom + archTop) * 0.5f, axle), new Vector3(2f * MathF.Max(liner, 0.1f), archTop - yBottom, 2f * well));
        }

        // The shell's box, a little inside the paint and clear of the ground.
        float lift = 0.02f;
        Collider("Lower Body", new Vector3(0f, (yBottom + lift + yBelt) * 0.5f, (zBack + zFront) * 0.5f),
            new Vector3(2f * halfWidth - 0.02f, yBelt - yBottom - lift, zFront - zBack + 0.08f));
        return (nose, tail);
    }

    /// <summary>Bumpers across both ends, standing a little proud of the body.</summary>
    public void Bumpers(float zBack, float zFront, float y, float height, float halfWidth, float depth = 0.14f)
    {
        var size = new Vector3(2f * halfWidth + 0.04f, height, depth);
        FrontBumperBox = (new Vector3(0f, y, zFront + depth * 0.25f), size);
        RearBumperBox = (new Vector3(0f, y, zBack - depth * 0.25f), size);
        FrontBumper.Color = RearBumper.Color = Color.White;
        FrontBumper.AddBox(FrontBumperBox.Center, size, 8, 2, 1);
        RearBumper.AddBox(RearBumperBox.Center, size, 8, 2, 1);
    }

    /// <summary>Door mirrors at the foot of the windscreen pillars.</summary>
    public void Mirrors(Hull cabin, float size = 0.1f)
    {
        float x = cabin.HalfWidthBottom + size * 0.6f;
        var c = new Vector3(x, cabin.YBottom + size * 1.2f, cabin.ZFront - 0.08f);
        TrimBox(c, new Vector3(size * 1.4f, size, size * 0.8f));
        TrimBox(c with { X = -x }, new Vector3(size * 1.4f, size, size * 0.8f));
    }

    /// <summary>Where the windscreen (the cabin's front face) is at a height.</summary>
    public static float WindscreenZ(Hull cabin, float y)
    {
        float t = Math.Clamp((y - cabin.YBottom) / MathF.Max(cabin.YTopFront - cabin.YBottom, 1e-3f), 0f, 1f);
        return cabin.ZFront + (cabin.ZFrontTop - cabin.ZFront) * t;
    }

    /// <summary>
    /// Dashboard, two front seats and the steering wheel, fitted behind the windscreen: the rim
    /// stays a hand's width behind the glass. The driver sits on the left.
    /// </summary>
    public void Cockpit(Hull cabin, float yFloor, float wheelY, float tilt = 24f, float radius = 0.18f, float seatBack = 0.5f)
    {
        SteeringWheelTilt = tilt;
        SteeringWheelRadius = radius;
        float driverX = -cabin.HalfWidthTop * 0.52f;
        float a = tilt * MathF.PI / 180f;
        float rimTopY = wheelY + radius * MathF.Cos(a);
        float wheelZ = WindscreenZ(cabin, rimTopY) - radius * MathF.Sin(a) - 0.1f;
        SteeringWheelPosition = new Vector3(driverX, wheelY, wheelZ);
        // The glass is opaque, so the view sits outside it; a tall bonnet moves it up (see the bodies).
        HoodCameraPosition = new Vector3(0f, cabin.YBottom + 0.28f, WindscreenZ(cabin, cabin.YBottom) + 0.3f);

        float yDash = wheelY - 0.04f;
        float zDash = WindscreenZ(cabin, yDash + 0.09f) - 0.2f;
        InteriorBox(new Vector3(0f, yDash, zDash), new Vector3(cabin.HalfWidthBottom * 2f - 0.12f, 0.18f, 0.3f));
        float zSeat = wheelZ - seatBack;
        CabinFloor = yFloor;
        (float seatTop, DriverScale) = DriverSeating.Fit(cabin, yFloor, zSeat);
        DriverSeat = new Vector3(driverX, seatTop, zSeat);
        foreach (float x in new[] { driverX, -driverX })
        {
            InteriorBox(new Vector3(x, seatTop - 0.06f, zSeat), new Vector3(0.48f, 0.12f, 0.5f));
            InteriorBox(new Vector3(x, seatTop + 0.27f, zSeat - 0.26f), new Vector3(0.48f, 0.62f, 0.1f));
        }
    }

    /// <summary>Cells along a panel: about one every 30 cm, at least two.</summary>
    public static int Cells(float length) => Math.Clamp((int)MathF.Round(length / 0.3f), 2, 12);
}

/// <summary>
/// A bonnet lid: from its hinge at <see cref="ZBack"/> (under the windscreen) to its front edge,
/// lying on the body from height <see cref="YBack"/> to <see cref="YFront"/>.
/// </summary>
internal readonly record struct HoodPanel(float ZBack, float ZFront, float YBack, float YFront, float HalfWidth);
