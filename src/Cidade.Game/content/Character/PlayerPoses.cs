using System.Numerics;
using Cidade.Platform.Animation;
using static Cidade.Game.Content.Character.ClipMath;
using B = Cidade.Game.Content.Character.PlayerBones;

namespace Cidade.Game.Content.Character;

/// <summary>The player's standing, flying, aiming and car-entering clips (none moves the character).</summary>
internal static class PlayerPoses
{
    /// <summary>Standing: two slow breaths, a little weight shift and a look around, over 8 s.</summary>
    public static AnimationClip Idle()
    {
        const float L = 8f;
        var clip = new AnimationClip("idle", L);
        static float Breath(float t) => Sin01(t / 4f);
        static float Shift(float t) => Sin01(t / L);

        clip.Offset(B.Hips, t => new Vector3(0.012f * Shift(t), -0.004f * (Breath(t) + 1f), 0f));
        clip.Rotate(B.Hips, t => E(0f, 2f * Sin01(t / L + 0.2f), -1.5f * Shift(t)));
        clip.Rotate(B.Spine, t => E(1f, 0f, 1f * Shift(t)));
        clip.Rotate(B.Spine1, t => E(-1.2f * Breath(t)));
        clip.Rotate(B.Spine2, t => E(-1f * Breath(t), -1.5f * Sin01(t / L + 0.2f), 0.5f * Shift(t)));
        clip.Rotate(B.Neck, t => E(0.5f * Breath(t)));
        clip.Rotate(B.Head, t => E(1.5f + 2f * Sin01(t / L + 0.6f), 7f * Sin01(t / L + 0.35f), 0f));
        foreach (int side in new[] { -1, 1 })
        {
            clip.Rotate(B.Shoulder(side), t => E(0f, 0f, side * 1.5f * Breath(t)));
            clip.Rotate(B.Arm(side), t => E(3f + 1.5f * Breath(t), 0f, side * 7f));
            clip.Rotate(B.ForeArm(side), _ => E(-12f));
            clip.Rotate(B.Hand(side), _ => E(-5f));
            // Feet a little apart, knees soft, soles flat.
            float shift = side * 0.5f;
            clip.Rotate(B.UpLeg(side), t => E(-3f, side * 6f, side * (3f + shift * Shift(t))));
            clip.Rotate(B.Leg(side), t => E(5f - 2f * side * Shift(t)));
            clip.Rotate(B.Foot(side), t => E(-2f + 2f * side * Shift(t), 0f, -side * 3f));
        }
        return clip;
    }

    /// <summary>Hanging in the air: legs paddling slowly, arms out, a gentle bob.</summary>
    public static AnimationClip Hover()
    {
        const float L = 2.4f;
        var clip = new AnimationClip("hover", L);
        // Lifted clear of the ground the capsule stands on, so the pointed toes never dip into it.
        clip.Offset(B.Hips, t => new Vector3(0f, 0.15f + 0.03f * Sin01(t / L), 0f));
        clip.Rotate(B.Hips, _ => E(8f));
        clip.Rotate(B.Spine1, t => E(-2f * Sin01(t / L + 0.2f)));
        clip.Rotate(B.Head, _ => E(-8f));
        foreach (int side in new[] { -1, 1 })
        {
            float phase = side < 0 ? 0f : 0.5f;
            clip.Rotate(B.UpLeg(side), t => E(-(6f + 9f * Sin01(t / L + phase)), 0f, side * 5f));
            clip.Rotate(B.Leg(side), t => E(18f + 12f * Sin01(t / L + phase + 0.15f)));
            clip.Rotate(B.Foot(side), _ => E(35f));
            clip.Rotate(B.Arm(side), t => E(-(8f + 10f * Sin01(t / L + 0.25f)), 0f, side * 42f));
            clip.Rotate(B.ForeArm(side), t => E(-(20f + 8f * Sin01(t / L + 0.4f))));
            clip.Rotate(B.Hand(side), t => E(10f * Sin01(t / L + 0.5f)));
        }
        return clip;
    }

    /// <summary>
    /// Flying flat out along the facing, one fist ahead (<paramref name="fast"/>: both arms ahead,
    /// legs together). The figure turns about the hips, which sit where the lying capsule's middle is.
    /// </summary>
    public static AnimationClip Fly(bool fast)
    {
        float L = fast ? 1.5f : 2f;
        var clip = new AnimationClip(fast ? "fly fast" : "fly", L);
        float pitch = fast ? 88f : 80f;
        clip.Rotate(B.Hips, t => E(pitch + 1.5f * Sin01(t / L), 0f, 2f * Sin01(t / L + 0.3f)));
        clip.Rotate(B.Spine, t => E(-2f + 2f * Sin01(t / L + 0.1f)));
        clip.Rotate(B.Spine1, _ => E(-3f));
        clip.Rotate(B.Neck, _ => E(-25f));
        clip.Rotate(B.Head, _ => E(-30f));

        // The fist: straight ahead of the head.
        clip.Rotate(B.RightArm, t => E(-170f, 0f, fast ? -6f : 4f));
        clip.Rotate(B.RightForeArm, _ => E(-5f));
        clip.Rotate(B.RightHand, _ => E(-20f));
        if (fast)
        {
            clip.Rotate(B.LeftArm, _ => E(-170f, 0f, 6f));
            clip.Rotate(B.LeftForeArm, _ => E(-5f));
        }
        else
        {
            clip.Rotate(B.LeftArm, t => E(12f + 3f * Sin01(t / L), 0f, -12f));
            clip.Rotate(B.LeftForeArm, _ => E(-12f));
        }
        foreach (int side in new[] { -1, 1 })
        {
            float flutter = side < 0 ? 0f : 0.5f;
            // Slow: the right knee drawn up a little; fast: legs straight together.
            float thigh = !fast && side > 0 ? -14f : 4f;
            float knee = !fast && side > 0 ? 38f : 4f;
            clip.Rotate(B.UpLeg(side), t => E(thigh + 3f * Sin01(t / L + flutter), 0f, side * (fast ? 1f : 4f)));
            clip.Rotate(B.Leg(side), t => E(knee + 3f * Sin01(t / L + flutter + 0.2f)));
            clip.Rotate(B.Foot(side), _ => E(45f));
            clip.Rotate(B.ToeBase(side), _ => E(10f));
        }
        return clip;
    }

    /// <summary>
    /// Aiming: right arm straight ahead at shoulder height, the left hand steadying it, a braced
    /// stance; <paramref name="lean"/> degrees tilt the upper body right (positive) or left.
    /// </summary>
    public static AnimationClip Aim(string name, float lean)
    {
        const float L = 3f;
        var clip = new AnimationClip(name, L);
        float stand = PlayerGaits.HipsToStand(PlayerGaits.SoleBelowHip(14f, 12f, 4f), PlayerGaits.SoleBelowHip(-9f, 8f, 5f));
        clip.Offset(B.Hips, _ => new Vector3(0f, stand, 0f));
        clip.Rotate(B.Hips, _ => E(0f, 10f, 0f));
        clip.Rotate(B.Spine, t => E(2f + 0.6f * Sin01(t / L), -3f, 0f));
        clip.Rotate(B.Spine1, _ => E(2f, -4f, -lean * 0.5f));
        clip.Rotate(B.Spine2, _ => E(2f, -3f, -lean * 0.5f));
        clip.Rotate(B.Neck, _ => E(-3f, 0f, lean * 0.3f));
        clip.Rotate(B.Head, _ => E(-2f, 0f, lean * 0.4f));

        clip.Rotate(B.RightShoulder, _ => E(0f, 0f, 6f));
        clip.Rotate(B.RightArm, t => E(-86f + 0.5f * Sin01(t / L + 0.3f), -10f, 0f));
        clip.Rotate(B.RightForeArm, _ => E(-4f));
        clip.Rotate(B.RightHand, _ => E(0f, 0f, 0f));
        clip.Rotate(B.LeftArm, _ => E(-70f, 38f, 0f));
        clip.Rotate(B.LeftForeArm, _ => E(-48f, 0f, 0f));
        clip.Rotate(B.LeftHand, _ => E(-10f));

        // Left foot a half step ahead, right behind, both soles flat.
        clip.Rotate(B.LeftUpLeg, _ => E(-14f, -8f, -4f));
        clip.Rotate(B.LeftLeg, _ => E(12f));
        clip.Rotate(B.LeftFoot, _ => E(14f - 12f, 0f, 4f));
        clip.Rotate(B.RightUpLeg, _ => E(9f, 10f, 5f));
        clip.Rotate(B.RightLeg, _ => E(8f));
        clip.Rotate(B.RightFoot, _ => E(-9f - 8f, 0f, -5f));
        return clip;
    }

    /// <summary>Reaching for the door with the right hand, then sitting down as on a car seat, held.</summary>
    public static AnimationClip EnterCar()
    {
        var clip = new AnimationClip("enter car", 2f, loop: false);
        static float Reach(float t) => Window(t, 0f, 0.4f, 0.8f, 1.2f);
        static float Sit(float t) => Ramp(t, 0.7f, 1.6f);

        // The hips go down as far as the bending legs let the feet stay on the floor.
        clip.Offset(B.Hips, t =>
        {
            float reach = PlayerGaits.SoleBelowHip(88f * Sit(t), 90f * Sit(t), 4f * Sit(t));
            return new Vector3(0f, PlayerGaits.HipsToStand(reach, reach), -0.1f * Sit(t));
        });
        clip.Rotate(B.Hips, t => E(0f, 12f * Reach(t), 0f));
        clip.Rotate(B.Spine, t => E(8f * Reach(t) - 8f * Sit(t)));
        clip.Rotate(B.Spine2, t => E(0f, -15f * Reach(t), 0f));
        clip.Rotate(B.Head, t => E(4f * Sit(t), -10f * Reach(t), 0f));

        clip.Rotate(B.RightArm, t => E(-(70f * Reach(t) + 45f * Sit(t)), -10f * Reach(t), 20f * Reach(t) + 8f * Sit(t)));
        clip.Rotate(B.RightForeArm, t => E(-(20f * Reach(t) + 35f * Sit(t))));
        clip.Rotate(B.LeftArm, t => E(-45f * Sit(t), 0f, -8f * Sit(t) - 6f * Reach(t)));
        clip.Rotate(B.LeftForeArm, t => E(-(10f + 35f * Sit(t))));
        foreach (int side in new[] { -1, 1 })
        {
            // Thighs level and shins upright: the feet stay on the floor in front of the seat.
            clip.Rotate(B.UpLeg(side), t => E(-88f * Sit(t), 0f, side * 4f * Sit(t)));
            clip.Rotate(B.Leg(side), t => E(90f * Sit(t)));
            clip.Rotate(B.Foot(side), t => E(-2f * Sit(t)));
        }
        return clip;
    }
}
