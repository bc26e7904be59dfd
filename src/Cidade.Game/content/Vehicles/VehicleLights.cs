using System.Numerics;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleBody;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Rendering;
using Cidade.Platform.Rendering.Particles;
using Kind = Cidade.Game.VehicleBody.VDX_Light.LightType;
using PlatformLightType = Cidade.Platform.Rendering.LightType;

namespace Cidade.Game.Content.Vehicles;

/// <summary>
/// What lamps a model has beyond the set every car carries (head, brake, reverse and four
/// indicator lamps): separate high beams, front park lamps, light trails behind the tail lamps.
/// </summary>
internal sealed record LightSet
{
    /// <summary>High beams of their own; without them the head lamps switch to a long beam.</summary>
    public bool HighBeams { get; init; }
    /// <summary>Park lamps, white in front and red at the back (the tail lamps); without them the brake lamps glow as tail lamps with the low beam.</summary>
    public bool ParkLights { get; init; }
    /// <summary>Streaks behind the lit tail lamps.</summary>
    public bool Trails { get; init; }
    /// <summary>Head lamp brightness (light intensity) and reach of the low beam cone.</summary>
    public float HeadIntensity { get; init; } = 3f;
}

/// <summary>
/// Fits a car's lamps: finds its painted lenses (head lamps at the nose, tail lamps at the
/// tail, left and right), lays a glowing lens of its own over each with the light behind it,
/// adds the amber indicators at the outer corners, the reverse lamps beside the tail lamps,
/// the model's extras (<see cref="LightSet"/>) and a flare on every lamp.
/// </summary>
internal static class VehicleLights
{
    public const string RootName = "Lights";

    public static readonly Color HeadLightColor = new(1f, 0.95f, 0.82f);
    public static readonly Color BrakeLightColor = new(1f, 0.06f, 0.03f);
    public static readonly Color ReverseLightColor = new(0.95f, 0.97f, 1f);
    public static readonly Color IndicatorColor = new(1f, 0.55f, 0.05f);
    public static readonly Color ParkLightColor = new(1f, 0.97f, 0.9f);

    /// <summary>Every lamp's flare: a small glow that keeps its size on screen.</summary>
    public static readonly Flare LampFlare = new("Lamp Flare", 0.05f);

    private static readonly Dictionary<string, LightSet> Sets = new(StringComparer.Ordinal)
    {
        [VehicleTemplates.HatchbackName] = new LightSet { HighBeams = false, ParkLights = false },
        [VehicleTemplates.SportsCarName] = new LightSet { HighBeams = true, ParkLights = true, Trails = true, HeadIntensity = 3.2f },
        [VehicleTemplates.PickupName] = new LightSet { HighBeams = true, ParkLights = false },
        [VehicleTemplates.VanName] = new LightSet { HighBeams = false, ParkLights = true, HeadIntensity = 2.8f },
    };

    public static LightSet For(string designName) => Sets.TryGetValue(designName, out var s) ? s : new LightSet();

    /// <summary>Adds the lamps under <paramref name="root"/>, placed from the lenses in <paramref name="lamps"/>.</summary>
    public static void Fit(SceneObject root, VehicleDesign design, MeshBuilder lamps)
    {
        var set = For(design.Name);
        var mesh = lamps.Build(design.Name + " lamp lenses");
        var head = Clusters(mesh, CarBody.HeadLampColor);
        var tail = Clusters(mesh, CarBody.TailLampColor);
        var holder = root.CreateChild(RootName);

        foreach (var (side, box) in head)
        {
            string s = side < 0 ? "Left" : "Right";
            var front = new Vector3(box.Center.X, box.Center.Y, box.Max.Z);
            var lens = Lens(holder, $"{s} Head Lens", box, HeadLightColor * 0.55f, front: true);
            var h = Lamp(holder, $"{s} Head Light", front + new Vector3(0f, 0f, 0.03f), Kind.HeadLight, PlatformLightType.Spot,
                HeadLightColor, set.HeadIntensity, range: 50f, spotAngle: 90f, forward: true, pitchDown: 10f);
            Glow(h, lens, 0.5f);
            if (set.HighBeams)
            {
                // Its lens is the head lamp's: only the head lamp drives the glow.
                Lamp(holder, $"{s} High Beam", front + new Vector3(0f, 0.02f, 0.04f), Kind.HighBeamHeadLight, PlatformLightType.Spot,
                    HeadLightColor, set.HeadIntensity * 1.2f, range: 200f, spotAngle: 45f, forward: true);
            }
            if (set.ParkLights)
            {
                var size = new Vector3(box.Size.X * 0.45f, 0.035f, box.Size.Z);
                var at = new Vector3(box.Center.X - side * box.Size.X * 0.2f, box.Min.Y - 0.03f, box.Center.Z);
                var parkLens = Lens(holder, $"{s} Park Lens", Bounds(at, size), ParkLightColor * 0.45f, front: true);
                var p = Lamp(holder, $"{s} Park Light", new Vector3(at.X, at.Y, box.Max.Z + 0.03f), Kind.ParkLight, PlatformLightType.Point,
                    ParkLightColor, 0.6f, range: 2f, spotAngle: 30f, forward: true);
                Glow(p, parkLens, 1.6f);
            }
            var indicatorSize = new Vector3(MathF.Min(0.09f, box.Size.X * 0.3f), MathF.Min(0.06f, box.Size.Y * 0.6f), box.Size.Z);
            var indicatorAt = new Vector3(box.Center.X + side * (box.Size.X * 0.5f + indicatorSize.X * 0.5f + 0.01f), box.Center.Y, box.Center.Z);
            IndicatorAt(holder, $"{s} Front Indicator", Bounds(indicatorAt, indicatorSize), front: true);
        }

        foreach (var (side, box) in tail)
        {
            string s = side < 0 ? "Left" : "Right";
            var back = new Vector3(box.Center.X, box.Center.Y, box.Min.Z);
            var brakeBox = box;
            if (set.ParkLights)
            {
                // The upper part of the tail lamp is the park lamp, the lower part the brake lamp.
                float split = box.Min.Y + box.Size.Y * 0.55f;
                brakeBox = Platform.Mathematics.Bounds.FromMinMax(box.Min, new Vector3(box.Max.X, split, box.Max.Z));
                var parkBox = Platform.Mathematics.Bounds.FromMinMax(new Vector3(box.Min.X, split + 0.005f, box.Min.Z), box.Max);
                var parkLens = Lens(holder, $"{s} Tail Lens", parkBox, BrakeLightColor * 0.3f, front: false);
                var tailLamp = Lamp(holder, $"{s} Tail Light", new Vector3(parkBox.Center.X, parkBox.Center.Y, box.Min.Z - 0.03f), Kind.ParkLight,
                    PlatformLightType.Point, BrakeLightColor, 0.4f, range: 2.5f, spotAngle: 30f, forward: false);
                Glow(tailLamp, parkLens, 2.5f);
                back = new Vector3(brakeBox.Center.X, brakeBox.Center.Y, box.Min.Z);
            }
            var lens = Lens(holder, $"{s} Brake Lens", brakeBox, BrakeLightColor * 0.35f, front: false);
            var b = Lamp(holder, $"{s} Brake Light", back - new Vector3(0f, 0f, 0.03f), Kind.BrakeLight, PlatformLightType.Point,
                BrakeLightColor, 1.2f, range: 4f, spotAngle: 30f, forward: false);
            Glow(b, lens, 2f);
            if (set.Trails)
            {
                var trail = b.SceneObject.CreateChild("Light Trail").AddComponent<TrailRenderer>();
                trail.Lifetime = 0.35f;
                trail.Width = 0.1f;
                trail.StartColor = BrakeLightColor;
                trail.EndColor = BrakeLightColor.WithAlpha(0f);
                trail.Emitting = false;
            }

            // Reverse lamp: a white lens just inside the tail lamp, below it.
            var reverseSize = new Vector3(MathF.Min(0.12f, box.Size.X * 0.5f), 0.05f, box.Size.Z);
            var reverseAt = new Vector3(box.Center.X - side * box.Size.X * 0.2f, box.Min.Y - 0.04f, box.Center.Z);
            var reverseLens = Lens(holder, $"{s} Reverse Lens", Bounds(reverseAt, reverseSize), ReverseLightColor * 0.4f, front: false);
            var r = Lamp(holder, $"{s} Reverse Light", new Vector3(reverseAt.X, reverseAt.Y, box.Min.Z - 0.03f), Kind.ReverseLight, PlatformLightType.Point,
                ReverseLightColor, 1f, range: 6f, spotAngle: 30f, forward: false);
            Glow(r, reverseLens, 1.2f);

            var indicatorSize = new Vector3(MathF.Min(0.09f, box.Size.X * 0.3f), 0.05f, box.Size.Z);
            var indicatorAt = new Vector3(box.Center.X + side * (box.Size.X * 0.5f - indicatorSize.X * 0.5f), box.Min.Y - 0.04f, box.Center.Z);
            IndicatorAt(holder, $"{s} Rear Indicator", Bounds(indicatorAt, indicatorSize), front: false);
        }

        if (head.Count == 0 || tail.Count == 0)
            Log.Warning($"{design.Name}: lamp lenses not found at both ends ({head.Count} front, {tail.Count} rear); some lamps are missing");
    }

    private static void IndicatorAt(SceneObject holder, string name, Bounds box, bool front)
    {
        var lens = Lens(holder, name.Replace("Indicator", "Indicator Lens"), box, IndicatorColor * 0.4f, front);
        var at = new Vector3(box.Center.X, box.Center.Y, front ? box.Max.Z + 0.03f : box.Min.Z - 0.03f);
        var l = Lamp(holder, name, at, Kind.Indicator, PlatformLightType.Point, IndicatorColor, 1f, range: 3f, spotAngle: 30f, forward: front);
        Glow(l, lens, 1.3f);
    }

    /// <summary>
    /// Left and right groups of the vertices of one lens colour, as boxes in the car's frame;
    /// only the side(s) found are returned (−1 left, +1 right).
    /// </summary>
    public static List<(int Side, Bounds Box)> Clusters(Mesh mesh, Color color)
    {
        var result = new List<(int, Bounds)>();
        foreach (int side in new[] { -1, 1 })
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            bool any = false;
            var v = mesh.Vertices;
            var c = mesh.Colors;
            for (int i = 0; i < v.Length && i < c.Length; i++)
            {
                if (!Same(c[i], color) || MathF.Sign(v[i].X) != side) continue;
                min = Vector3.Min(min, v[i]);
                max = Vector3.Max(max, v[i]);
                any = true;
            }
            if (any) result.Add((side, Platform.Mathematics.Bounds.FromMinMax(min, max)));
        }
        return result;
    }

    private static bool Same(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 0.01f && MathF.Abs(a.G - b.G) < 0.01f && MathF.Abs(a.B - b.B) < 0.01f;

    private static Bounds Bounds(Vector3 center, Vector3 size) => new(center, size);

    /// <summary>A lens of its own material laid just proud of the painted one, so it can glow alone.</summary>
    private static MeshRenderer Lens(SceneObject holder, string name, Bounds box, Color baseColor, bool front)
    {
        var size = new Vector3(MathF.Max(box.Size.X, 0.03f), MathF.Max(box.Size.Y, 0.02f), box.Size.Z + 0.02f);
        var center = box.Center + new Vector3(0f, 0f, front ? 0.012f : -0.012f);
        var o = holder.CreateChild(name);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshBuilder.Box(size, center);
        // Opaque whatever the tint's alpha: a see-through lens would be drawn in the glass pass.
        renderer.Material = new Material(name, baseColor.WithAlpha(1f)) { Smoothness = 0.85f };
        return renderer;
    }

    private static VDX_Light Lamp(SceneObject holder, string name, Vector3 at, Kind kind, PlatformLightType type, Color color,
        float intensity, float range, float spotAngle, bool forward, float pitchDown = 0f)
    {
        var o = holder.CreateChild(name, at);
        o.Transform.LocalRotation = forward ? Euler.FromDegrees(pitchDown, 0f, 0f) : Euler.FromDegrees(0f, 180f, 0f);
        var light = o.AddComponent<Light>();
        light.Type = type;
        light.Color = color;
        light.Intensity = intensity;
        light.Range = range;
        light.SpotAngle = spotAngle;
        o.AddComponent<LensFlare>();
        var lamp = o.AddComponent<VDX_Light>();
        lamp.lightType = kind;
        lamp.flare = LampFlare;
        return lamp;
    }

    private static void Glow(VDX_Light lamp, MeshRenderer lens, float multiplier)
    {
        lamp.useEmissionTexture = true;
        lamp.emission = [new VDX_Emission { lightRenderer = lens, materialIndex = 0, noTexture = true, multiplier = multiplier }];
    }
}
