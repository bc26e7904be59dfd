using Cidade.Platform.Animation;
using Cidade.Platform.Core;
using static Cidade.Game.Content.Character.ClipMath;
using B = Cidade.Game.Content.Character.PlayerBones;

namespace Cidade.Game.Content.Character;

/// <summary>
/// The driver figure's animator: seated with both hands on the wheel, turning it with "Steer"
/// (−1 full left … 1 full right); looking back over the right shoulder while "Reversing";
/// flinching while "Danger"; the right hand on the gear lever while "Shifting".
/// </summary>
public static class DriverAnimation
{
    public const string Steer = "Steer";
    public const string Reversing = "Reversing";
    public const string Danger = "Danger";
    public const string Shifting = "Shifting";

    private static readonly Lazy<AnimatorController> Shared = new(Build);

    public static AnimatorController CreateController() => Shared.Value;

    private static AnimatorController Build()
    {
        var c = new AnimatorController("Driver")
            .AddParameter(Steer, AnimatorParameterType.Float)
            .AddParameter(Reversing, AnimatorParameterType.Bool)
            .AddParameter(Danger, AnimatorParameterType.Bool)
            .AddParameter(Shifting, AnimatorParameterType.Bool);
        var drive = c.AddState("Drive", new BlendTree1D("Drive", Steer)
            .Add(-1f, Seated("steer left", -1f))
            .Add(0f, Seated("ahead", 0f))
            .Add(1f, Seated("steer right", 1f)));
        var reverse = c.AddState(Reversing, Seated("look back", 0f, lookBack: true));
        var danger = c.AddState(Danger, Seated("flinch", 0f, flinch: true));
        var shift = c.AddState(Shifting, Seated("shift", 0f, shifting: true));
        c.EntryState = drive;

        c.AddAnyStateTransition(danger).WhenTrue(Danger).WithDuration(0.08f);
        c.AddAnyStateTransition(reverse).WhenTrue(Reversing).WhenFalse(Danger).WithDuration(0.3f);
        c.AddAnyStateTransition(shift).WhenTrue(Shifting).WhenFalse(Reversing).WhenFalse(Danger).WithDuration(0.12f);
        danger.AddTransition(drive).WhenFalse(Danger).WithDuration(0.25f);
        reverse.AddTransition(drive).WhenFalse(Reversing).WithDuration(0.3f);
        shift.AddTransition(drive).WhenFalse(Shifting).WithDuration(0.15f);
        return c;
    }

    /// <summary>The hips lean back this far in the seat, degrees.</summary>
    private const float HipsLean = 8f;
    /// <summary>The thighs swing this far forward of the hips, degrees: level with the seat.</summary>
    private const float ThighSwing = 84f;
    /// <summary>The feet rest on the pedals with the toes this far up, degrees.</summary>
    private const float FootTilt = 20f;
    /// <summary>How far forward the shins may reach in the lowest seat (legs stretched out), degrees from plumb.</summary>
    private const float MaxShinReach = 80f;

    /// <summary>
    /// Bends the legs of a driver figure built by <see cref="PlayerFigure.Build"/> so the feet rest
    /// on a floor <paramref name="hipsAboveFloor"/> below the hips (in the figure's own metres): a
    /// seat high over the floor has the shins nearly plumb, a low one stretches them forward. The
    /// legs do not move while driving, so this is their fixed rest pose and the clips leave them.
    /// </summary>
    public static void FitLegs(SceneObject figure, float hipsAboveFloor)
    {
        float thigh = (ThighSwing + HipsLean) * MathF.PI / 180f;
        float drop = float.IsFinite(hipsAboveFloor) ? hipsAboveFloor : 0f;
        float shinDrop = drop - PlayerFigure.HipJointDrop - PlayerFigure.AnkleHeight - PlayerFigure.ThighLength * MathF.Cos(thigh);
        float reach = MathF.Acos(Math.Clamp(shinDrop / PlayerFigure.ShinLength, MathF.Cos(MaxShinReach * MathF.PI / 180f), 1f)) * 180f / MathF.PI;
        foreach (int side in new[] { -1, 1 })
        {
            Set(B.UpLeg(side), E(-ThighSwing, side * 4f, 0f));
            Set(B.Leg(side), E(ThighSwing + HipsLean - reach));
            Set(B.Foot(side), E(reach - FootTilt));
        }

        void Set(string bone, System.Numerics.Quaternion rotation)
        {
            if (figure.Transform.Find(bone) is { } t) t.LocalRotation = rotation;
        }
    }

    /// <summary>A held seated pose (every bone held, nothing worked out per frame): leaning back a little, hands on the rim turned by <paramref name="steer"/>; the legs are fitted to the seat (<see cref="FitLegs"/>).</summary>
    private static AnimationClip Seated(string name, float steer, bool lookBack = false, bool flinch = false, bool shifting = false)
    {
        var clip = new AnimationClip(name, 1f);
        clip.Rotate(B.Hips, E(-HipsLean));
        clip.Rotate(B.Spine, E(4f, lookBack ? 12f : 0f));
        clip.Rotate(B.Spine2, E(flinch ? -12f : 2f, lookBack ? 25f : 0f));
        clip.Rotate(B.Head, E(flinch ? -18f : 4f, lookBack ? 55f : steer * 8f));
        foreach (int side in new[] { -1, 1 })
        {
            bool gearHand = side > 0 && shifting;
            bool backHand = side > 0 && lookBack;
            // Turning the rim lifts the arm on the far side of the turn and drops the other.
            float turn = steer * side * 16f;
            float armPitch = flinch ? -68f : gearHand ? -25f : backHand ? -70f : -58f - turn;
            float armRoll = flinch ? side * 20f : gearHand ? -8f : backHand ? 60f : side * (8f + steer * side * 6f);
            clip.Rotate(B.Arm(side), E(armPitch, 0f, armRoll));
            clip.Rotate(B.ForeArm(side), E(flinch ? -58f : gearHand ? -40f : -38f + turn * 0.5f));
            clip.Rotate(B.Hand(side), E(-10f));
        }
        return clip;
    }
}
