using Cidade.Platform.Audio;

namespace Cidade.Game.Content.Audio;

/// <summary>
/// Every vehicle sound of the game, synthesised once per process on first use (a fraction of
/// a second, spread over the cores) and shared by every engine, car and wheel after that:
/// clips are never made while the game runs.
/// </summary>
public sealed class VehicleSoundBank
{
    private static readonly Lazy<VehicleSoundBank> shared = new(() => new VehicleSoundBank(), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly Dictionary<EngineCharacter, EngineSounds> engines;

    public static VehicleSoundBank Shared => shared.Value;

    /// <summary>
    /// Starts the synthesis on the thread pool, so it is done (or nearly) by the time the first
    /// car is built instead of holding up the scene's build. A failure is not lost: it surfaces
    /// where <see cref="Shared"/> is read, as it would without the warm-up.
    /// </summary>
    public static void WarmUp()
    {
        if (shared.IsValueCreated) return;
        _ = Task.Run(() =>
        {
            try { _ = shared.Value; }
            catch (Exception) { /* read again (and reported) by the first car that needs it */ }
        });
    }

    /// <summary>Wall-clock time the synthesis took (start-up cost).</summary>
    public TimeSpan BuildTime { get; }

    private VehicleSoundBank()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var engineTasks = EngineCharacter.All.Select((c, i) => Task.Run(() => BuildEngine(c, (uint)(i + 1) * 7777u))).ToArray();
        var effects = Task.Run(() =>
        {
            GearShift = [EffectSynth.GearShift(0), EffectSynth.GearShift(1), EffectSynth.GearShift(2)];
            Crash = [EffectSynth.Crash(0), EffectSynth.Crash(1), EffectSynth.Crash(2)];
            BlowOff = [EffectSynth.BlowOff(0), EffectSynth.BlowOff(1)];
            ExhaustPops = [EffectSynth.ExhaustPop(0), EffectSynth.ExhaustPop(1), EffectSynth.ExhaustPop(2)];
            Bump = EffectSynth.Bump();
            Deflate = EffectSynth.Deflate();
            Inflate = EffectSynth.Inflate();
            Indicator = EffectSynth.IndicatorTick();
        });
        var loops = Task.Run(() =>
        {
            Reverse = EffectSynth.ReverseBeeper();
            Wind = EffectSynth.Wind();
            Brake = EffectSynth.BrakeSqueal();
            Flat = EffectSynth.FlatTyre();
            Turbo = EffectSynth.TurboWhistle();
            Nitrous = EffectSynth.NitrousHiss();
        });
        var skids = Task.Run(() =>
        {
            SkidAsphalt = EffectSynth.Squeal("Skid Asphalt", 820f, 0.25f, 1001u);
            SkidConcrete = EffectSynth.Squeal("Skid Concrete", 1020f, 0.4f, 1002u);
            SkidGrass = EffectSynth.Grass();
            SkidDirt = EffectSynth.Gravel("Skid Dirt", 900, 1200f, 4000f, 0.1f, 1003u);
            SkidSand = EffectSynth.Gravel("Skid Sand", 500, 800f, 2000f, 0.5f, 1004u);
        });
        Task.WaitAll([.. engineTasks, effects, loops, skids]);
        engines = engineTasks.Select(t => t.Result).ToDictionary(e => e.Character);
        BuildTime = clock.Elapsed;
    }

    private static EngineSounds BuildEngine(EngineCharacter c, uint seed)
    {
        AudioClip Layer(EngineLayer layer, bool off, uint s) =>
            new($"{c.Name} {layer}{(off ? " Off" : "")}", EngineSynth.Layer(c, layer, off, s), Synth.Rate);
        return new EngineSounds(
            c,
            new AudioClip($"{c.Name} Start", EngineSynth.Start(c, seed), Synth.Rate),
            Layer(EngineLayer.Idle, false, seed + 1u),
            Layer(EngineLayer.Low, false, seed + 2u),
            Layer(EngineLayer.Medium, false, seed + 3u),
            Layer(EngineLayer.High, false, seed + 4u),
            Layer(EngineLayer.Low, true, seed + 5u),
            Layer(EngineLayer.Medium, true, seed + 6u),
            Layer(EngineLayer.High, true, seed + 7u));
    }

    /// <summary>The clips of one kind of engine.</summary>
    public EngineSounds Engine(EngineCharacter character) =>
        engines.TryGetValue(character, out var e) ? e : engines[EngineCharacter.Inline4];

    public AudioClip[] GearShift { get; private set; } = [];
    public AudioClip[] Crash { get; private set; } = [];
    public AudioClip[] BlowOff { get; private set; } = [];
    public AudioClip[] ExhaustPops { get; private set; } = [];
    public AudioClip Bump { get; private set; } = null!;
    public AudioClip Deflate { get; private set; } = null!;
    public AudioClip Inflate { get; private set; } = null!;
    public AudioClip Indicator { get; private set; } = null!;
    public AudioClip Reverse { get; private set; } = null!;
    public AudioClip Wind { get; private set; } = null!;
    public AudioClip Brake { get; private set; } = null!;
    public AudioClip Flat { get; private set; } = null!;
    public AudioClip Turbo { get; private set; } = null!;
    public AudioClip Nitrous { get; private set; } = null!;
    public AudioClip SkidAsphalt { get; private set; } = null!;
    public AudioClip SkidConcrete { get; private set; } = null!;
    public AudioClip SkidGrass { get; private set; } = null!;
    public AudioClip SkidDirt { get; private set; } = null!;
    public AudioClip SkidSand { get; private set; } = null!;

    /// <summary>Every clip in the bank (tests check them all).</summary>
    public IEnumerable<AudioClip> AllClips
    {
        get
        {
            foreach (var e in engines.Values)
            {
                yield return e.Start;
                yield return e.Idle;
                yield return e.Low;
                yield return e.Medium;
                yield return e.High;
                yield return e.LowOff;
                yield return e.MediumOff;
                yield return e.HighOff;
            }
            foreach (var c in GearShift.Concat(Crash).Concat(BlowOff).Concat(ExhaustPops)) yield return c;
            foreach (var c in new[] { Bump, Deflate, Inflate, Indicator, Reverse, Wind, Brake, Flat, Turbo, Nitrous, SkidAsphalt, SkidConcrete, SkidGrass, SkidDirt, SkidSand })
                yield return c;
        }
    }

    /// <summary>The clips meant to loop (the one-shots fade at their ends instead).</summary>
    public IEnumerable<AudioClip> LoopingClips
    {
        get
        {
            foreach (var e in engines.Values)
            {
                yield return e.Idle;
                yield return e.Low;
                yield return e.Medium;
                yield return e.High;
                yield return e.LowOff;
                yield return e.MediumOff;
                yield return e.HighOff;
            }
            foreach (var c in new[] { Reverse, Wind, Brake, Flat, Turbo, Nitrous, SkidAsphalt, SkidConcrete, SkidGrass, SkidDirt, SkidSand })
                yield return c;
        }
    }
}
