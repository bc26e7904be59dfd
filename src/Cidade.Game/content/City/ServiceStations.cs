using System.Numerics;
using Cidade.Game.VehicleBody;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Physics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Content.City;

/// <summary>
/// The city's service places, each built in the kerb-side parking lane of a street so a driver
/// pulls in without leaving the road: a repair garage and a fuel station on the street the game
/// starts on, a second fuel station on the avenue to the hill, and a pair of glowing gates, one
/// on each of those streets, that send a car to just past the other gate.
/// </summary>
internal static class ServiceStations
{
    /// <summary>Litres a second the pumps give (a tank of about 60 l fills in ten seconds).</summary>
    public const float PumpLitresPerSecond = 6f;
    public const float StartStreetZ = 0f, HillAvenueZ = HillProfile.CenterZ;
    public const float FuelStationX = 120f, RepairGarageX = 200f, GateAX = 280f;
    public const float SecondFuelStationX = 360f, GateBX = HillProfile.StartX + 2f;
    /// <summary>How far past the other gate a teleported car comes out, m: clear of that gate's volume.</summary>
    public const float GateExitGap = 9f;

    // Each place is laid out in a frame whose origin is on the street's centre line, +z pointing
    // across the south lanes to the kerb and x along the street (a car heading east drives
    // toward −x). The parking lane is z 3.5..6, the sidewalk 6..10 on the kerb.
    private const float LaneInner = CityMetrics.StreetWidth * 0.5f - CityMetrics.ParkingLaneWidth;
    private const float LaneOuter = CityMetrics.StreetWidth * 0.5f;
    private const float Kerb = CityMetrics.KerbHeight;
    private const float SidewalkOuter = LaneOuter + CityMetrics.SidewalkWidth;

    public static void Build(SceneObject cityRoot, CityLayout layout)
    {
        var group = cityRoot.CreateChild("Service Stations");
        // Street furniture, like the props: cars hit it, the casts that look for the ground do not.
        group.Layer = PhysicsLayers.Props;
        var mats = new Paints();
        FuelStation(group, "Fuel Station 1", FuelStationX, StartStreetZ, mats);
        RepairGarage(group, "Repair Garage", RepairGarageX, StartStreetZ, mats);
        FuelStation(group, "Fuel Station 2", SecondFuelStationX, HillAvenueZ, mats);
        var a = Gate(group, "Teleporter A", GateAX, StartStreetZ, mats);
        var b = Gate(group, "Teleporter B", GateBX, HillAvenueZ, mats);
        a.spawnPoint = ExitPoint(group, "Teleporter A Exit", layout, GateBX + GateExitGap, HillAvenueZ);
        b.spawnPoint = ExitPoint(group, "Teleporter B Exit", layout, GateAX + GateExitGap, StartStreetZ);
        ServiceNotice.Build(cityRoot.Engine);
    }

    private static SceneObject Place(SceneObject group, string name, float x, float streetZ)
    {
        var root = group.CreateChild(name);
        root.Transform.SetPositionAndRotation(new Vector3(x, 0f, streetZ), Euler.FromDegrees(0f, 180f, 0f));
        return root;
    }

    // ------------------------------------------------------------------ fuel

    private static void FuelStation(SceneObject group, string name, float x, float streetZ, Paints p)
    {
        var root = Place(group, name, x, streetZ);
        var canopy = new MeshBuilder();
        canopy.Color = p.Red;
        canopy.AddBox(new Vector3(0f, 4.7f, 6.2f), new Vector3(12f, 0.5f, 6.4f));
        canopy.Color = Color.White;
        canopy.AddBox(new Vector3(0f, 4.7f, 2.98f), new Vector3(12.02f, 0.3f, 0.04f));
        canopy.AddBox(new Vector3(0f, 4.7f, 9.42f), new Vector3(12.02f, 0.3f, 0.04f));
        Solid(root, "Canopy", canopy.Build("fuel canopy"), p.Plain);
        var glow = new MeshBuilder { Color = Color.White };
        glow.AddBox(new Vector3(0f, 4.44f, 6.2f), new Vector3(10f, 0.04f, 4.4f));
        Solid(root, "Canopy Lights", glow.Build("canopy lights"), p.WhiteGlow);
        foreach (float px in new[] { -5.4f, 5.4f })
            Post(root, $"Post {(px < 0f ? 1 : 2)}", new Vector3(px, Kerb, 8.6f), new Vector3(0.4f, 4.45f, 0.4f), p.Plain, Color.White);
        foreach (float px in new[] { -2.4f, 2.4f })
        {
            var pump = new MeshBuilder { Color = new Color(0.92f, 0.92f, 0.9f) };
            pump.AddBox(new Vector3(0f, 0.8f, 0f), new Vector3(0.8f, 1.6f, 0.55f));
            pump.Color = p.Red;
            pump.AddBox(new Vector3(0f, 1.45f, 0f), new Vector3(0.84f, 0.3f, 0.59f));
            pump.Color = new Color(0.1f, 0.12f, 0.14f);
            pump.AddBox(new Vector3(0f, 1.05f, -0.28f), new Vector3(0.5f, 0.35f, 0.02f));
            pump.Color = new Color(0.15f, 0.15f, 0.15f);
            pump.AddBox(new Vector3(0.42f, 0.9f, -0.1f), new Vector3(0.06f, 0.5f, 0.12f));
            var o = Solid(root, $"Pump {(px < 0f ? 1 : 2)}", pump.Build("fuel pump"), p.Plain);
            o.Transform.LocalPosition = new Vector3(px, Kerb, 6.8f);
            o.AddComponent(new BoxCollider { Size = new Vector3(0.8f, 1.6f, 0.55f), Center = new Vector3(0f, 0.8f, 0f) });
        }
        Sign(root, "Fuel Sign", new Vector3(-6.6f, Kerb, 9.2f), "FUEL", p.Yellow, p);
        // The bay is the parking lane and a little of the kerb: a car passing in the driving lane is not served.
        var zone = root.CreateChild("Fuel Zone", new Vector3(0f, 1.5f, (LaneInner + LaneOuter) * 0.5f + 0.25f));
        zone.AddComponent(new BoxCollider { Size = new Vector3(10f, 3f, CityMetrics.ParkingLaneWidth + 0.5f), IsTrigger = true });
        zone.AddComponent(new VDX_FuelStation { refillSpeed = PumpLitresPerSecond });
        Pad(root, "Fuel Bay", new Vector3(0f, 0.012f, (LaneInner + LaneOuter) * 0.5f), new Vector2(10f, CityMetrics.ParkingLaneWidth - 0.2f), p.YellowPaint);
    }

    // ------------------------------------------------------------------ repair

    private static void RepairGarage(SceneObject group, string name, float x, float streetZ, Paints p)
    {
        var root = Place(group, name, x, streetZ);
        var shell = new MeshBuilder { Color = new Color(0.36f, 0.42f, 0.52f) };
        // Back wall on the sidewalk, side walls down to the kerb, a roof reaching out over the
        // parking lane with nothing under its edge: passing traffic has nothing to shy away from.
        shell.AddBox(new Vector3(0f, Kerb + 2.3f, SidewalkOuter - 0.25f), new Vector3(14f, 4.6f, 0.5f));
        foreach (float sx in new[] { -6.75f, 6.75f })
            shell.AddBox(new Vector3(sx, Kerb + 2.3f, (LaneOuter + SidewalkOuter) * 0.5f), new Vector3(0.5f, 4.6f, SidewalkOuter - LaneOuter));
        shell.Color = new Color(0.95f, 0.55f, 0.1f);
        shell.AddBox(new Vector3(0f, 4.95f, (LaneInner - 0.3f + SidewalkOuter) * 0.5f), new Vector3(14.4f, 0.5f, SidewalkOuter - LaneInner + 0.3f));
        // Tools on the back wall: a wrench and a row of drawers.
        shell.Color = new Color(0.75f, 0.75f, 0.78f);
        shell.AddBox(new Vector3(-3f, 2.2f, SidewalkOuter - 0.52f), new Vector3(2.2f, 0.3f, 0.04f));
        shell.AddBox(new Vector3(-4.2f, 2.2f, SidewalkOuter - 0.52f), new Vector3(0.5f, 0.7f, 0.04f));
        shell.Color = new Color(0.7f, 0.12f, 0.1f);
        shell.AddBox(new Vector3(3f, Kerb + 0.6f, SidewalkOuter - 0.9f), new Vector3(2.4f, 1.2f, 0.7f));
        var o = Solid(root, "Garage", shell.Build("repair garage"), p.Plain);
        o.AddComponent(new BoxCollider { Size = new Vector3(14f, 4.6f, 0.5f), Center = new Vector3(0f, Kerb + 2.3f, SidewalkOuter - 0.25f) });
        foreach (float sx in new[] { -6.75f, 6.75f })
            o.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 4.6f, SidewalkOuter - LaneOuter), Center = new Vector3(sx, Kerb + 2.3f, (LaneOuter + SidewalkOuter) * 0.5f) });
        var glow = new MeshBuilder { Color = Color.White };
        glow.AddBox(new Vector3(0f, 4.68f, 5.5f), new Vector3(11f, 0.04f, 1.2f));
        Solid(root, "Garage Lights", glow.Build("garage lights"), p.WhiteGlow);
        Letters(root, "Garage Sign", "REPAIR", new Vector3(0f, 5.45f, LaneInner - 0.45f), 0.22f, p.Dark, p.Plain, panel: new Color(0.98f, 0.92f, 0.8f));
        var zone = root.CreateChild("Repair Zone", new Vector3(0f, 1.5f, (LaneInner + LaneOuter) * 0.5f + 0.25f));
        zone.AddComponent(new BoxCollider { Size = new Vector3(10f, 3f, CityMetrics.ParkingLaneWidth + 0.5f), IsTrigger = true });
        zone.AddComponent(new VDX_RepairStation());
        Pad(root, "Repair Bay", new Vector3(0f, 0.012f, (LaneInner + LaneOuter) * 0.5f), new Vector2(12f, CityMetrics.ParkingLaneWidth - 0.2f), p.OrangePaint);
    }

    // ------------------------------------------------------------------ gates

    private static VDX_Teleporter Gate(SceneObject group, string name, float x, float streetZ, Paints p)
    {
        var root = Place(group, name, x, streetZ);
        // One pillar on the kerb and a beam out over the lane: no post at the lane's edge for
        // passing traffic to shy away from. A glowing veil hangs from the beam.
        var frame = new MeshBuilder { Color = Color.White };
        float z0 = LaneInner, z1 = LaneOuter + 0.35f;
        frame.AddBox(new Vector3(0f, 1.9f, z1), new Vector3(0.35f, 3.8f, 0.35f));
        frame.AddBox(new Vector3(0f, 3.75f, (z0 + z1) * 0.5f), new Vector3(0.35f, 0.35f, z1 - z0 + 0.35f));
        frame.AddBox(new Vector3(0f, 3.35f, z0 + 0.1f), new Vector3(0.35f, 0.5f, 0.2f));
        var o = Solid(root, "Gate Frame", frame.Build("gate frame"), p.CyanGlow);
        o.AddComponent(new BoxCollider { Size = new Vector3(0.35f, 3.8f, 0.35f), Center = new Vector3(0f, 1.9f, z1) });
        var veil = new MeshBuilder { Color = Color.White };
        veil.AddBox(new Vector3(0f, 2.2f, (z0 + z1 - 0.35f) * 0.5f), new Vector3(0.04f, 2.9f, z1 - z0 - 0.45f));
        Solid(root, "Gate Veil", veil.Build("gate veil"), p.VioletGlow);
        Pad(root, "Gate Pad", new Vector3(0f, 0.012f, (LaneInner + LaneOuter) * 0.5f), new Vector2(4f, CityMetrics.ParkingLaneWidth - 0.2f), p.VioletGlow);
        var zone = root.CreateChild("Gate Zone", new Vector3(0f, 1.5f, (LaneInner + LaneOuter) * 0.5f));
        zone.AddComponent(new BoxCollider { Size = new Vector3(1.2f, 3f, CityMetrics.ParkingLaneWidth), IsTrigger = true });
        return zone.AddComponent(new VDX_Teleporter());
    }

    private static Transform ExitPoint(SceneObject group, string name, CityLayout layout, float x, float streetZ)
    {
        float z = streetZ - CityMetrics.ParkingOffset;
        var o = group.CreateChild(name);
        // Facing east, along the lane the gates stand in; a little above the road so the car drops onto its wheels.
        o.Transform.SetPositionAndRotation(new Vector3(x, (layout.GroundHeight(x, z) ?? 0f) + 0.4f, z), Euler.FromDegrees(0f, 90f, 0f));
        return o.Transform;
    }

    // ------------------------------------------------------------------ parts

    private static SceneObject Solid(SceneObject parent, string name, Mesh mesh, Material material)
    {
        var o = parent.CreateChild(name);
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = material, IsStatic = true });
        return o;
    }

    private static void Post(SceneObject parent, string name, Vector3 foot, Vector3 size, Material material, Color color)
    {
        var b = new MeshBuilder { Color = color };
        b.AddBox(new Vector3(0f, size.Y * 0.5f, 0f), size);
        var o = Solid(parent, name, b.Build(name), material);
        o.Transform.LocalPosition = foot;
        o.AddComponent(new BoxCollider { Size = size, Center = new Vector3(0f, size.Y * 0.5f, 0f) });
    }

    private static void Pad(SceneObject parent, string name, Vector3 at, Vector2 size, Material material)
    {
        var b = new MeshBuilder { Color = Color.White };
        b.AddBox(Vector3.Zero, new Vector3(size.X, 0.02f, size.Y), BoxFaces.AllButBottom);
        Solid(parent, name, b.Build(name), material).Transform.LocalPosition = at;
    }

    /// <summary>A pole with a lit panel and a word on it, facing the street.</summary>
    private static void Sign(SceneObject parent, string name, Vector3 foot, string word, Color panel, Paints p)
    {
        Post(parent, name + " Pole", foot, new Vector3(0.3f, 6.2f, 0.3f), p.Plain, new Color(0.5f, 0.5f, 0.52f));
        Letters(parent, name, word, foot + new Vector3(0f, 5.5f, -0.2f), 0.24f, p.Dark, p.Plain, panel);
    }

    /// <summary>Block letters on a panel, readable from the street (the panel faces −z of the frame).</summary>
    private static void Letters(SceneObject parent, string name, string word, Vector3 centre, float pixel, Material ink, Material board, Color panel)
    {
        float width = (word.Length * 6 - 1) * pixel, height = 7 * pixel;
        var back = new MeshBuilder { Color = panel };
        back.AddBox(Vector3.Zero, new Vector3(width + 4f * pixel, height + 4f * pixel, 0.12f));
        Solid(parent, name + " Panel", back.Build(name + " panel"), board).Transform.LocalPosition = centre;
        var b = new MeshBuilder { Color = Color.White };
        // Seen from −z the frame's −x is the reader's right, so the first letter goes at +x.
        for (int k = 0; k < word.Length; k++)
        {
            var rows = BlockFont.Glyph(word[k]);
            for (int r = 0; r < rows.Length; r++)
                for (int c = 0; c < 5; c++)
                    if (rows[r][c] == '#')
                    {
                        float lx = width * 0.5f - (k * 6 + c + 0.5f) * pixel;
                        float ly = height * 0.5f - (r + 0.5f) * pixel;
                        b.AddBox(new Vector3(lx, ly, -0.07f), new Vector3(pixel * 0.96f, pixel * 0.96f, 0.03f));
                    }
        }
        Solid(parent, name + " Letters", b.Build(name + " letters"), ink).Transform.LocalPosition = centre;
    }

    private sealed class Paints
    {
        public readonly Material Plain = new("service painted", Color.White);
        public readonly Material Dark = new("service lettering", new Color(0.12f, 0.12f, 0.14f));
        public readonly Material WhiteGlow = Glow("service lamps", new Color(1f, 0.97f, 0.9f), new Color(0.9f, 0.88f, 0.8f));
        public readonly Material CyanGlow = Glow("gate frame", new Color(0.3f, 0.85f, 1f), new Color(0.2f, 0.75f, 1f));
        public readonly Material VioletGlow = Glow("gate veil", new Color(0.65f, 0.4f, 1f), new Color(0.5f, 0.3f, 0.95f));
        public readonly Material YellowPaint = new("fuel bay paint", new Color(0.95f, 0.78f, 0.1f));
        public readonly Material OrangePaint = new("repair bay paint", new Color(0.95f, 0.5f, 0.1f));
        public readonly Color Red = new(0.82f, 0.1f, 0.08f);
        public readonly Color Yellow = new(1f, 0.85f, 0.15f);

        private static Material Glow(string name, Color color, Color emission)
        {
            var m = new Material(name, color) { EmissionColor = emission };
            m.EnableKeyword(Material.EmissionKeyword);
            return m;
        }
    }
}
