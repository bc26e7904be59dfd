/*
 * Builds the visible shell, the colliders and the driver-view data of a car by calling a CarBody
 * builder with fixed dimensions in metres. Each method starts with LowerBody, which returns the
 * nose and tail hulls that later take the grille trim and lamps. It then stands a cabin hull on
 * the belt line and hangs glass, mirrors and the cockpit on it. All results go into the CarBody
 * passed in. The VehicleDesign is only read, so the axles and wheel radius come from there while
 * the body's own sizes are literals here.
 */
using System.Numerics;

namespace Cidade.Game.Content.Vehicles;

/// <summary>
/// The body of each template: a short hatchback, a low long sports car, a pickup with an open
/// bed and a tall box van. Coordinates in the car's frame, origin on the ground.
/// </summary>
internal static class VehicleBodies
{
    /// <summary>
    /// The hull arguments run back and front at the base, back and front at the top, base height,
    /// top height at the back and front, then half width at base and top. The cabin's base height
    /// is the same belt constant given to LowerBody, so the two meet when it changes.
    /// </summary>
    public static void Hatchback(VehicleDesign s, CarBody b)
    {
        const float zBack = -1.975f, zFront = 1.975f, hw = 0.86f, belt = 0.86f;
        var (nose, tail) = b.LowerBody(s, zBack, zFront, yBottom: 0.24f, yBelt: belt, yNose: 0.74f, noseSetback: 0.15f, tailSetback: 0.04f, halfWidth: hw);
        var cabin = new Hull(-1.9f, 0.7f, -1.74f, -0.2f, belt, 1.48f, 1.48f, 0.83f, 0.7f);
        b.Glasshouse(cabin, 8, 4, CarBody.Cells(cabin.Length));
        b.ColliderAround("Cabin", cabin, shrink: 0.03f);

        // Face rectangles are fractions of the hull face, first across and then up, so 0.07 to
        // 0.93 leaves a painted frame above and below the glass.
        b.GlassOn(cabin, HullFace.Front, 0.06f, 0.94f, 0.07f, 0.93f);
        b.GlassOn(cabin, HullFace.Back, 0.1f, 0.9f, 0.3f, 0.9f);
        b.SideGlass(cabin, 0.06f, 0.5f, 0.12f, 0.88f);
        b.SideGlass(cabin, 0.54f, 0.93f, 0.12f, 0.88f);
        b.Mirrors(cabin);

        // The grille spans 0.32 to 0.68 across, which leaves the outer parts of the nose to the
        // lamps that end at 0.27.
        b.TrimOn(nose, HullFace.Front, 0.32f, 0.68f, 0.35f, 0.75f);
        b.LampPair(nose, HullFace.Front, 0.05f, 0.27f, 0.5f, 0.85f, CarBody.HeadLampColor);
        b.LampPair(tail, HullFace.Back, 0.04f, 0.2f, 0.5f, 0.85f, CarBody.TailLampColor);
        b.Bumpers(zBack, zFront, y: 0.36f, height: 0.2f, halfWidth: hw);
        // There is no separate bonnet hull here, so the panel lies level at the belt. It starts 4
        // cm ahead of the cabin's base at 0.7 and ends 6 cm beyond the front edge of the wheel.
        b.Hood = new HoodPanel(0.74f, s.FrontAxleZ + s.WheelRadius + 0.06f, belt, belt, hw - 0.04f);
        b.Cockpit(cabin, yFloor: 0.52f, wheelY: 1.06f);
    }

    public static void SportsCar(VehicleDesign s, CarBody b)
    {
        const float zBack = -2.225f, zFront = 2.225f, hw = 0.93f, belt = 0.82f;
        var (nose, tail) = b.LowerBody(s, zBack, zFront, yBottom: 0.17f, yBelt: belt, yNose: 0.58f, noseSetback: 0.3f, tailSetback: 0.1f, halfWidth: hw);
        // A fastback: the roof runs down into a long rear window.
        var cabin = new Hull(-1.55f, 0.55f, -0.85f, -0.25f, belt, 1.25f, 1.25f, 0.84f, 0.64f);
        b.Glasshouse(cabin, 8, 4, CarBody.Cells(cabin.Length));
        b.ColliderAround("Cabin", cabin, shrink: 0.03f);

        b.GlassOn(cabin, HullFace.Front, 0.07f, 0.93f, 0.08f, 0.92f);
        b.GlassOn(cabin, HullFace.Back, 0.12f, 0.88f, 0.15f, 0.88f);
        b.SideGlass(cabin, 0.14f, 0.9f, 0.14f, 0.86f);
        b.Mirrors(cabin, 0.09f);

        b.TrimOn(nose, HullFace.Front, 0.25f, 0.75f, 0.15f, 0.45f);
        b.LampPair(nose, HullFace.Front, 0.03f, 0.24f, 0.6f, 0.9f, CarBody.HeadLampColor);
        b.LampPair(tail, HullFace.Back, 0.03f, 0.3f, 0.6f, 0.85f, CarBody.TailLampColor);
        b.Bumpers(zBack, zFront, y: 0.26f, height: 0.16f, halfWidth: hw, depth: 0.12f);
        b.Hood = new HoodPanel(0.6f, s.FrontAxleZ + s.WheelRadius + 0.06f, belt, belt, hw - 0.05f);

        // Rear wing on two posts.
        b.Panel(Hull.Box(-2.2f, -1.92f, 0.93f, 0.98f, 0.86f), 8, 1, 2);
        // The posts are 0.11 high around 0.875, so they reach from the belt at 0.82 to the wing's
        // underside at 0.93. Their z is the middle of the wing, so moving the wing means moving
        // them too.
        foreach (float x in new[] { -0.6f, 0.6f }) b.TrimBox(new Vector3(x, 0.875f, -2.06f), new Vector3(0.05f, 0.11f, 0.08f));
        // Side skirts between the wheel wells.
        float well = s.WheelRadius + 0.06f;
        // What is left of the wheelbase after a wheel radius plus 6 cm at each axle: a 2.6 m
        // wheelbase with 0.33 m wheels gives 2.6 − 0.78 = 1.82 m.
        float skirt = s.FrontAxleZ - s.RearAxleZ - 2f * well;
        // Midway between the axles, which need not be the body's origin.
        float mid = (s.FrontAxleZ + s.RearAxleZ) * 0.5f;
        foreach (float x in new[] { -hw, hw }) b.TrimBox(new Vector3(x, 0.22f, mid), new Vector3(0.05f, 0.1f, skirt), 1, 1, 6);
        b.Cockpit(cabin, yFloor: 0.3f, wheelY: 0.95f, tilt: 20f, radius: 0.17f, seatBack: 0.45f);
    }

    public static void Pickup(VehicleDesign s, CarBody b)
    {
        const float zBack = -2.65f, zFront = 2.65f, hw = 0.97f, belt = 1.08f;
        var (nose, tail) = b.LowerBody(s, zBack, zFront, yBottom: 0.46f, yBelt: belt, yNose: 1.02f, noseSetback: 0.08f, tailSetback: 0.02f, halfWidth: hw);
        // The bonnet starts at 0.95, exactly where the cab's base ends, so the two values must
        // move together.
        var bonnet = new Hull(0.95f, 2.63f, 0.95f, 2.55f, belt, 1.22f, 1.15f, 0.95f, 0.93f);
        b.Panel(bonnet, 8, 1, CarBody.Cells(bonnet.Length));
        var cab = new Hull(-0.75f, 0.95f, -0.7f, 0.25f, belt, 1.86f, 1.86f, 0.95f, 0.84f);
        b.Glasshouse(cab, 8, 4, CarBody.Cells(cab.Length));
        b.ColliderAround("Cab", cab, shrink: 0.03f);
        b.ColliderAround("Bonnet", bonnet, shrink: 0.02f);

        // The glass starts 0.22 up a 0.78 m face, at about 1.25, just above the bonnet's rear edge
        // at 1.22.
        b.GlassOn(cab, HullFace.Front, 0.06f, 0.94f, 0.22f, 0.93f);
        b.GlassOn(cab, HullFace.Back, 0.15f, 0.85f, 0.45f, 0.9f);
        // The door pillar stands behind the driver's head, so he shows in the door window.
        b.SideGlass(cab, 0.06f, 0.3f, 0.3f, 0.9f);
        // Side fractions run from back to front. The gap from 0.30 to 0.34 is the pillar, about 7
        // cm of the cab's 1.7 m base.
        b.SideGlass(cab, 0.34f, 0.93f, 0.3f, 0.9f);
        b.Mirrors(cab, 0.13f);

        // The bed: walls and tailgate in paint around a black floor.
        const float bedFront = -0.8f, wallTop = 1.5f, wall = 0.07f;
        // With these constants the bed is 1.85 m long, centred at z −1.725, and its walls are 0.42
        // m high.
        float bedLength = bedFront - zBack;
        float bedMid = (bedFront + zBack) * 0.5f;
        float wallY = (belt + wallTop) * 0.5f, wallH = wallTop - belt;
        // Wall centres sit half a thickness inside the half width, at ±0.935, so the outer faces
        // are flush with the body sides.
        foreach (float x in new[] { -(hw - wall * 0.5f), hw - wall * 0.5f })
        {
            b.Paint.AddBox(new Vector3(x, wallY, bedMid), new Vector3(wall, wallH, bedLength), 1, 2, 6);
            b.Collider(x < 0f ? "Bed Left" : "Bed Right", new Vector3(x, wallY, bedMid), new Vector3(wall, wallH, bedLength));
        }
        // The end walls are narrowed by two wall thicknesses, to 1.8 m, so they fit between the
        // side walls instead of overlapping them.
        b.Paint.AddBox(new Vector3(0f, wallY, bedFront - wall * 0.5f), new Vector3(2f * hw - 2f * wall, wallH, wall), 6, 2, 1);
        b.Paint.AddBox(new Vector3(0f, wallY, zBack + wall * 0.5f), new Vector3(2f * hw - 2f * wall, wallH, wall), 6, 2, 1);
        b.Collider("Tailgate", new Vector3(0f, wallY, zBack + wall * 0.5f), new Vector3(2f * hw - 2f * wall, wallH, wall));
        // Lifted by half its 12 mm thickness, the floor rests on the belt surface rather than
        // sharing its plane.
        b.TrimBox(new Vector3(0f, belt + 0.006f, bedMid), new Vector3(2f * hw - 2f * wall, 0.012f, bedLength - 2f * wall));

        b.TrimOn(nose, HullFace.Front, 0.2f, 0.8f, 0.3f, 0.9f);
        b.LampPair(nose, HullFace.Front, 0.02f, 0.18f, 0.45f, 0.9f, CarBody.HeadLampColor);
        b.LampPair(tail, HullFace.Back, 0.02f, 0.1f, 0.3f, 0.9f, CarBody.TailLampColor);
        b.Bumpers(zBack, zFront, y: 0.6f, height: 0.24f, halfWidth: hw, depth: 0.18f);
        // Taken from the bonnet hull with a small inset, so the panel follows any change to the
        // bonnet's slope or size.
        b.Hood = new HoodPanel(bonnet.ZBack + 0.05f, bonnet.ZFront - 0.05f, bonnet.YTopBack, bonnet.YTopFront, bonnet.HalfWidthTop - 0.03f);
        b.Cockpit(cab, yFloor: 0.92f, wheelY: 1.42f, tilt: 28f, radius: 0.19f);
        b.HoodCameraPosition = new Vector3(0f, 1.45f, 1.25f); // clear of the raised bonnet
    }

    public static void Van(VehicleDesign s, CarBody b)
    {
        const float zBack = -2.6f, zFront = 2.6f, hw = 1f, belt = 1.05f;
        var (nose, tail) = b.LowerBody(s, zBack, zFront, yBottom: 0.38f, yBelt: belt, yNose: 0.98f, noseSetback: 0.05f, tailSetback: 0f, halfWidth: hw);
        // One tall box from the rear doors to a steep windscreen over a short bonnet.
        var box = new Hull(zBack, 1.65f, zBack, 0.85f, belt, 2.45f, 2.45f, hw, 0.96f);
        // The box's back is upright at zBack and the lower body has no tail setback, so the rear
        // doors and the tail form one flat face.
        b.Glasshouse(box, 8, 6, CarBody.Cells(box.Length));
        var bonnet = new Hull(1.5f, 2.58f, 1.5f, 2.5f, belt, 1.38f, 1.3f, 0.98f, 0.96f);
        b.Panel(bonnet, 8, 1, CarBody.Cells(bonnet.Length));
        b.ColliderAround("Box", box, shrink: 0.03f);
        b.ColliderAround("Bonnet", bonnet, shrink: 0.02f);

        // The lower edge, 0.27 of a 1.4 m face, comes to about 1.43 and clears the bonnet's rear
        // edge at 1.38.
        b.GlassOn(box, HullFace.Front, 0.05f, 0.95f, 0.27f, 0.93f);
        // Cab door windows only: the load area is closed.
        b.SideGlass(box, 0.76f, 0.93f, 0.3f, 0.75f);
        b.GlassOn(box, HullFace.Back, 0.06f, 0.47f, 0.5f, 0.88f);
        b.GlassOn(box, HullFace.Back, 0.53f, 0.94f, 0.5f, 0.88f);
        // The seam between the rear doors and the line of the sliding door.
        b.TrimOn(box, HullFace.Back, 0.495f, 0.505f, 0.02f, 0.98f);
        // A strip 0.005 of the 4.25 m box, about 2 cm wide, placed behind the cab door window that
        // begins at 0.76.
        b.SideTrim(box, 0.7f, 0.705f, 0.03f, 0.9f);
        b.Mirrors(box, 0.16f);

        b.TrimOn(nose, HullFace.Front, 0.25f, 0.75f, 0.2f, 0.85f);
        b.LampPair(nose, HullFace.Front, 0.03f, 0.2f, 0.4f, 0.9f, CarBody.HeadLampColor);
        b.LampPair(tail, HullFace.Back, 0.01f, 0.07f, 0.1f, 0.9f, CarBody.TailLampColor);
        b.Bumpers(zBack, zFront, y: 0.5f, height: 0.24f, halfWidth: hw, depth: 0.16f);
        b.Hood = new HoodPanel(bonnet.ZBack + 0.05f, bonnet.ZFront - 0.05f, bonnet.YTopBack, bonnet.YTopFront, bonnet.HalfWidthTop - 0.03f);
        b.Cockpit(box, yFloor: 1.1f, wheelY: 1.55f, tilt: 40f, radius: 0.2f, seatBack: 0.55f);
        // This is 22 cm above the bonnet's highest edge and 25 cm ahead of the windscreen's base
        // at 1.65. The two bodies without a raised bonnet leave this position as CarBody has it.
        b.HoodCameraPosition = new Vector3(0f, 1.6f, 1.9f); // over the short bonnet, ahead of the steep screen
    }
}
