using System.Numerics;
using Cidade.Game.Economy;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.GameRules;

/// <summary>
/// The day-night clock: one game minute per tenth of a second at the default speed (a game day
/// lasts 144 s), kept in the progress store as "hora" / "minuto" so a restart carries on at the
/// same time. Each step it sets the look of the hour: the main light's colour and its place in
/// the sky, the sky, the glow of the lit windows, and the night flag that switches the street
/// lamps and other night-only objects.
/// </summary>
public sealed class Ciclo : Component
{
    /// <summary>1 at night hours, 0 by day; process-wide, kept across scenes until the next hour sets it.</summary>
    public static int DayNightDetecti;

    public static readonly Color NightLight = Color.FromBytes(50, 0, 94);
    public static readonly Color TwilightLight = Color.FromBytes(255, 89, 15);
    public static readonly Color DayLight = Color.FromBytes(152, 152, 152);

    /// <summary>The shared material of the lit windows; its emission is white at night, black by day.</summary>
    public Material? material;
    public SkyLook? Dia = SkyLook.Day;
    /// <summary>Dawn and dusk.</summary>
    public SkyLook? Tarde = SkyLook.Dusk;
    public SkyLook? Noite = SkyLook.Night;
    /// <summary>The main light: the sun by day, the moon by night.</summary>
    public Light? luz;

    public int HoraAtual = 12;
    public int MinutoAtual;
    public int DiaAtual = 28;
    public int MesAtual = 3;
    public int AnoAtual = 2015;
    /// <summary>Game minutes per second of physics time.</summary>
    public float VelocidadeDoRelogio = 10f;
    /// <summary>The part of the current game minute gone by.</summary>
    public float minuteAccumulator;

    /// <summary>Where the moonlight comes from: high in the north-east.</summary>
    public static readonly Vector3 MoonDirection = Vector3.Normalize(new Vector3(0.3f, -0.7f, -0.4f));

    private bool enabledOnce;

    /// <summary>The clock as "HH:MM".</summary>
    public string TimeText => $"{HoraAtual:00}:{MinutoAtual:00}";

    /// <summary>Whether <paramref name="hour"/> is a night hour (20:00 to 04:59).</summary>
    public static bool IsNightHour(int hour) => hour is >= 20 or <= 4;

    protected override void OnEnable()
    {
        if (enabledOnce) return;
        enabledOnce = true;
        var store = ProgressKeys.Store(Engine);
        // The clock is saved every game minute, eight times a second: it need not wait for the disk.
        store.MarkRewrittenOften(ProgressKeys.Hour);
        store.MarkRewrittenOften(ProgressKeys.Minute);
        HoraAtual = Checked(store.GetInt(ProgressKeys.Hour, 0), 23, ProgressKeys.Hour);
        MinutoAtual = Checked(store.GetInt(ProgressKeys.Minute, 0), 59, ProgressKeys.Minute);
        ApplyLook();
    }

    protected override void OnPhysicsStep()
    {
        float speed = float.IsFinite(VelocidadeDoRelogio) ? VelocidadeDoRelogio : 0f;
        minuteAccumulator += Time.DeltaTime * speed;
        var store = ProgressKeys.Store(Engine);
        store.SetInt(ProgressKeys.Hour, HoraAtual);
        store.SetInt(ProgressKeys.Minute, MinutoAtual);
        if (minuteAccumulator >= 1f)
        {
            minuteAccumulator = 0f;
            AdvanceMinute();
        }
        ApplyLook();
    }

    /// <summary>One game minute on, carrying into the hour, the day, the month and the year.</summary>
    public void AdvanceMinute()
    {
        if (++MinutoAtual < 60) return;
        MinutoAtual = 0;
        if (++HoraAtual < 24) return;
        HoraAtual = 0;
        if (++DiaAtual < 32) return;
        DiaAtual = 1;
        if (++MesAtual < 13) return;
        MesAtual = 1;
        AnoAtual++;
    }

    /// <summary>The light colour, sky, night flag and window glow of the current hour, and the sun's place.</summary>
    public void ApplyLook()
    {
        int h = HoraAtual;
        Color lightColor;
        SkyLook? sky;
        if (IsNightHour(h)) (lightColor, sky) = (NightLight, Noite);
        else if (h == 5 || h is >= 17 and <= 19) (lightColor, sky) = (TwilightLight, Tarde);
        else (lightColor, sky) = (DayLight, Dia);
        DayNightDetecti = IsNightHour(h) ? 1 : 0;

        // From 14:00 the windows are lit (a late afternoon indoors needs the lights on), until 05:00.
        var emission = h is >= 5 and <= 13 ? Color.Black : Color.White;
        if (material is not null)
        {
            if (material.EmissionColor != emission) material.EmissionColor = emission;
            if (!material.IsKeywordEnabled(Material.EmissionKeyword)) material.EnableKeyword(Material.EmissionKeyword);
        }

        if (sky is not null) sky.ApplyTo(RenderWorld.Of(Engine).Settings);
        if (!luz.IsAlive()) return;
        if (luz.Color != lightColor) luz.Color = lightColor;
        luz.CastsShadows = !IsNightHour(h);
        if (sky is not null && luz.Intensity != sky.LightIntensity) luz.Intensity = sky.LightIntensity;
        var direction = LightDirection(h, MinutoAtual);
        if (Vector3.Dot(luz.Transform.Forward, direction) < 0.99999f) luz.Transform.Rotation = QuaternionX.LookRotation(direction);
    }

    /// <summary>
    /// The way the main light shines at a time of day: the sun rises in the east at 05:00, stands
    /// high in the south at half past twelve and sets in the west at 20:00, never quite on the
    /// horizon; at night the moon shines from the north-east.
    /// </summary>
    public static Vector3 LightDirection(int hour, int minute)
    {
        if (IsNightHour(hour)) return MoonDirection;
        float t = (hour + minute / 60f - 5f) / 15f;
        float elevation = MathF.Max(10f, MathF.Sin(MathF.PI * t) * 62f) * MathF.PI / 180f;
        float azimuth = (90f + 180f * t) * MathF.PI / 180f;
        var toSun = new Vector3(MathF.Cos(elevation) * MathF.Sin(azimuth), MathF.Sin(elevation), MathF.Cos(elevation) * MathF.Cos(azimuth));
        return -Vector3.Normalize(toSun);
    }

    private int Checked(int value, int max, string key)
    {
        if (value >= 0 && value <= max) return value;
        Log.Warning($"Ciclo: stored \"{key}\" {value} is outside 0..{max}; the clock starts at 0 there");
        return 0;
    }
}
