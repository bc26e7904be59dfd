using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Raylib_cs;

namespace Cidade.Platform.Raylib.Rendering;

/// <summary>
/// The sun's depth as seen along its rays over a square of the city around the camera, for
/// the lighting shader to tell lit ground from ground something stands between it and the sun.
/// The square follows the camera (mostly ahead of it, where the player looks) in steps of
/// <see cref="Step"/> metres, a whole number of texels, so shadow edges do not crawl as the car
/// drives.
/// </summary>
/// <remarks>
/// What stands still (the buildings and props of the static batches) is drawn into a map of its
/// own only when the sun, the square or the batches move, and copied under the moving casters
/// (cars, the figure) each frame: drawing the city's depth costs the software rasteriser far
/// more than the copy. Where the GL cannot copy depth, everything is drawn every frame.
/// </remarks>
internal sealed class ShadowMap : IDisposable
{
    /// <summary>Half the side of the shadowed square in metres: a street and its buildings either side.</summary>
    public const float HalfWidth = 40f;

    /// <summary>
    /// The square moves in steps of this many metres, so the buildings' depth stays valid while
    /// the camera moves within one. Shadows fade out toward <see cref="Reach"/> from the focus,
    /// which the square always covers, so a step never shows.
    /// </summary>
    public const float Step = 4f;

    /// <summary>How far from the focus ahead of the camera the square always reaches, in metres.</summary>
    public const float Reach = HalfWidth - Step;

    /// <summary>How far ahead of the camera the focus lies, in metres.</summary>
    private const float Lead = 20f;

    /// <summary>The sun's eye stands this far back from the square along its rays; the depth range is twice it.</summary>
    private const float Back = 150f;

    private const string VertexSource = """
        #version 330
        layout(location = 0) in vec3 a_position;
        uniform mat4 u_lightMvp;
        void main() { gl_Position = u_lightMvp * vec4(a_position, 1.0); }
        """;

    private const string FragmentSource = """
        #version 330
        void main() { }
        """;

    /// <summary>A depth texture and the framebuffer that draws into it.</summary>
    private struct Target
    {
        public uint Framebuffer, Texture;
    }

    private uint program;
    private Target frameTarget, staticTarget;
    private int mvpLocation = -1, size;
    private bool failed, copyFailed;
    private Matrix4x4 viewProjection;
    private Vector3 center, right, up, focus;
    private (Vector3 Sun, Vector3 Center, int Size, long Statics) staticKey, wantedKey;
    private bool staticValid;

    /// <summary>World → shadow clip space of the map last drawn (row-vector convention).</summary>
    public Matrix4x4 ViewProjection => viewProjection;

    /// <summary>The depth texture last drawn into; 0 when none could be made.</summary>
    public uint Texture => frameTarget.Texture;

    /// <summary>Texels along a side of the map.</summary>
    public int Size => size;

    /// <summary>Metres of depth the map's 0..1 spans.</summary>
    public float DepthRange => 2f * Back - 1f;

    /// <summary>Metres one texel covers.</summary>
    public float TexelSize => 2f * HalfWidth / Math.Max(1, size);

    /// <summary>Where shadows are centred: the point ahead of the camera the square was placed around.</summary>
    public Vector3 Focus => focus;

    /// <summary>Whether the still casters' map must be drawn again (<see cref="BeginStatic"/>) before this frame's.</summary>
    public bool StaticStale => !staticValid || staticKey != wantedKey;

    /// <summary>
    /// Whether the still casters come from their own map, copied in by <see cref="BeginFrame"/>;
    /// false where the GL cannot copy depth, and the caller then draws them into the frame's map.
    /// </summary>
    public bool StaticCached => !copyFailed;

    /// <summary>
    /// Places the square around <paramref name="cameraPosition"/> for this frame, making or
    /// remaking the maps at <paramref name="mapSize"/> texels. <paramref name="staticVersion"/>
    /// changes whenever the still casters do. False when the GL refused the targets; the frame
    /// is then drawn without shadows.
    /// </summary>
    public bool Begin(int mapSize, Vector3 cameraPosition, Vector3 cameraForward, Vector3 sunDirection, long staticVersion)
    {
        if (failed) return false;
        if (!Ensure(mapSize)) return false;

        var dir = sunDirection;
        var upHint = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rotation = QuaternionX.LookRotation(dir, upHint);
        right = Vector3.Transform(Vector3.UnitX, rotation);
        up = Vector3.Transform(Vector3.UnitY, rotation);
        var flatForward = new Vector3(cameraForward.X, 0f, cameraForward.Z);
        flatForward = flatForward.LengthSquared() > 1e-6f ? Vector3.Normalize(flatForward) : Vector3.Zero;
        focus = cameraPosition + flatForward * Lead;
        // Whole steps of whole texels across the sun's view and along it: a still shadow stays
        // still while the square moves, and the still casters' depth stays valid within a step.
        float step = MathF.Max(1, MathF.Round(Step / TexelSize)) * TexelSize;
        float x = MathF.Round(Vector3.Dot(focus, right) / step) * step;
        float y = MathF.Round(Vector3.Dot(focus, up) / step) * step;
        float z = MathF.Round(Vector3.Dot(focus, dir) / step) * step;
        center = right * x + up * y + dir * z;
        viewProjection = ViewMath.View(center - dir * Back, rotation) * ViewMath.Orthographic(HalfWidth, 1f, 1f, 2f * Back);
        wantedKey = (dir, center, size, staticVersion);
        return true;
    }

    /// <summary>Binds the still casters' map, cleared, for drawing them; <see cref="EndStatic"/> when done.</summary>
    public void BeginStatic() => Bind(staticTarget, clear: true);

    /// <summary>The still casters' map now matches this frame's sun, square and batches.</summary>
    public void EndStatic()
    {
        staticKey = wantedKey;
        staticValid = true;
    }

    /// <summary>Binds this frame's map for the moving casters, holding the still casters' depth already (cleared where none is cached).</summary>
    public void BeginFrame()
    {
        bool copy = !copyFailed && staticValid;
        // The copy overwrites every texel: no clear before it.
        Bind(frameTarget, clear: !copy);
        if (!copy) return;
        if (!Gl.CopyDepth(staticTarget.Framebuffer, frameTarget.Framebuffer, size))
        {
            copyFailed = true;
            staticValid = false;
            Rlgl.ClearScreenBuffers();
            Log.Warning("shadow map: the GL cannot copy depth; the buildings' shadows are drawn anew every frame");
        }
        Rlgl.EnableFramebuffer(frameTarget.Framebuffer);
    }

    private void Bind(in Target target, bool clear)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(target.Framebuffer);
        Rlgl.Viewport(0, 0, size, size);
        if (clear) Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableShader(program);
    }

    /// <summary>Whether a box can throw a shadow into the square (it may stand outside it, up in the sun).</summary>
    public bool Reaches(Vector3 boxCenter, Vector3 boxExtents)
    {
        var d = boxCenter - center;
        float rx = MathF.Abs(boxExtents.X * right.X) + MathF.Abs(boxExtents.Y * right.Y) + MathF.Abs(boxExtents.Z * right.Z);
        float ry = MathF.Abs(boxExtents.X * up.X) + MathF.Abs(boxExtents.Y * up.Y) + MathF.Abs(boxExtents.Z * up.Z);
        return MathF.Abs(Vector3.Dot(d, right)) <= HalfWidth + rx && MathF.Abs(Vector3.Dot(d, up)) <= HalfWidth + ry;
    }

    /// <summary>Pose of the caster drawn next (row-vector matrix).</summary>
    public void SetModel(in Matrix4x4 localToWorld) =>
        Rlgl.SetUniformMatrix(mvpLocation, Matrix4x4.Transpose(localToWorld * viewProjection));

    /// <summary>Back to the window's target at its size.</summary>
    public void End(int width, int height)
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
    }

    private bool Ensure(int mapSize)
    {
        if (program == 0)
        {
            program = LightingShader.Compile(VertexSource, FragmentSource);
            if (program == 0) return Fail("the shadow shader did not compile");
            mvpLocation = LightingShader.Loc(program, "u_lightMvp");
        }
        if (frameTarget.Framebuffer != 0 && size == mapSize) return true;
        FreeTargets();
        staticValid = false;
        if (!Make(mapSize, out frameTarget, sampled: true) || !Make(mapSize, out staticTarget, sampled: false)) return false;
        size = mapSize;
        return true;
    }

    private bool Make(int mapSize, out Target target, bool sampled)
    {
        target = new Target { Texture = Rlgl.LoadTextureDepth(mapSize, mapSize, false), Framebuffer = Rlgl.LoadFramebuffer() };
        if (target.Texture == 0 || target.Framebuffer == 0) return Fail("the GL gave no depth texture for the shadow map");
        if (sampled && !Gl.CompareDepthFiltered(target.Texture)) return Fail("the GL would not filter the shadow map's depth comparisons");
        Rlgl.EnableFramebuffer(target.Framebuffer);
        Gl.NoColorBuffer();
        Rlgl.FramebufferAttach(target.Framebuffer, target.Texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Framebuffer);
        Rlgl.DisableFramebuffer();
        if (!complete) return Fail($"the shadow map's {mapSize}x{mapSize} depth target is incomplete");
        return true;
    }

    private bool Fail(string why)
    {
        failed = true;
        FreeTargets();
        Log.Error($"{why}; the sun throws no shadows this run");
        return false;
    }

    private void FreeTargets()
    {
        Free(ref frameTarget);
        Free(ref staticTarget);
        size = 0;
    }

    private static void Free(ref Target t)
    {
        // Unloading the framebuffer deletes the depth texture attached to it as well.
        if (t.Framebuffer != 0) Rlgl.UnloadFramebuffer(t.Framebuffer);
        else if (t.Texture != 0) Rlgl.UnloadTexture(t.Texture);
        t = default;
    }

    public void Dispose()
    {
        FreeTargets();
        if (program != 0) Rlgl.UnloadShaderProgram(program);
        program = 0;
    }
}
