using Cidade.Game.VehicleBody;
using static Cidade.Game.Vehicle.VDX_CarControllerV3;
using Kind = Cidade.Game.VehicleBody.VDX_Light.LightType;

namespace Cidade.Game.Scenarios;

// The lamp check: every switch and pedal that lights a lamp, the indicator's rhythm, a lamp
// knocked until it breaks, and the repair.
public static partial class ScenarioRunner
{
    /// <summary>Impulse of each knock on the lamp (what the car's damage hands a lamp per hard hit).</summary>
    private const float KnockImpulse = 0.5f;

    private static void Lights(Drive run, ScenarioResult r)
    {
        var car = run.Car;
        var inputs = run.Inputs;
        var lamps = car.AllLights;
        VDX_Light[] Of(Kind k) => lamps.Where(l => l.lightType == k).ToArray();
        float Level(IEnumerable<VDX_Light> ls) => ls.Select(l => l.LightSource?.Intensity ?? 0f).DefaultIfEmpty(0f).Max();
        var heads = Of(Kind.HeadLight);
        var highs = Of(Kind.HighBeamHeadLight);
        var brakes = Of(Kind.BrakeLight);
        var reverses = Of(Kind.ReverseLight);
        var indicators = Of(Kind.Indicator);

        // Low beam: the brake lamps show what they do as tail lamps.
        car.lowBeamHeadLightsOn = true;
        run.Advance(1f);
        r.Set("tailIntensity", Round(Level(brakes), 3));

        // High beam: the reach of the longest beam.
        car.highBeamHeadLightsOn = true;
        run.Advance(1f);
        float range = highs.Concat(heads).Where(l => (l.LightSource?.Intensity ?? 0f) > 0.05f)
            .Select(l => l.LightSource!.Range).DefaultIfEmpty(0f).Max();
        r.Set("highBeamRange", Round(range, 1));
        car.highBeamHeadLightsOn = false;

        // Brake pedal half down (not enough to ask for reverse).
        run.OnFrame = () => { inputs.brakeInput = 0.5f; inputs.throttleInput = 0f; };
        run.Advance(1f);
        r.Set("brakeIntensity", Round(Level(brakes), 3));

        // Hold the brake at rest until the gearbox goes into reverse, then back up a little.
        run.OnFrame = () => { inputs.brakeInput = 1f; };
        run.AdvanceUntil(() => car.direction == -1, 6f);
        run.Advance(1f);
        r.Set("reverseOn", reverses.Length > 0 && reverses.All(l => l.LightSource is { } s && s.Intensity >= 0.5f * l.defaultIntensity));
        run.OnFrame = () => { inputs.brakeInput = 0f; inputs.throttleInput = 0f; inputs.handbrakeInput = 1f; };
        run.AdvanceUntil(() => car.direction == 1, 10f);
        run.Advance(0.5f);

        // Left indicator for ten seconds: count the blinks of a left lamp, its lit share and the ticks.
        var left = indicators.Where(l => car.Transform.InverseTransformPoint(l.Transform.Position).X < 0f).ToArray();
        var sound = indicators.Select(l => l.indicatorSound).FirstOrDefault(s => s is not null);
        int blinks = 0, ticks = 0, litFrames = 0, frames = 0;
        bool wasLit = false, wasPlaying = sound?.IsPlaying ?? false;
        car.indicatorsOn = IndicatorMode.Left;
        var watch = () =>
        {
            inputs.handbrakeInput = 1f;
            bool lit = left.Length > 0 && left.All(l => l.LightSource is { Intensity: > 0f });
            if (lit && !wasLit) blinks++;
            wasLit = lit;
            if (lit) litFrames++;
            frames++;
            bool playing = sound?.IsPlaying ?? false;
            if (playing && !wasPlaying) ticks++;
            wasPlaying = playing;
        };
        run.OnFrame = watch;
        run.Advance(10f);
        r.Set("indicatorBlinks", blinks);
        r.Set("indicatorTicks", ticks);
        r.Set("litFraction", frames > 0 ? Round(litFrames / (float)frames, 3) : 0f);

        // Hazard lights for four seconds, then off.
        car.indicatorsOn = IndicatorMode.All;
        run.OnFrame = () => inputs.handbrakeInput = 1f;
        run.Advance(4f);
        car.indicatorsOn = IndicatorMode.Off;
        run.Advance(0.5f);

        // Knock one head lamp until it breaks; it must go dark with the low beam still on.
        var target = heads.FirstOrDefault();
        float total = 0f;
        float? brokeAt = null;
        if (target is not null)
        {
            for (int i = 0; i < 100 && !target.broken; i++)
            {
                target.OnCollision(KnockImpulse);
                total += KnockImpulse;
                run.Advance(0.1f);
            }
            if (target.broken) brokeAt = total;
            run.Advance(0.5f);
        }
        r.Set("brokeAfterImpulse", brokeAt is { } b ? Round(b, 2) : null);

        // Repair: every lamp mended, and the broken one lit again.
        foreach (var l in lamps) l.OnRepair();
        run.Advance(1f);
        r.Set("repaired", target is not null && brokeAt is not null && !target.broken
            && target.LightSource is { } t && t.Intensity >= 0.9f * target.defaultIntensity);
    }
}
