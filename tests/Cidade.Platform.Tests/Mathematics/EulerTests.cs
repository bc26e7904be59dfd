/*
 * Checks the conversion between Euler angles in degrees and quaternions, where x is pitch, y is
 * yaw and z is roll. The direction and order of the turns are fixed first, then angles are sent to
 * a quaternion and back. Where several triples describe one rotation, the rotations are compared
 * instead of the angles. The QuaternionX wrappers and the yaw-only shortcut are held to the same
 * results.
 */
using System.Numerics;
using Cidade.Platform.Mathematics;

namespace Cidade.Platform.Tests.Mathematics;

public class EulerTests
{
    [Fact]
    public void Positive_yaw_turns_forward_toward_right()
    {
        Near.Equal(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Euler.FromDegrees(0f, 90f, 0f)));
        // A small turn must keep z positive while x grows: about (0.17, 0, 0.98) for 10 degrees.
        var small = Vector3.Transform(Vector3.UnitZ, Euler.FromDegrees(0f, 10f, 0f));
        Assert.True(small.X > 0f && small.Z > 0f);
    }

    [Theory]
    [InlineData(30f, 50f, 70f)]
    [InlineData(-80f, 10f, 170f)]
    [InlineData(45f, -135f, 90f)]
    public void Rotates_about_z_then_x_then_y(float x, float y, float z)
    {
        var q = Euler.FromDegrees(x, y, z);
        foreach (var v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(1f, -2f, 3f) })
        {
            // The three turns are about fixed axes, in the order z, x, y. Rotations do not
            // commute, so swapping any two of these steps would generally give another result.
            var stepwise = Vector3.Transform(v, QuaternionX.AngleAxis(z, Vector3.UnitZ));
            stepwise = Vector3.Transform(stepwise, QuaternionX.AngleAxis(x, Vector3.UnitX));
            stepwise = Vector3.Transform(stepwise, QuaternionX.AngleAxis(y, Vector3.UnitY));
            Near.Equal(stepwise, Vector3.Transform(v, q));
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 359f, 1f)]
    [InlineData(-30f, -90f, -45f)]
    [InlineData(85f, 200f, 300f)]
    [InlineData(275f, 45f, 180f)]
    [InlineData(0f, 720f + 33f, 0f)]
    public void Reads_back_the_same_angles_in_0_to_360(float x, float y, float z)
    {
        // Pitch stays within 90 degrees of level in these rows (275 is -85), so the triple is
        // unique up to full turns. Inputs such as -30 or 753 come back as 330 and 33, hence the
        // comparison by angle.
        var back = Euler.ToDegrees(Euler.FromDegrees(x, y, z));
        foreach (float a in new[] { back.X, back.Y, back.Z })
            Assert.True(a >= 0f && a < 360f, $"{a} outside [0, 360)");
        Near.SameAngle(x, back.X, 0.01f);
        Near.SameAngle(y, back.Y, 0.01f);
        Near.SameAngle(z, back.Z, 0.01f);
    }

    [Theory]
    [InlineData(90f, 30f, 0f)]
    [InlineData(-90f, 10f, 40f)]
    [InlineData(120f, 10f, 20f)]     // pitch past vertical reads back as another triple
    [InlineData(180f, 0f, 0f)]
    public void Any_angles_read_back_as_the_same_rotation(float x, float y, float z)
    {
        // At a pitch of 90 or -90, yaw and roll turn about the same line, so only their
        // combination survives. Past vertical, (120, 10, 20) is the same rotation as (60, 190,
        // 200).
        var q = Euler.FromDegrees(x, y, z);
        var back = Euler.ToDegrees(q);
        foreach (float a in new[] { back.X, back.Y, back.Z })
            Assert.True(a >= 0f && a < 360f, $"{a} outside [0, 360)");
        Near.SameRotation(q, Euler.FromDegrees(back), 0.05f);
    }

    [Fact]
    public void QuaternionX_Euler_delegates()
    {
        Near.SameRotation(Euler.FromDegrees(10f, 20f, 30f), QuaternionX.Euler(new Vector3(10f, 20f, 30f)), 1e-4f);
        var angles = QuaternionX.EulerAngles(QuaternionX.Euler(10f, 20f, 30f));
        Near.Equal(new Vector3(10f, 20f, 30f), angles, 0.01f);
    }

    [Fact]
    public void The_heading_alone_is_the_full_conversion_s_to_the_bit()
    {
        // The fixed seed makes a failing quaternion come up again on the next run.
        var random = new Random(7);
        var turns = new List<Quaternion>
        {
            Quaternion.Identity,
            Euler.FromDegrees(90f, 30f, 0f),   // pitched straight up: the roll folds into the heading
            Euler.FromDegrees(-90f, 200f, 15f),
            Euler.FromDegrees(0f, 359.99f, 0f),
            new(0.1f, 0.7f, -0.2f, 3f),          // not of unit length
        };
        // Components between -1 and 1 give quaternions of varied length, so the two paths must
        // also agree on input that is not normalized.
        for (int i = 0; i < 5000; i++)
            turns.Add(new Quaternion(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f));
        // Comparing bits is stricter than comparing floats: it tells 0 from -0 and lets identical
        // NaNs match.
        foreach (var q in turns)
            Assert.Equal(BitConverter.SingleToInt32Bits(Euler.ToDegrees(q).Y), BitConverter.SingleToInt32Bits(Euler.YawDegrees(q)));
    }
}
