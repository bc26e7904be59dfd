/*
 * Pins the rotation conventions and edge cases of QuaternionX: angles in degrees, +z as forward,
 * +y as up, and a product that applies its right-hand factor first. Each test builds its inputs,
 * calls the helper and checks the result, mostly through Near, which accepts q and -q as the same
 * rotation. Results that must be identity for unusable input are compared exactly instead. The
 * tests don't depend on each other's order and share one immutable quarter turn.
 */
using System.Numerics;
using Cidade.Platform.Mathematics;

namespace Cidade.Platform.Tests.Mathematics;

public class QuaternionXTests
{
    /// <summary>
    /// Built with the AngleAxis under test, so other tests that use it rest on the first test,
    /// which checks it against System.Numerics.
    /// </summary>
    private static readonly Quaternion Yaw90 = QuaternionX.AngleAxis(90f, Vector3.UnitY);

    [Fact]
    public void Positive_turn_about_y_takes_forward_to_right()
    {
        // Built by System.Numerics from radians, which gives a reference that doesn't pass through
        // QuaternionX.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        Near.Equal(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, q));
        Near.Equal(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitX, q));
        Near.SameRotation(q, Yaw90);
    }

    [Fact]
    public void Product_applies_the_right_hand_factor_first()
    {
        var pitch = QuaternionX.AngleAxis(90f, Vector3.UnitX);   // +z toward -y (nose down)
        // The order shows in the result: pitch first takes +z to -y, which the yaw leaves alone.
        // The other way round, yaw would take +z to +x, which the pitch leaves alone, and the
        // product would end at +x.
        var both = Yaw90 * pitch;
        var stepwise = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, pitch), Yaw90);
        Near.Equal(stepwise, Vector3.Transform(Vector3.UnitZ, both));
        Near.Equal(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, both));
    }

    [Fact]
    public void LookRotation_along_x_is_a_quarter_yaw()
    {
        Near.SameRotation(Yaw90, QuaternionX.LookRotation(Vector3.UnitX));
        // A forward of length 5 and an explicit +y up must match the one-argument call, so length
        // has no effect and up defaults to +y.
        Near.SameRotation(Yaw90, QuaternionX.LookRotation(new Vector3(5f, 0f, 0f), Vector3.UnitY));
        Near.SameRotation(QuaternionX.AngleAxis(180f, Vector3.UnitY), QuaternionX.LookRotation(-Vector3.UnitZ));
        // A zero vector has no direction to look along, so the result must be exactly identity and
        // not NaN.
        Assert.Equal(Quaternion.Identity, QuaternionX.LookRotation(Vector3.Zero));
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 1f, 0f)]
    [InlineData(1f, 2f, 3f, 0f, 1f, 0f)]
    [InlineData(-4f, -1f, 0.5f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, 1f, 1f, 0f)]      // tilted up: a roll
    [InlineData(0.3f, -0.2f, -1f, 0.2f, 1f, 0.4f)]
    public void LookRotation_points_z_forward_and_y_toward_up(float fx, float fy, float fz, float ux, float uy, float uz)
    {
        var forward = new Vector3(fx, fy, fz);
        var up = new Vector3(ux, uy, uz);
        // Neither argument is unit length or perpendicular to the other in general. With forward
        // +z and up (1, 1, 0), the result must have its up at (0.707, 0.707, 0), a 45° roll.
        var q = QuaternionX.LookRotation(forward, up);

        Assert.Equal(1f, q.Length(), 4);
        Near.Equal(Vector3.Normalize(forward), QuaternionX.Forward(q));
        var qUp = QuaternionX.Up(q);
        Assert.Equal(0f, Vector3.Dot(qUp, Vector3.Normalize(forward)), 4);
        // The up it gives is the requested up with its forward part removed.
        Near.Equal(Vector3.Normalize(MathX.ProjectOnPlane(up, forward)), qUp);
        // A proper rotation: right, up, forward keep their handedness.
        Near.Equal(QuaternionX.Right(q), Vector3.Cross(qUp, QuaternionX.Forward(q)));
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -3f, 0f)]
    public void LookRotation_with_up_along_forward_still_looks_forward(float fx, float fy, float fz)
    {
        var forward = new Vector3(fx, fy, fz);
        var q = QuaternionX.LookRotation(forward, Vector3.UnitY);
        // With up parallel to forward their cross product is zero and the roll is undefined, so
        // only the forward axis is checked.
        Near.Equal(Vector3.Normalize(forward), QuaternionX.Forward(q));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-45f, 200f, 0f)]
    [InlineData(80f, 359f, -170f)]
    [InlineData(300f, 90f, 45f)]
    public void LookRotation_rebuilds_an_Euler_rotation_from_its_axes(float x, float y, float z)
    {
        var q = QuaternionX.Euler(x, y, z);
        // Two perpendicular axes fix the whole rotation, because the third is their cross product.
        // Angles outside ±90°, such as a 300° pitch, must therefore survive although the Euler
        // numbers themselves aren't recovered.
        var rebuilt = QuaternionX.LookRotation(QuaternionX.Forward(q), QuaternionX.Up(q));
        Near.SameRotation(q, rebuilt, 0.05f);
    }

    [Fact]
    public void Slerp_and_Lerp_clamp_t_and_take_the_short_way()
    {
        var yaw45 = QuaternionX.AngleAxis(45f, Vector3.UnitY);
        // Halfway is the one point between the ends where a normalised linear blend matches the
        // spherical one, so both can be held to 45°.
        Near.SameRotation(yaw45, QuaternionX.Slerp(Quaternion.Identity, Yaw90, 0.5f));
        Near.SameRotation(yaw45, QuaternionX.Lerp(Quaternion.Identity, Yaw90, 0.5f));
        // A t of 3 must count as 1, and a t of -1 as 0.
        Near.SameRotation(Yaw90, QuaternionX.Slerp(Quaternion.Identity, Yaw90, 3f));
        Near.SameRotation(Quaternion.Identity, QuaternionX.Lerp(Quaternion.Identity, Yaw90, -1f));

        // -q is the same rotation: interpolating to it must not go the long way round.
        Near.SameRotation(yaw45, QuaternionX.Slerp(Quaternion.Identity, -Yaw90, 0.5f));
        // Checks normalisation as well as the sign: the plain blend at 0.3 is only about 0.94 long
        // even after -Yaw90 is flipped to the near side.
        Assert.Equal(1f, QuaternionX.Lerp(Quaternion.Identity, -Yaw90, 0.3f).Length(), 5);

        // Without the clamp, t = 2 carries the 90° turn on to 180°.
        Near.SameRotation(QuaternionX.AngleAxis(180f, Vector3.UnitY), QuaternionX.SlerpUnclamped(Quaternion.Identity, Yaw90, 2f));
        var tiny = QuaternionX.AngleAxis(0.01f, Vector3.UnitX);
        // Nearly equal rotations make the sine a slerp divides by almost zero. The tolerance is
        // tightened to 0.001° because the default 0.01° would also accept either end point, each
        // 0.005° from the middle.
        Near.SameRotation(QuaternionX.AngleAxis(0.005f, Vector3.UnitX), QuaternionX.Slerp(Quaternion.Identity, tiny, 0.5f), 0.001f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 90f)]
    [InlineData(180f, 180f)]
    [InlineData(270f, 90f)]
    [InlineData(-30f, 30f)]
    public void Angle_between_rotations(float yaw, float expected)
    {
        var q = QuaternionX.AngleAxis(yaw, Vector3.UnitY);
        // The angle is the shorter way round, within 0 to 180, so 270° reads as 90 and -30° as 30.
        Assert.Equal(expected, QuaternionX.Angle(Quaternion.Identity, q), 2);
        Assert.Equal(expected, QuaternionX.Angle(Quaternion.Identity, -q), 2);
    }

    [Fact]
    public void RotateTowards_turns_by_at_most_the_step_and_lands_on_the_target()
    {
        var step = QuaternionX.RotateTowards(Quaternion.Identity, Yaw90, 30f);
        Assert.Equal(30f, QuaternionX.Angle(Quaternion.Identity, step), 2);
        Assert.Equal(60f, QuaternionX.Angle(step, Yaw90), 2);
        // A step larger than the 90° gap must stop at the target. The zero tolerance demands that
        // the remaining angle reads as exactly 0.
        Near.SameRotation(Yaw90, QuaternionX.RotateTowards(Quaternion.Identity, Yaw90, 100f), 0f);
        // With no gap left, a step taken as a fraction of the gap would divide by zero.
        Near.SameRotation(Yaw90, QuaternionX.RotateTowards(Yaw90, Yaw90, 1f), 0f);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f)]       // opposite
    [InlineData(0f, 1f, 0f, 0f, -2f, 0f)]       // opposite, along the fallback axis
    [InlineData(0f, 1f, 0f, 1f, 1f, 0f)]
    [InlineData(1f, 2f, 3f, -3f, 0.5f, 2f)]
    [InlineData(1f, 2f, 3f, 2f, 4f, 6f)]        // same direction
    public void FromToRotation_carries_one_direction_onto_the_other(float ax, float ay, float az, float bx, float by, float bz)
    {
        var from = new Vector3(ax, ay, az);
        var to = new Vector3(bx, by, bz);
        var q = QuaternionX.FromToRotation(from, to);
        // Opposite directions have no single turning axis, since any perpendicular one will do.
        // The test therefore checks where the direction lands and not which rotation was picked.
        Near.Equal(Vector3.Normalize(to), Vector3.Transform(Vector3.Normalize(from), q));
        Assert.Equal(1f, q.Length(), 5);
    }

    [Fact]
    public void Degenerate_inputs_give_identity()
    {
        Assert.Equal(Quaternion.Identity, QuaternionX.FromToRotation(Vector3.Zero, Vector3.UnitX));
        Assert.Equal(Quaternion.Identity, QuaternionX.AngleAxis(40f, Vector3.Zero));
        // The default quaternion is all zeros, w included, so it has no inverse.
        Assert.Equal(Quaternion.Identity, QuaternionX.Inverse(default));
        // Comparisons with NaN are false, so a plain "length below a minimum" check would let this
        // value through.
        Assert.Equal(Quaternion.Identity, QuaternionX.NormalizeSafe(new Quaternion(float.NaN, 0f, 0f, 1f)));
    }

    [Fact]
    public void Inverse_undoes_and_ToAngleAxis_reads_back()
    {
        var q = QuaternionX.Euler(20f, 130f, -40f);
        Near.SameRotation(Quaternion.Identity, q * QuaternionX.Inverse(q));
        // Scaling by 3 leaves the rotation it stands for unchanged, so the inverse must still undo
        // the unscaled q.
        Near.SameRotation(Quaternion.Identity, QuaternionX.Inverse(q * 3f) * q);

        var axis = Vector3.Normalize(new Vector3(1f, -2f, 0.5f));
        // The half angle is 125°, whose cosine is negative. To report at most 180° the reading has
        // to be that of -q, which turns the axis round.
        QuaternionX.ToAngleAxis(QuaternionX.AngleAxis(250f, axis), out float degrees, out Vector3 back);
        // 250° about axis is 110° about -axis.
        Assert.Equal(110f, degrees, 2);
        Near.Equal(-axis, back);
    }
}
