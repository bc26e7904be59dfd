using System.Numerics;
using Cidade.Game.Content.Audio;
using Cidade.Game.Content.Vehicles;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;

namespace Cidade.Game.Content.Effects;

/// <summary>Where each car's tailpipes are: under the rear bumper, pointing backward.</summary>
internal static class VehicleExhausts
{
    public const string ExhaustName = "Exhaust";

    /// <summary>The tailpipes' sideways offsets for a kind of engine (twin pipes on the V8).</summary>
    private static float[] PipesFor(EngineCharacter engine, float track) =>
        ReferenceEquals(engine, EngineCharacter.SportV8) ? [-0.3f * track, 0.3f * track]
        : ReferenceEquals(engine, EngineCharacter.Diesel4) ? [-0.3f * track]
        : [0.28f * track];

    /// <summary>The rearmost point of the car's collision boxes (its back bumper), in its frame.</summary>
    public static float RearOf(IEnumerable<(string Name, Vector3 Center, Vector3 Size)> colliders, VehicleDesign design)
    {
        float rear = float.MaxValue;
        foreach (var (_, center, size) in colliders) rear = MathF.Min(rear, center.Z - size.Z * 0.5f);
        return rear < float.MaxValue ? rear : design.RearAxleZ - 0.8f;
    }

    public static void Add(SceneObject root, VehicleDesign design, float rearZ)
    {
        var engine = VehicleSounds.CharacterOf(design);
        var style = ReferenceEquals(engine, EngineCharacter.Diesel4) ? ExhaustStyle.Diesel : ExhaustStyle.Petrol;
        float height = MathF.Max(0.22f, design.WheelRadius * 0.75f);
        var pipes = PipesFor(engine, design.Track);
        for (int i = 0; i < pipes.Length; i++)
        {
            var pipe = root.CreateChild(pipes.Length == 1 ? ExhaustName : $"{ExhaustName} {i + 1}", new Vector3(pipes[i], height, rearZ - 0.02f));
            pipe.Transform.LocalRotation = Euler.FromDegrees(0f, 180f, 0f);
            EffectTemplates.FitExhaust(pipe, style);
        }
    }
}
