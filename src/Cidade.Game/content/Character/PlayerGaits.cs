using System.Numerics;
using Cidade.Platform.Animation;
using static Cidade.Game.Content.Character.ClipMath;
using B = Cidade.Game.Content.Character.PlayerBones;

namespace Cidade.Game.Content.Character;

/// <summary>
/// The player's walk, run and sprint cycles and the jump. A gait is described by its speed, cycle
/// time, how much of the cycle a foot is on the ground and how the joints bend; the thigh angle
/// over the stance is then solved so the planted foot keeps still on the ground while the body
/// moves on at the gait's speed, and the hips ride at the height the planted leg reaches.
/// </summary>
internal static class PlayerGaits
{
    // The figure's leg, metres: thigh, shin, ankle above the sole, hip joints above the ground.
    private const float Thigh = 0.42f, Shin = 0.39f, Ankle = 0.08f, HipJoint = 0.89f;
    // Ball and heel of the foot ahead of and behind the ankle.
    private const float Ball = 0.12f, Heel = 0.07f;
    private const float Gravity = 9.81f;
    private const int Samples = 120;

    public readonly record struct Gait(
        float Speed, float Cycle, float Stance, float Reach, float Overshoot,
        float KneeStrike, float KneeLoad, float KneePreSwing, float KneeSwing, float KneeReach,
        float StrikeToesUp, float HeelLift,
        float ArmSwing, float ArmForward, float Elbow, float ElbowSwing,
        float Lean, float Sway, float Twist, bool Running);

    public static readonly Gait Walk = new(1.6f, 0.94f, 0.57f, 0.5f, 3f, 3f, 12f, 30f, 62f, 0.35f, 10f, 25f, 18f, 2f, 14f, 12f, 3f, 0.015f, 5f, false);
    public static readonly Gait Run = new(3.6f, 0.72f, 0.3f, 0.38f, 18f, 10f, 25f, 15f, 100f, 0.55f, 4f, 30f, 32f, 8f, 80f, 12f, 9f, 0.006f, 6f, true);
    public static readonly Gait Sprint = new(6.5f, 0.6f, 0.2f, 0.34f, 20f, 12f, 28f, 15f, 118f, 0.55f, 0f, 35f, 48f, 10f, 88f, 14f, 16f, 0.004f, 7f, true);

    /// <summary>A leg over one cycle (phase 0 = the foot lands) and the hips' height offset, sampled evenly.</summary>
    private sealed class Table
    {
        public readonly float[] Thigh = new float[Samples], Knee = new float[Samples], Foot = new float[Samples], Toe = new float[Samples], Hips = new float[Samples];

        public static float At(float[] values, float phase)
        {
            float x = Wrap(phase) * Samples;
            int i = (int)x;
            float f = x - i;
            return values[i % Samples] * (1f - f) + values[(i + 1) % Samples] * f;
        }
    }

    // Knee bend and foot roll (toes down positive) at u through the stance (0 lands, 1 lifts off).
    private static float StanceKnee(Gait g, float u) =>
        g.KneeStrike + g.KneeLoad * MathF.Sin(MathF.PI * MathF.Min(u / 0.5f, 1f)) + g.KneePreSwing * Ramp(u, 0.6f, 1f);

    private static float StanceRoll(Gait g, float u) => -g.StrikeToesUp * (1f - Ramp(u, 0f, 0.15f)) + g.HeelLift * Ramp(u, 0.55f, 1f);

    // Rolling over the heel or the ball lifts the ankle and moves it forward of where a flat foot would have it.
    private static float AnkleHeight(float roll)
    {
        float r = roll * (MathF.PI / 180f);
        return roll >= 0f ? Ankle * MathF.Cos(r) + Ball * MathF.Sin(r) : Ankle * MathF.Cos(r) - Heel * MathF.Sin(r);
    }

    private static float AnkleShift(float roll)
    {
        float r = roll * (MathF.PI / 180f);
        return roll >= 0f ? Ball * (1f - MathF.Cos(r)) + Ankle * MathF.Sin(r) : Ankle * MathF.Sin(r) + Heel * (MathF.Cos(r) - 1f);
    }

    /// <summary>
    /// How far below its hip joint a leg puts its sole, for a thigh swung forward by
    /// <paramref name="thigh"/> and out by <paramref name="abduction"/> degrees, the knee bent by
    /// <paramref name="knee"/> and the foot rolled (toes down) by <paramref name="roll"/>.
    /// </summary>
    public static float SoleBelowHip(float thigh, float knee, float abduction = 0f, float roll = 0f)
    {
        float a = thigh * (MathF.PI / 180f), k = knee * (MathF.PI / 180f);
        return (Thigh * MathF.Cos(a) + Shin * MathF.Cos(a - k)) * MathF.Cos(abduction * (MathF.PI / 180f)) + AnkleHeight(roll);
    }

    /// <summary>The hips' height offset from rest that stands the longer of two legs on the ground (the other may lift).</summary>
    public static float HipsToStand(float reachLeft, float reachRight) => MathF.Max(reachLeft, reachRight) - HipJoint;

    /// <summary>The thigh's forward swing (degrees) that puts the ankle <paramref name="ahead"/> metres in front of the hip with the knee bent by <paramref name="knee"/>.</summary>
    private static float SolveThigh(float ahead, float knee)
    {
        float k = knee * (MathF.PI / 180f);
        float th = MathF.Asin(Math.Clamp(ahead / (Thigh + Shin), -1f, 1f)) + k * Shin / (Thigh + Shin);
        for (int i = 0; i < 8; i++)
        {
            float f = Thigh * MathF.Sin(th) + Shin * MathF.Sin(th - k) - ahead;
            float d = Thigh * MathF.Cos(th) + Shin * MathF.Cos(th - k);
            if (MathF.Abs(d) < 1e-4f) break;
            th -= f / d;
        }
        return th * (180f / MathF.PI);
    }

    private static (float Thigh, float Knee, float Roll, float HipHeight) Stance(Gait g, float u)
    {
        // The ground the foot covers in one stance, landing `Reach` of it ahead of the hip.
        float travel = g.Speed * g.Stance * g.Cycle;
        float knee = StanceKnee(g, u), roll = StanceRoll(g, u);
        float thigh = SolveThigh(travel * (g.Reach - u) + AnkleShift(roll), knee);
        float a = thigh * (MathF.PI / 180f), k = knee * (MathF.PI / 180f);
        return (thigh, knee, roll, AnkleHeight(roll) + Thigh * MathF.Cos(a) + Shin * MathF.Cos(a - k));
    }

    private static Table Tabulate(Gait g)
    {
        var table = new Table();
        float s = g.Stance;
        var (landThigh, _, _, _) = Stance(g, 0f);
        var (liftThigh, _, _, _) = Stance(g, 1f);
        // Swing slopes (per unit of swing) that carry on the stance's own pace at both ends.
        const float du = 0.01f;
        float slopeLand = (Stance(g, du).Thigh - landThigh) / du / s * (1f - s) * 0.7f;
        float slopeLift = (liftThigh - Stance(g, 1f - du).Thigh) / du / s * (1f - s) * 0.7f;

        for (int i = 0; i < Samples; i++)
        {
            float phi = (float)i / Samples;
            float thigh, knee, roll, toe;
            if (phi < s)
            {
                float u = phi / s;
                (thigh, knee, roll, _) = Stance(g, u);
                toe = -g.HeelLift * 0.9f * Ramp(u, 0.55f, 1f);
            }
            else
            {
                float u = (phi - s) / (1f - s);
                // Swing through to `Overshoot` past the landing angle, then draw the foot back onto the ground.
                const float peakAt = 0.72f;
                float peak = landThigh + g.Overshoot;
                thigh = u < peakAt
                    ? Hermite(liftThigh, peak, slopeLift * peakAt, 0f, u / peakAt)
                    : Hermite(peak, landThigh, 0f, slopeLand * (1f - peakAt), (u - peakAt) / (1f - peakAt));
                float lifted = g.KneeStrike + g.KneePreSwing;
                // Fold up fast after lift-off; reach out from `KneeReach` on, late enough that the foot stays clear.
                knee = u < 0.35f ? lifted + (g.KneeSwing - lifted) * Smooth(u / 0.35f)
                    : g.KneeSwing + (g.KneeStrike - g.KneeSwing) * Ramp(u, MathF.Max(0.35f, g.KneeReach), 1f);
                roll = g.HeelLift * (1f - Ramp(u, 0f, 0.4f)) - g.StrikeToesUp * Ramp(u, 0.6f, 1f);
                toe = -g.HeelLift * 0.9f * (1f - Ramp(u, 0f, 0.3f));
            }
            table.Thigh[i] = thigh;
            table.Knee[i] = knee;
            // The foot's own angle keeps the sole at `roll` to the ground whatever the leg does.
            table.Foot[i] = thigh - knee + roll;
            table.Toe[i] = toe;
        }

        // Hips: as high as a planted leg reaches (the higher of two), flying in an arc between.
        var hips = table.Hips;
        for (int i = 0; i < Samples; i++)
        {
            float best = float.NaN;
            foreach (float offset in new[] { 0f, 0.5f })
            {
                float phi = Wrap((float)i / Samples + offset);
                if (phi < s) best = float.IsNaN(best) ? Stance(g, phi / s).HipHeight : MathF.Max(best, Stance(g, phi / s).HipHeight);
            }
            hips[i] = best;
        }
        FillFlights(hips, g.Cycle / Samples);
        for (int pass = 0; pass < 3; pass++)
        {
            var copy = (float[])hips.Clone();
            for (int i = 0; i < Samples; i++)
                hips[i] = 0.25f * copy[(i + Samples - 1) % Samples] + 0.5f * copy[i] + 0.25f * copy[(i + 1) % Samples];
        }
        for (int i = 0; i < Samples; i++) hips[i] -= HipJoint;
        return table;
    }

    // Runs of samples with no foot down become a ballistic arc between their neighbours.
    private static void FillFlights(float[] hips, float dt)
    {
        int n = hips.Length;
        if (Array.FindIndex(hips, float.IsNaN) < 0) return;
        if (Array.TrueForAll(hips, float.IsNaN)) { Array.Fill(hips, HipJoint); return; }
        for (int i = 0; i < n; i++)
        {
            if (!float.IsNaN(hips[i]) || !float.IsFinite(hips[(i + n - 1) % n])) continue;
            int end = i;
            while (float.IsNaN(hips[end % n])) end++;
            float a = hips[(i + n - 1) % n], b = hips[end % n];
            int count = end - i + 1;
            float flight = count * dt;
            for (int k = i; k < end; k++)
            {
                float x = (k - i + 1f) / count, t = x * flight;
                hips[k % n] = a + (b - a) * x + 0.5f * Gravity * t * (flight - t);
            }
        }
    }

    public static AnimationClip Locomotion(string name, Gait g)
    {
        var table = Tabulate(g);
        var clip = new AnimationClip(name, g.Cycle) { RootVelocity = new Vector3(0f, 0f, g.Speed) };
        float L = g.Cycle;
        float Phase(float t) => t / L;

        foreach (int side in new[] { -1, 1 })
        {
            float offset = side < 0 ? 0f : 0.5f;
            clip.Rotate(B.UpLeg(side), t => E(-Table.At(table.Thigh, Phase(t) + offset), 0f, side * 2f));
            clip.Rotate(B.Leg(side), t => E(Table.At(table.Knee, Phase(t) + offset)));
            clip.Rotate(B.Foot(side), t => E(Table.At(table.Foot, Phase(t) + offset), 0f, -side * 2f));
            clip.Rotate(B.ToeBase(side), t => E(Table.At(table.Toe, Phase(t) + offset)));

            // Each arm swings against the leg on its side: back while that leg reaches forward.
            clip.Rotate(B.Arm(side), t =>
            {
                float c = Cos01(Phase(t) + offset);
                return E(-(g.ArmForward - g.ArmSwing * c), 0f, side * (g.Running ? 9f : 6f));
            });
            clip.Rotate(B.ForeArm(side), t =>
            {
                float forward = 0.5f - 0.5f * Cos01(Phase(t) + offset);
                return E(-(g.Elbow + g.ElbowSwing * forward), g.Running ? -side * 12f : 0f);
            });
        }

        float mid = g.Stance * 0.5f;
        clip.Offset(B.Hips, t => new Vector3(-g.Sway * Cos01(Phase(t) - mid), Table.At(table.Hips, Phase(t)), 0f));
        // The pelvis turns with the leading leg and the shoulders turn against it.
        clip.Rotate(B.Hips, t => E(0f, g.Twist * Cos01(Phase(t)), 0f));
        clip.Rotate(B.Spine, t => E(g.Lean * 0.4f, -g.Twist * 0.5f * Cos01(Phase(t))));
        clip.Rotate(B.Spine1, t => E(g.Lean * 0.3f, -g.Twist * 0.5f * Cos01(Phase(t))));
        clip.Rotate(B.Spine2, t => E(g.Lean * 0.3f + (g.Running ? 1.5f * Cos01(2f * Phase(t)) : 0f), -g.Twist * 0.8f * Cos01(Phase(t))));
        clip.Rotate(B.Neck, t => E(-g.Lean * 0.4f, g.Twist * 0.6f * Cos01(Phase(t))));
        clip.Rotate(B.Head, t => E(-g.Lean * 0.5f, g.Twist * 0.5f * Cos01(Phase(t))));
        return clip;
    }

    /// <summary>Knees tucked, arms up and out; carries the take-off's run along at <paramref name="speed"/>.</summary>
    public static AnimationClip Jump(string name, float speed)
    {
        var clip = new AnimationClip(name, 0.6f, loop: false) { RootVelocity = new Vector3(0f, 0f, speed) };
        static float Tuck(float t) => Ramp(t, 0f, 0.35f);
        foreach (int side in new[] { -1, 1 })
        {
            float reach = side < 0 ? 65f : 48f; // one knee higher: a lively, uneven tuck
            clip.Rotate(B.UpLeg(side), t => E(-(12f + reach * Tuck(t)), 0f, side * 4f));
            clip.Rotate(B.Leg(side), t => E(30f + 70f * Tuck(t)));
            clip.Rotate(B.Foot(side), t => E(15f + 15f * Tuck(t)));
            clip.Rotate(B.Arm(side), t => E(-(20f + 55f * Tuck(t)), 0f, side * (15f + 25f * Tuck(t))));
            clip.Rotate(B.ForeArm(side), t => E(-(20f + 40f * Tuck(t))));
        }
        clip.Rotate(B.Spine, t => E(6f * Tuck(t)));
        clip.Rotate(B.Spine1, t => E(5f * Tuck(t)));
        clip.Rotate(B.Head, t => E(-8f * Tuck(t)));
        return clip;
    }
}
