using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Raylib_cs;

namespace Cidade.Platform.Raylib.Rendering;

/// <summary>
/// The sun's depth as seen along its rays over a square of the city around the camera, for
/// the lighting shader to tell lit ground from ground something stands between it and the sun.
/// The square follows the camera (mostly ahead of it, where the player looks) and moves in
/// whole texels so shadow edges do not crawl as the car drives.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    /// <summary>Half the side of the shadowed square in metres: a street and its buildings either side.</summary>
    public const float HalfWidth = 40f;

    /// <summary>How far ahead of the camera the square's centre lies, in metres.</summary>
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

    private uint program, framebuffer, texture;
    private int mvpLocation = -1, size;
    private bool failed;
    private Matrix4x4 viewProjection;
    private Vector3 center, right, up;

    /// <summary>World → shadow clip space of the map last drawn (row-vector convention).</summary>
    public Matrix4x4 ViewProjection => viewProjection;

    /// <summary>The depth texture last drawn into; 0 when none could be made.</summary>
    public uint Texture => texture;

    /// <summary>Texels along a side of the map.</summary>
    public int Size => size;

    /// <summary>Metres of depth the map's 0..1 spans.</summary>
    public float DepthRange => 2f * Back - 1f;

    /// <summary>Metres one texel covers.</summary>
    public float TexelSize => 2f * HalfWidth / Math.Max(1, size);

    /// <summary>
    /// Binds the map (made or remade at <paramref name="mapSize"/> texels) as the target, cleared,
    /// with the square placed around <paramref name="cameraPosition"/>. False when the GL refused
    /// the target; the frame is then drawn without shadows.
    /// </summary>
    public bool Begin(int mapSize, Vector3 cameraPosition, Vector3 cameraForward, Vector3 sunDirection)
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
        var focus = cameraPosition + flatForward * Lead;
        // Whole texels across the sun's view, so a still shadow stays still while the square moves.
        float texel = TexelSize;
        float x = MathF.Round(Vector3.Dot(focus, right) / texel) * texel;
        float y = MathF.Round(Vector3.Dot(focus, up) / texel) * texel;
        float z = Vector3.Dot(focus, dir);
        center = right * x + up * y + dir * z;
        viewProjection = ViewMath.View(center - dir * Back, rotation) * ViewMath.Orthographic(HalfWidth, 1f, 1f, 2f * Back);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableShader(program);
        return true;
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
        if (framebuffer != 0 && size == mapSize) return true;
        FreeTarget();
        texture = Rlgl.LoadTextureDepth(mapSize, mapSize, false);
        framebuffer = Rlgl.LoadFramebuffer();
        if (texture == 0 || framebuffer == 0) return Fail("the GL gave no depth texture for the shadow map");
        if (!Gl.CompareDepthFiltered(texture)) return Fail("the GL would not filter the shadow map's depth comparisons");
        Rlgl.EnableFramebuffer(framebuffer);
        Gl.NoColorBuffer();
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        if (!complete) return Fail($"the shadow map's {mapSize}x{mapSize} depth target is incomplete");
        size = mapSize;
        return true;
    }

    private bool Fail(string why)
    {
        failed = true;
        FreeTarget();
        Log.Error($"{why}; the sun throws no shadows this run");
        return false;
    }

    private void FreeTarget()
    {
        // Unloading the framebuffer deletes the depth texture attached to it as well.
        if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer);
        else if (texture != 0) Rlgl.UnloadTexture(texture);
        framebuffer = 0;
        texture = 0;
        size = 0;
    }

    public void Dispose()
    {
        FreeTarget();
        if (program != 0) Rlgl.UnloadShaderProgram(program);
        program = 0;
    }
}
