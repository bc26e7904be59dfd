using System.Numerics;
using Cidade.Platform.Animation;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;

namespace Cidade.Platform.Tests.Animation;

/// <summary>
/// A headless engine (no physics world unless a test adds one) with an object "Rig" carrying
/// skeleton/Hips/Arm and an animator. Frames are one physics step long, so every frame runs the
/// machine once and poses the bones right after it.
/// </summary>
internal sealed class AnimationRig : IDisposable
{
    public const float Step = 0.02f;

    public AnimationRig(AnimatorController? controller = null, bool addAnimator = true)
    {
        Engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        Root = new SceneObject(Engine, "Rig");
        var skeleton = Root.CreateChild("skeleton");
        Hips = skeleton.CreateChild("Hips", new Vector3(0f, 1f, 0f)).Transform;
        Arm = Hips.SceneObject.CreateChild("Arm", new Vector3(0.2f, 0.4f, 0f)).Transform;
        // A turned rest pose shows whether clip rotations go on top of it.
        Arm.LocalRotation = QuaternionX.Euler(0f, 0f, 30f);
        if (!addAnimator) return;
        Animator = Root.AddComponent<Animator>();
        if (controller is not null) Animator.Controller = controller;
    }

    public Engine Engine { get; }
    public SceneObject Root { get; }
    public Transform Hips { get; }
    public Transform Arm { get; }
    public Animator Animator { get; private set; } = null!;

    public void Frames(int count) => Engine.Frames(count, Step);

    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Step));

    public int Warnings(string containing) =>
        Engine.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains(containing, StringComparison.Ordinal));

    public void Dispose() => Engine.Dispose();

    /// <summary>A looping clip that holds the arm turned by <paramref name="degrees"/> about Y and moves at <paramref name="velocity"/>.</summary>
    public static AnimationClip Hold(string name, float degrees, Vector3 velocity = default, float length = 1f, bool loop = true)
    {
        var clip = new AnimationClip(name, length, loop) { RootVelocity = velocity };
        clip.Rotate("skeleton/Hips/Arm", _ => QuaternionX.Euler(0f, degrees, 0f));
        return clip;
    }

    /// <summary>The arm's turn about Y on top of its rest pose, in degrees.</summary>
    public float ArmYaw()
    {
        var delta = Quaternion.Inverse(QuaternionX.Euler(0f, 0f, 30f)) * Arm.LocalRotation;
        return MathX.DeltaAngle(0f, QuaternionX.EulerAngles(delta).Y);
    }
}
