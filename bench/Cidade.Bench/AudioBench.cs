/*
 * Builds a fresh driving world for each voice budget, places cars around a listener, and steps the
 * engine in 1/60 s frames while the throttles swing. Run reads the options and prints one row per
 * Result. Measure does the work: a warm-up second, then a timed stretch whose figures come from
 * differences in the mixer's running totals and averages of its per-frame counts.
 */
using System.Numerics;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Scenarios;
using Cidade.Game.Vehicle;
using Cidade.Platform.Audio;
using Cidade.Platform.Core;

namespace Cidade.Bench;

/// <summary>
/// Mixer cost per second of audio: 30 cars (all four kinds) around the listener on the flat
/// test ground, each playing its engine layers, wind, brake and skid loops while its throttle
/// swings, so layers crossfade and revs rise and fall. Only the mixer's own time is counted
/// (not the cars' physics). Run with the default voice budget and with every source mixed.
/// Options: --cars N (default 30), --seconds S of audio (default 10).
/// </summary>
public static class AudioBench
{
    private sealed class NullSink : IAudioSink
    {
        public long Frames;
        /// <summary>
        /// The samples are interleaved left and right, so 1024 floats count as 512 frames.
        /// </summary>
        public void Write(ReadOnlySpan<float> stereo) => Frames += stereo.Length / 2;
    }

    public static int Run(string[] args)
    {
        int cars = Option(args, "--cars", 30);
        float seconds = Option(args, "--seconds", 10);
        Console.WriteLine($"audio mixer, {cars} cars around the listener, {seconds:F0} s of audio at {AudioMixer.SampleRate} Hz stereo (goal: at most 2 % of one core)");
        Console.WriteLine();
        Console.WriteLine($"{"voice budget",-16}{"playing",9}{"mixed",8}{"ms per s",10}{"of a core",11}{"ns per voice-sample",21}");
        // The null entry leaves the mixer's own limit alone; the name shown for it comes from the
        // value read back afterwards.
        foreach (int? budget in new int?[] { int.MaxValue, 64, null })
        {
            var r = Measure(cars, seconds, budget);
            string name = budget switch { null => $"{r.Budget} (default)", int.MaxValue => "all", _ => r.Budget.ToString() };
            Console.WriteLine($"{name,-16}{r.Playing,9:F0}{r.Mixed,8:F0}{r.MsPerSecond,10:F2}{r.CoreShare * 100,10:F2}%{r.NsPerVoiceSample,21:F2}");
        }
        return 0;
    }

    private readonly record struct Result(int Budget, double Playing, double Mixed, double MsPerSecond, double CoreShare, double NsPerVoiceSample);

    private static Result Measure(int count, float seconds, int? budget)
    {
        // A new world per budget keeps cars, voices and mixer totals of one run out of the next.
        using var world = new DrivingWorld();
        var engine = world.Engine;
        VehicleContent.Register(engine);
        var mixer = AudioMixer.Of(engine);
        if (budget is { } b) mixer.MaxRealVoices = b;
        var sink = new NullSink();
        mixer.AddSink(sink);
        var ears = new SceneObject(engine, "Listener");
        ears.Transform.Position = new Vector3(0f, 1.5f, 20f);
        ears.AddComponent<AudioListener>();

        var cars = new List<VDX_CarControllerV3>();
        for (int i = 0; i < count; i++)
        {
            var template = VehicleTemplates.All[i % VehicleTemplates.All.Count];
            // Rows of six: the column shifts x by 7 per car, from -17.5 for i % 6 = 0 to +17.5 for
            // 5, and each further row adds 9 to the first ground coordinate. Thirty cars make five
            // rows.
            var at = world.GroundPoint((i / 6) * 9f, 0.4f) + new Vector3((i % 6 - 2.5f) * 7f, 0f, 0f);
            var car = engine.Instantiate(template, at, Quaternion.Identity).GetComponent<VDX_CarControllerV3>()!;
            car.externalController = true;
            cars.Add(car);
        }

        // The sine has a 4 s period and is scaled to run between 0 and 1. Adding i radians puts
        // the cars out of step, so their engines do not rise and fall together.
        void Drive(float time)
        {
            for (int i = 0; i < cars.Count; i++)
                cars[i].throttleInput = 0.5f + 0.5f * MathF.Sin(time * MathF.PI / 2f + i);
        }

        const float Frame = 1f / 60f;
        // One second of frames lets the cars and their sounds get going before the totals are
        // first read.
        for (int f = 0; f < 60; f++)
        {
            Drive(f * Frame);
            engine.Frame(Frame);
        }
        var before = mixer.Stats;
        int frames = (int)(seconds / Frame);
        double playing = 0, mixed = 0;
        for (int f = 0; f < frames; f++)
        {
            // Time carries on from the 60 warm-up frames, so the throttles do not jump where the
            // timing starts.
            Drive((60 + f) * Frame);
            engine.Frame(Frame);
            playing += mixer.Stats.LastPlaying;
            mixed += mixer.Stats.LastMixed;
        }
        var after = mixer.Stats;
        double mix = after.MixSeconds - before.MixSeconds;
        double audio = (after.RenderedFrames - before.RenderedFrames) / (double)AudioMixer.SampleRate;
        long voiceFrames = after.MixedVoiceFrames - before.MixedVoiceFrames;
        // With 0.05 s of mixing for 10 s of audio this gives 5 ms per second and a core share of
        // 0.005, printed as 0.50 %. The cost per voice-sample is 0 when no voice was mixed.
        return new Result(mixer.MaxRealVoices, playing / frames, mixed / frames, mix * 1000.0 / audio, mix / audio, voiceFrames > 0 ? mix * 1e9 / voiceFrames : 0);
    }

    private static int Option(string[] args, string name, int fallback)
    {
        // A missing name, a name without a value after it, or a value that is not a positive whole
        // number gives the fallback, so the timed length is never zero.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }
}
