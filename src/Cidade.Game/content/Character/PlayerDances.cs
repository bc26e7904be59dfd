using System.Numerics;
using Cidade.Platform.Animation;
using static Cidade.Game.Content.Character.ClipMath;
using B = Cidade.Game.Content.Character.PlayerBones;

namespace Cidade.Game.Content.Character;

/// <summary>
/// The two dances, each played once on the spot. Both settle back into a plain stance over their
/// last few tenths of a second so the fade back to walking has nothing to undo.
/// </summary>
internal static class PlayerDances
{
    /// <summary>Three rocking ginga steps, a sweeping crescent kick with the right leg, and back up.</summary>
    public static AnimationClip Capoeira()
    {
        const float L = 4.8f, Step = 1.2f;
        var clip = new AnimationClip("capoera", L, loop: false);

        // −1 left leg back, +1 right leg back; squared off so each step holds a moment.
        static float Side(float t) => Math.Clamp(1.7f * Sin01(t / Step), -1f, 1f);
        static float Ginga(float t) => Ramp(t, 0f, 0.3f) * (1f - Ramp(t, 3.45f, 3.7f));
        static float Kick(float t) => Window(t, 3.6f, 3.9f, 4.25f, 4.55f);
        static float Sweep(float t) => Ramp(t, 3.7f, 4.3f) * 2f - 1f; // inside to outside
        static float Low(float t) => Ramp(t, 0f, 0.3f) * (1f - Ramp(t, 4.4f, 4.8f));

        // Per leg: how far it is stepped back (the other one lunges forward), and its joint angles.
        float Back(int side, float t) => MathF.Max(0f, Side(t) * side) * Ginga(t);
        float Front(int side, float t) => (1f - MathF.Max(0f, Side(t) * side)) * Ginga(t);
        float Thigh(int side, float t) => 30f * Front(side, t) - 32f * Back(side, t) + (side > 0 ? 95f * Kick(t) : 0f);
        float Knee(int side, float t) => 55f * Front(side, t) + 5f * Back(side, t) + (side > 0 ? 12f : 28f) * Kick(t);
        float Abduction(int side, float t) => 10f * Low(t) + (side > 0 ? 40f * Sweep(t) * Kick(t) : 0f);
        float Roll(int side, float t) => 25f * Back(side, t) + (side > 0 ? 30f * Kick(t) : 0f); // the back foot on its ball
        float Reach(int side, float t) => PlayerGaits.SoleBelowHip(Thigh(side, t), Knee(side, t), Abduction(side, t), Roll(side, t));

        clip.Offset(B.Hips, t => new Vector3(0.04f * Side(t) * Ginga(t), PlayerGaits.HipsToStand(Reach(-1, t), Reach(1, t)), 0f));
        clip.Rotate(B.Hips, t => E(0f, 20f * Side(t) * Ginga(t), 0f));
        clip.Rotate(B.Spine, t => E(18f * Low(t) * Ginga(t) - 10f * Kick(t)));
        clip.Rotate(B.Spine1, t => E(6f * Ginga(t)));
        clip.Rotate(B.Spine2, t => E(0f, -15f * Side(t) * Ginga(t), 0f));
        clip.Rotate(B.Head, t => E(-14f * Ginga(t), 8f * Side(t) * Ginga(t), 0f));

        foreach (int side in new[] { -1, 1 })
        {
            clip.Rotate(B.UpLeg(side), t => E(-Thigh(side, t), 0f, side * Abduction(side, t)));
            clip.Rotate(B.Leg(side), t => E(Knee(side, t)));
            clip.Rotate(B.Foot(side), t => E(Thigh(side, t) - Knee(side, t) + Roll(side, t), 0f, -side * 0.8f * Abduction(side, t)));
            clip.Rotate(B.ToeBase(side), t => E(-20f * Back(side, t)));

            // The arm on the side of the back leg guards the face; the other swings low.
            clip.Rotate(B.Arm(side), t => E(-(35f + 75f * Back(side, t)) * Ginga(t), -side * 30f * Back(side, t),
                side * ((25f - 10f * Back(side, t)) * Ginga(t) + 65f * Kick(t))));
            clip.Rotate(B.ForeArm(side), t => E(-(30f + 70f * Back(side, t)) * Ginga(t) - 15f * Kick(t)));
            clip.Rotate(B.Hand(side), t => E(-15f * Ginga(t)));
        }
        return clip;
    }

    /// <summary>A bouncing side step at 120 beats a minute: two bars rocking the arms, two waving the right arm overhead.</summary>
    public static AnimationClip HipHop()
    {
        const float L = 4f, Beat = 0.5f;
        var clip = new AnimationClip("hiphop", L, loop: false);

        static float On(float t) => Ramp(t, 0f, 0.25f) * (1f - Ramp(t, 3.6f, 4f));
        static float Bounce(float t) => (0.5f + 0.5f * Cos01(t / Beat)) * On(t); // down on the beat
        static float Step(float t) => Sin01(t / (2f * Beat)) * On(t);
        static float Wave(float t) => Ramp(t, 1.8f, 2.2f) * On(t);
        static float Rock(float t) => (1f - Ramp(t, 1.8f, 2.2f)) * On(t);

        // Both knees give on the beat; a leg steps out to the side every other beat.
        float Open(int side, float t) => MathF.Max(0f, side * Step(t));
        float Thigh(float t) => (6f + 12f * Bounce(t)) * On(t);
        float Knee(float t) => (10f + 24f * Bounce(t)) * On(t);
        float Abduction(int side, float t) => 4f * On(t) + 8f * Open(side, t);
        float Reach(int side, float t) => PlayerGaits.SoleBelowHip(Thigh(t), Knee(t), Abduction(side, t));

        clip.Offset(B.Hips, t => new Vector3(0.06f * Step(t), PlayerGaits.HipsToStand(Reach(-1, t), Reach(1, t)), 0f));
        clip.Rotate(B.Hips, t => E(0f, 10f * Sin01(t / (2f * Beat) + 0.25f) * On(t), -4f * Step(t)));
        clip.Rotate(B.Spine, t => E((8f + 6f * Bounce(t)) * On(t)));
        clip.Rotate(B.Spine2, t => E(0f, -14f * Sin01(t / (2f * Beat) + 0.25f) * On(t), 6f * Step(t)));
        clip.Rotate(B.Neck, t => E(-4f * On(t)));
        clip.Rotate(B.Head, t => E((10f * Bounce(t) - 8f) * On(t), 0f, -5f * Step(t)));

        foreach (int side in new[] { -1, 1 })
        {
            clip.Rotate(B.UpLeg(side), t => E(-Thigh(t), side * 8f * On(t), side * Abduction(side, t)));
            clip.Rotate(B.Leg(side), t => E(Knee(t)));
            clip.Rotate(B.Foot(side), t => E(Thigh(t) - Knee(t), 0f, -side * Abduction(side, t)));

            float swing = side < 0 ? 0f : 0.5f;
            if (side < 0)
            {
                // Left: rocks, then rests on the hip while the right arm waves.
                clip.Rotate(B.Arm(side), t => E(-(40f + 25f * Sin01(t / (2f * Beat) + swing)) * Rock(t), 0f,
                    side * (25f * Rock(t) + 40f * Wave(t))));
                clip.Rotate(B.ForeArm(side), t => E(-95f * Rock(t) - 100f * Wave(t), side * 40f * Wave(t)));
            }
            else
            {
                clip.Rotate(B.Arm(side), t => E(-(40f + 25f * Sin01(t / (2f * Beat) + swing)) * Rock(t), 0f,
                    side * (25f * Rock(t) + 150f * Wave(t))));
                clip.Rotate(B.ForeArm(side), t => E(-95f * Rock(t), 0f, 35f * Sin01(t / Beat) * Wave(t)));
                clip.Rotate(B.Hand(side), t => E(0f, 0f, 20f * Sin01(t / Beat + 0.2f) * Wave(t)));
            }
        }
        return clip;
    }
}
