using Cidade.Game.Character;
using Cidade.Game.Economy;
using System.Runtime.CompilerServices;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleBody;
using Cidade.Game.VehicleInput;
using Cidade.Platform.Audio;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;

namespace Cidade.Game.GameRules;

/// <summary>
/// Makes the game follow the player's options: the mixer's volumes, the quality level, the
/// window, the touch layout, the speed unit, the look direction and the assists of the car the
/// player takes. Holds the options in force for the engine.
/// </summary>
public static class GameOptionsApplier
{
    private sealed class Holder
    {
        public GameOptions Options = GameOptions.Defaults;
        public bool Loaded;
    }

    /// <summary>The options in force (the defaults until the store was read).</summary>
    public static GameOptions Current(Engine engine) => engine.Service(static _ => new Holder()).Options;

    /// <summary>
    /// Reads the options from the store the first time (later calls keep what is in force) and
    /// applies them; a scene calls this as it starts so its own objects follow too.
    /// </summary>
    public static GameOptions LoadAndApply(Engine engine)
    {
        var holder = engine.Service(static _ => new Holder());
        bool first = !holder.Loaded;
        if (first)
        {
            var store = ProgressKeys.Store(engine);
            var loaded = GameOptionsStore.Load(store, engine.Log);
            // The window keeps the size it was started with until the player picks one, and
            // the options tell that size.
            var mode = DisplayMode.Of(engine);
            if (!loaded.WindowSizeChosen) loaded = loaded with { WindowWidth = mode.Width, WindowHeight = mode.Height };
            holder.Options = loaded;
            holder.Loaded = true;
            Apply(engine, loaded, display: loaded.Fullscreen || loaded.WindowSizeChosen);
        }
        else Apply(engine, holder.Options, display: false);
        return holder.Options;
    }

    /// <summary>Puts <paramref name="options"/> in force at once and saves them.</summary>
    public static void Change(Engine engine, GameOptions options)
    {
        var holder = engine.Service(static _ => new Holder());
        bool displayChanged = options.Fullscreen != holder.Options.Fullscreen ||
            options.WindowWidth != holder.Options.WindowWidth || options.WindowHeight != holder.Options.WindowHeight;
        var before = holder.Options;
        bool assistsChanged = options.Abs != before.Abs || options.Tcs != before.Tcs ||
            options.Esp != before.Esp || options.SteeringHelper != before.SteeringHelper;
        holder.Options = options;
        holder.Loaded = true;
        GameOptionsStore.Save(ProgressKeys.Store(engine), options);
        Apply(engine, options, displayChanged);
        // A touch layout picked in the options is shown at once (the touch controls come on with it).
        if (options.TouchLayout != before.TouchLayout) VehicleTouchCanvas.ApplyChoice((int)options.TouchLayout + 1);
        // The car at the wheel takes a changed assist now, not only when it is next entered.
        if (assistsChanged && RepairKey.DrivenCar(engine) is { } car)
        {
            ApplyChangedAssists(before, options, car);
            foreach (var button in engine.FindAll<VDX_UIDashboardButton>(includeInactive: true)) button.UpdateImageOfButton();
        }
    }

    private static void Apply(Engine engine, GameOptions o, bool display)
    {
        AudioMixer.Of(engine).MasterVolume = o.MasterVolume;
        if (VDX_Settings.Instance is { } settings)
        {
            if (settings.engineAudioMixer is { } engineGroup) engineGroup.Volume = o.EngineVolume;
            if (settings.audioMixer is { } effects) effects.Volume = o.EffectsVolume;
            settings.units = o.SpeedUnit;
            settings.mobileController = o.TouchLayout;
        }
        engine.QualityLevel = GameOptions.LevelOf(o.Quality);
        if (display) DisplayMode.Of(engine).Set(o.Fullscreen, o.WindowWidth, o.WindowHeight);
        foreach (var orbit in engine.FindAll<ThirdPersonOrbitCamBasicMobile>(includeInactive: true)) orbit.invertLook = o.InvertLook;
    }

    // What each car had before the options first touched it, so AS THE CAR COMES can give it back.
    private sealed record OwnAssists(bool Abs, bool Tcs, bool Esp, bool SteeringHelper);

    private static readonly ConditionalWeakTable<VDX_CarControllerV3, OwnAssists> AsItCame = new();

    /// <summary>
    /// Gives <paramref name="car"/> the assists the options ask for as the player gets in; one
    /// left as the car comes keeps what the car has (the dashboard may have switched it).
    /// </summary>
    public static void ApplyAssists(Engine engine, VDX_CarControllerV3 car)
    {
        var o = Current(engine);
        _ = OwnAssistsOf(car);
        if (o.Abs is { } abs) car.ABS = abs;
        if (o.Tcs is { } tcs) car.TCS = tcs;
        if (o.Esp is { } esp) car.ESP = esp;
        if (o.SteeringHelper is { } helper) car.steeringHelper = helper;
    }

    // An assist switched to AS THE CAR COMES while driving goes back to the car's own setting.
    private static void ApplyChangedAssists(GameOptions before, GameOptions now, VDX_CarControllerV3 car)
    {
        var own = OwnAssistsOf(car);
        if (now.Abs != before.Abs) car.ABS = now.Abs ?? own.Abs;
        if (now.Tcs != before.Tcs) car.TCS = now.Tcs ?? own.Tcs;
        if (now.Esp != before.Esp) car.ESP = now.Esp ?? own.Esp;
        if (now.SteeringHelper != before.SteeringHelper) car.steeringHelper = now.SteeringHelper ?? own.SteeringHelper;
    }

    private static OwnAssists OwnAssistsOf(VDX_CarControllerV3 car) =>
        AsItCame.GetValue(car, static c => new OwnAssists(c.ABS, c.TCS, c.ESP, c.steeringHelper));
}
