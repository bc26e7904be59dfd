/*
 * Asks SceneRenderer.ShadowSeen about single boxes, given one fixed camera and a sun direction
 * that varies. Cases feeds the ordinary situations to the theory, and the last test covers a level
 * sun and a NaN one. A sun vector is the way the light travels, so shadows are thrown along it.
 */
using System.Numerics;
using Cidade.Platform.Raylib.Rendering;

namespace Cidade.Window.Tests.Rendering;

/// <summary>Which casters the shadow map takes: those whose shadow can fall where the camera looks.</summary>
public class ShadowCasterSelectionTests
{
    // The camera stands 1.7 m up at the origin looking along +z.
    private static readonly Vector3 Eye = new(0f, 1.7f, 0f);
    private static readonly Frustum View = new(ViewMath.View(Eye, Quaternion.Identity) * ViewMath.Perspective(60f, 16f / 9f, 0.3f, 1000f));

    private static readonly Vector3 SunFromBehind = Vector3.Normalize(new Vector3(0f, -1f, 1f));
    private static readonly Vector3 SunFromAhead = Vector3.Normalize(new Vector3(0f, -1f, -1f));
    private static readonly Vector3 SunOverhead = new(0f, -1f, 0f);
    /// <summary>
    /// Light drops 0.18 for each unit across, so a car 1.4 tall shades about 7.8 units of level
    /// ground.
    /// </summary>
    private static readonly Vector3 LowSunFromTheLeft = Vector3.Normalize(new Vector3(1f, -0.18f, 0f));

    public static TheoryData<string, Vector3, Vector3, bool> Cases() => new()
    {
        { "a car ahead, in view itself", new Vector3(0f, 0.7f, 15f), SunOverhead, true },
        { "a building behind, its shadow thrown forward into view", new Vector3(0f, 10f, -12f), SunFromBehind, true },
        { "a building behind, its shadow thrown further back", new Vector3(0f, 10f, -12f), SunFromAhead, false },
        { "a car behind under a high sun", new Vector3(0f, 0.7f, -15f), SunOverhead, false },
        { "a car far out to the left under a low sun from the left", new Vector3(-30f, 0.7f, 4f), LowSunFromTheLeft, true },
        { "a car far out to the right under a low sun from the left", new Vector3(30f, 0.7f, 4f), LowSunFromTheLeft, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_caster_is_drawn_when_its_shadow_can_be_seen(string what, Vector3 center, Vector3 sun, bool drawn)
    {
        // The height of the centre picks the size: at y = 10 a building from 0 to 20, at y = 0.7 a
        // car from 0 to 1.4, both standing on y = 0.
        var extents = center.Y > 5f ? new Vector3(6f, 10f, 6f) : new Vector3(1f, 0.7f, 2f);
        Assert.True(SceneRenderer.ShadowSeen(center, extents, View, sun, Eye) == drawn, $"{what}: expected drawn = {drawn}");
    }

    [Fact]
    public void A_sun_along_the_horizon_or_a_broken_one_keeps_every_caster_in_view_reach()
    {
        // The sweep is as long as the longest shadow followed: nothing that could shade the view is lost.
        Assert.True(SceneRenderer.ShadowSeen(new Vector3(0f, 2f, -40f), Vector3.One, View, new Vector3(0f, 0f, 1f), Eye));
        // This box is in view by itself, so a NaN direction must not turn into a rejection.
        Assert.True(SceneRenderer.ShadowSeen(new Vector3(0f, 0.7f, 15f), Vector3.One, View, new Vector3(float.NaN, -1f, 0f), Eye));
    }
}
