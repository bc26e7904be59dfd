using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;
using Cidade.Platform.UI;

namespace Cidade.Game.VehicleView;

/// <summary>
/// Builds the on-screen instrument cluster at the bottom centre of the vehicle canvas: the rev
/// counter (gear and engine speed in its middle), the speedometer (speed and unit in its middle),
/// a row of warning lamps and the small turbo, NOS, heat and fuel gauges (shown only on cars that
/// have them). It sits between the touch controls of every layout, so it shows in all of them and
/// with the keyboard alike. Wires the canvas's <see cref="VDX_DashboardInputs"/> and
/// <see cref="VDX_UIDashboardDisplay"/> to what it made.
/// </summary>
public static class DashboardCluster
{
    public const string GaugesName = "Gauges";
    public static readonly Vector2 Size = new(300f, 215f);
    public const float DialSize = 122f;

    /// <summary>The needles' rest: the rev counter starts at nine o'clock, the speedometer at half past seven.</summary>
    public const float RpmZero = -90f, SpeedZero = -135f, SmallZero = -135f;

    private static readonly Color Face = new(0.06f, 0.07f, 0.09f, 0.82f);
    private static readonly Color Rim = new(0.8f, 0.82f, 0.86f, 0.9f);
    private static readonly Color Needle = new(1f, 0.32f, 0.12f, 1f);
    private static readonly Color Tick = new(0.92f, 0.93f, 0.95f, 0.95f);
    private static readonly Color LampOff = new(0.55f, 0.56f, 0.6f, 0.5f);
    private static readonly Color LampText = new(0.04f, 0.04f, 0.05f, 1f);
    /// <summary>Size of the lamps' labels.</summary>
    public const float LampFontSize = 10f;
    /// <summary>A bold capital of the lamp font is at most this share of the font size wide.</summary>
    public const float LampCharAdvance = 0.7f;

    /// <summary>Size of the small dials' labels, and the widest share of it a bold capital of theirs takes.</summary>
    public const float GaugeLabelFontSize = 10f, GaugeLabelAdvance = 0.8f;

    /// <summary>The width of a lamp showing <paramref name="label"/>: its letters and a margin either side.</summary>
    public static float LampWidth(string label) => MathF.Max(20f, label.Length * LampFontSize * LampCharAdvance + 8f);

    /// <summary>Builds the cluster under <paramref name="parent"/> and wires the two dashboard components.</summary>
    public static RectTransform Build(Component parent, VDX_DashboardInputs inputs, VDX_UIDashboardDisplay display)
    {
        var root = UiBuilder.CreateElement(parent, GaugesName, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 6f), Size);
        root.AddImage(new Color(0f, 0f, 0f, 0.35f), ShapeSprites.RoundedRectangle(18), ImageType.Sliced).RaycastTarget = false;
        display.gauges = root.SceneObject;
        display.dashboardInputs = inputs;
        display.color_Off = LampOff;

        // Rev counter: 1000 rpm per 20 degrees up to 9000 at three o'clock.
        var rpm = Dial(root, "RPM Dial", new Vector2(77f, 74f), DialSize, RpmZero, 180f, 20f, 9, i => i.ToString());
        inputs.RPMNeedle = NeedleOn(rpm, RpmZero, DialSize * 0.4f, 4f);
        display.GearLabel = Label(rpm, "Gear", new Vector2(0f, -10f), new Vector2(60f, 40f), "N", 32f);
        display.RPMLabel = Label(rpm, "RPM", new Vector2(0f, -40f), new Vector2(80f, 20f), "0", 13f);

        // Speedometer: one degree per unit (km/h or mph) up to 270.
        var speed = Dial(root, "Speed Dial", new Vector2(Size.X - 77f, 74f), DialSize, SpeedZero, 270f, 20f, 13, i => (i * 40).ToString(), labelEvery: 2);
        inputs.KMHNeedle = NeedleOn(speed, SpeedZero, DialSize * 0.4f, 4f);
        display.KMHLabel = Label(speed, "Speed", new Vector2(0f, -33f), new Vector2(70f, 40f), "0\nKMH", 16f);

        Lamps(root, display);
        SmallGauges(root, inputs);
        return root;
    }

    private static RectTransform Dial(RectTransform parent, string name, Vector2 centre, float size, float zero, float sweep, float tickEvery,
        int labels, Func<int, string> labelText, int labelEvery = 1)
    {
        var dial = UiBuilder.CreateElement(parent, name, Vector2.Zero, new Vector2(0.5f), centre, new Vector2(size, size));
        dial.AddImage(Face, ShapeSprites.Circle()).RaycastTarget = false;
        UiBuilder.CreateStretched(dial, "Rim").AddImage(Rim, ShapeSprites.Ring(0.05f)).RaycastTarget = false;
        float r = size * 0.5f;
        int ticks = (int)MathF.Round(sweep / tickEvery);
        for (int i = 0; i <= ticks; i++)
        {
            float clock = zero + i * tickEvery;
            bool major = i % labelEvery == 0;
            var pivot = UiBuilder.CreateElement(dial, "Tick " + i, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            pivot.Rotation = -clock;
            var tick = UiBuilder.CreateElement(pivot, "Mark", new Vector2(0.5f), new Vector2(0.5f, 1f), new Vector2(0f, r - 5f), new Vector2(major ? 3f : 2f, major ? 10f : 6f));
            tick.AddImage(Tick).RaycastTarget = false;
            if (!major || i / labelEvery >= labels) continue;
            float a = clock * MathF.PI / 180f;
            var at = new Vector2(MathF.Sin(a), MathF.Cos(a)) * (r - 22f);
            Label(dial, "Number " + i, at, new Vector2(30f, 16f), labelText(i / labelEvery), 12f);
        }
        return dial;
    }

    /// <summary>A needle pointing up from the dial's centre, under a holder turned to the dial's zero.</summary>
    private static SceneObject NeedleOn(RectTransform dial, float zero, float length, float width)
    {
        var holder = UiBuilder.CreateElement(dial, "Needle Zero", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        holder.Rotation = -zero;
        var needle = UiBuilder.CreateElement(holder, "Needle", new Vector2(0.5f), new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(width, length));
        needle.AddImage(Needle, ShapeSprites.RoundedRectangle(2), ImageType.Sliced).RaycastTarget = false;
        var hub = UiBuilder.CreateElement(dial, "Hub", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(12f, 12f));
        hub.AddImage(Rim, ShapeSprites.Circle()).RaycastTarget = false;
        return needle.SceneObject;
    }

    private static Text Label(RectTransform parent, string name, Vector2 at, Vector2 size, string text, float fontSize)
    {
        var rt = UiBuilder.CreateElement(parent, name, new Vector2(0.5f), new Vector2(0.5f), at, size);
        var t = rt.AddText(text, fontSize, Color.White, style: FontStyle.Bold);
        t.WordWrap = false;
        return t;
    }

    /// <summary>The warning lamps across the cluster: assists, handbrake, lights, indicators, heat, fuel, red line.</summary>
    private static void Lamps(RectTransform root, VDX_UIDashboardDisplay display)
    {
        const float y = 160f, gap = 3f, arrow = 18f;
        // Each lamp is as wide as its label needs, so "FUEL" never runs into its neighbours.
        string[] labels = ["ABS", "ESP", "TCS", "P", "HL", "", "", "HOT", "FUEL", "RPM"];
        var widths = labels.Select(t => t.Length == 0 ? arrow : LampWidth(t)).ToArray();
        var centres = new float[widths.Length];
        float x = (Size.X - (widths.Sum() + (widths.Length - 1) * gap)) * 0.5f;
        for (int i = 0; i < widths.Length; i++)
        {
            centres[i] = x + widths[i] * 0.5f;
            x += widths[i] + gap;
        }
        Image Lamp(int slot, string name, string text, Color textColor)
        {
            var rt = UiBuilder.CreateElement(root, name, Vector2.Zero, new Vector2(0.5f), new Vector2(centres[slot], y), new Vector2(widths[slot], 20f));
            var img = rt.AddImage(LampOff, ShapeSprites.RoundedRectangle(5), ImageType.Sliced);
            img.RaycastTarget = false;
            var label = UiBuilder.CreateStretched(rt, "Label").AddText(text, LampFontSize, textColor, style: FontStyle.Bold);
            label.WordWrap = false;
            return img;
        }
        Image Arrow(int slot, string name, float turn)
        {
            var rt = UiBuilder.CreateElement(root, name, Vector2.Zero, new Vector2(0.5f), new Vector2(centres[slot], y), new Vector2(arrow, arrow));
            rt.Rotation = turn;
            var img = rt.AddImage(VDX_UIDashboardDisplay.IndicatorUnlit, ShapeSprites.Arrow());
            img.RaycastTarget = false;
            return img;
        }
        display.ABS = Lamp(0, "ABS Lamp", "ABS", LampText);
        display.ESP = Lamp(1, "ESP Lamp", "ESP", LampText);
        display.TCS = Lamp(2, "TCS Lamp", "TCS", LampText);
        display.Park = Lamp(3, "Park Lamp", "P", LampText);
        display.Headlights = Lamp(4, "Headlights Lamp", "HL", LampText);
        display.leftIndicator = Arrow(5, "Left Indicator", 90f);
        display.rightIndicator = Arrow(6, "Right Indicator", -90f);
        display.heatIndicator = Lamp(7, "Heat Lamp", "HOT", Color.White);
        display.fuelIndicator = Lamp(8, "Fuel Lamp", "FUEL", Color.White);
        display.rpmIndicator = Lamp(9, "RPM Lamp", "RPM", Color.White);
        display.heatIndicator.Color = display.fuelIndicator.Color = display.rpmIndicator.Color = VDX_UIDashboardDisplay.WarningOff;
    }

    /// <summary>Turbo, NOS, heat and fuel: small dials along the top, each shown only when the car has it.</summary>
    private static void SmallGauges(RectTransform root, VDX_DashboardInputs inputs)
    {
        (string name, Action<SceneObject, SceneObject> wire)[] gauges =
        [
            ("TURBO", (g, n) => { inputs.turboGauge = g; inputs.turboNeedle = n; }),
            ("NOS", (g, n) => { inputs.NOSGauge = g; inputs.NoSNeedle = n; }),
            ("HEAT", (g, n) => { inputs.heatGauge = g; inputs.heatNeedle = n; }),
            ("FUEL", (g, n) => { inputs.fuelGauge = g; inputs.fuelNeedle = n; }),
        ];
        const float size = 30f, labelGap = 2f, spacing = 8f;
        // Each dial is followed by its label, as wide as the label needs, so "TURBO" never runs
        // into the NOS dial; the row is centred on the cluster.
        var labelWidths = gauges.Select(gauge => gauge.name.Length * GaugeLabelFontSize * GaugeLabelAdvance).ToArray();
        float x = (Size.X - (labelWidths.Sum() + gauges.Length * (size + labelGap) + (gauges.Length - 1) * spacing)) * 0.5f;
        for (int i = 0; i < gauges.Length; i++)
        {
            var (name, wire) = gauges[i];
            var g = UiBuilder.CreateElement(root, name + " Gauge", Vector2.Zero, new Vector2(0.5f), new Vector2(x + size * 0.5f, 196f), new Vector2(size, size));
            x += size + labelGap + labelWidths[i] + spacing;
            g.AddImage(Face, ShapeSprites.Circle()).RaycastTarget = false;
            UiBuilder.CreateStretched(g, "Rim").AddImage(Rim, ShapeSprites.Ring(0.1f)).RaycastTarget = false;
            var needle = NeedleOn(g, SmallZero, size * 0.42f, 2f);
            var label = UiBuilder.CreateElement(g, "Label", new Vector2(1f, 0.5f), new Vector2(0f, 0.5f), new Vector2(labelGap, 0f), new Vector2(labelWidths[i], 14f));
            label.AddText(name, GaugeLabelFontSize, Color.White, TextAnchor.MiddleLeft, FontStyle.Bold).WordWrap = false;
            wire(g.SceneObject, needle);
            g.SceneObject.SetActive(false);
        }
    }
}
