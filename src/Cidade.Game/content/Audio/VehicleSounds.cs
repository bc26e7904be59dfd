using Cidade.Game.Content.Vehicles;
using Cidade.Game.Vehicle;
using Cidade.Platform.Audio;
using Cidade.Platform.Core;

namespace Cidade.Game.Content.Audio;

/// <summary>
/// Hands the synthesised sounds to the assets and cars: the settings' global clips and mixer
/// group, each ground's skid sound, and each car's engine by its kind (the van is a diesel,
/// the sports car a V8).
/// </summary>
public static class VehicleSounds
{
    public const string MixerGroupName = "Vehicles";
    /// <summary>The engine layers' own group, so the options can set the engines apart from the effects.</summary>
    public const string EngineMixerGroupName = "Engines";

    /// <summary>The engine a car of this design carries.</summary>
    public static EngineCharacter CharacterOf(VehicleDesign design) => design.Name switch
    {
        VehicleTemplates.HatchbackName => EngineCharacter.Inline4,
        VehicleTemplates.SportsCarName => EngineCharacter.SportV8,
        VehicleTemplates.PickupName => EngineCharacter.TruckV6,
        VehicleTemplates.VanName => EngineCharacter.Diesel4,
        // A car added later gets the engine its numbers suggest.
        _ when design.MaxEngineRpm >= 7000f => EngineCharacter.SportV8,
        _ when design.MaxEngineRpm <= 4800f => EngineCharacter.Diesel4,
        _ when design.MaxEngineTorque >= 350f => EngineCharacter.TruckV6,
        _ => EngineCharacter.Inline4,
    };

    /// <summary>The global sounds and the output group every vehicle source goes through.</summary>
    public static void FillSettings(VDX_Settings settings)
    {
        var bank = VehicleSoundBank.Shared;
        settings.audioMixer = new AudioMixerGroup(MixerGroupName);
        settings.engineAudioMixer = new AudioMixerGroup(EngineMixerGroupName);
        settings.gearShiftingClips = bank.GearShift;
        settings.crashClips = bank.Crash;
        settings.reversingClip = bank.Reverse;
        settings.windClip = bank.Wind;
        settings.brakeClip = bank.Brake;
        settings.wheelDeflateClip = bank.Deflate;
        settings.wheelInflateClip = bank.Inflate;
        settings.wheelFlatClip = bank.Flat;
        settings.indicatorClip = bank.Indicator;
        settings.bumpClip = bank.Bump;
        settings.NOSClip = bank.Nitrous;
        settings.turboClip = bank.Turbo;
        settings.blowoutClip = bank.BlowOff;
        settings.exhaustFlameClips = bank.ExhaustPops;
    }

    /// <summary>Each ground's skid sound: squeal on hard ground, rumble and crackle on loose ground.</summary>
    public static void FillGround(VDX_GroundMaterials table)
    {
        var bank = VehicleSoundBank.Shared;
        for (int i = 0; i < table.frictions.Length; i++)
        {
            table.frictions[i].groundSound = i switch
            {
                GroundMaterialsAsset.ConcreteIndex => bank.SkidConcrete,
                GroundMaterialsAsset.GrassIndex => bank.SkidGrass,
                GroundMaterialsAsset.DirtIndex => bank.SkidDirt,
                GroundMaterialsAsset.SandIndex => bank.SkidSand,
                _ => bank.SkidAsphalt,
            };
        }
    }

    /// <summary>Gives a car its engine's clips and puts its sounds where their parts are.</summary>
    internal static void Fit(VDX_CarControllerV3 car, VehicleDesign design, float rearZ)
    {
        var engine = VehicleSoundBank.Shared.Engine(CharacterOf(design));
        car.engineStartClip = engine.Start;
        car.engineClipIdle = engine.Idle;
        car.engineClipLow = engine.Low;
        car.engineClipMed = engine.Medium;
        car.engineClipHigh = engine.High;
        car.engineClipLowOff = engine.LowOff;
        car.engineClipMedOff = engine.MediumOff;
        car.engineClipHighOff = engine.HighOff;
        car.autoCreateEngineOffSounds = true;

        float wheel = design.WheelRadius;
        car.engineSoundPosition = new(0f, wheel + 0.35f, design.FrontAxleZ);
        car.turboSoundPosition = car.engineSoundPosition;
        car.gearSoundPosition = new(0f, wheel, (design.FrontAxleZ + design.RearAxleZ) * 0.5f);
        car.exhaustSoundPosition = new(0f, wheel * 0.7f, rearZ);
        car.windSoundPosition = new(0f, wheel + 0.9f, design.FrontAxleZ * 0.5f);
        // Only the sports car pops flames when the driver lifts off high in the revs.
        car.useExhaustFlame = ReferenceEquals(CharacterOf(design), EngineCharacter.SportV8);
    }
}
