using System.Numerics;
using Cidade.Platform.Rendering;
using Color = Cidade.Platform.Rendering.Color;
using Raylib_cs;

namespace Cidade.Platform.Raylib.Rendering;

/// <summary>
/// The sky: one screen-filling triangle on the far plane, drawn after the opaque geometry so
/// the depth test leaves only the uncovered pixels to shade. Colour by the view ray's
/// elevation: horizon colour at the horizon up to the top colour at about 60°, fog colour
/// just below the horizon so fully fogged ground meets it without a seam.
/// </summary>
internal sealed class SkyShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        uniform vec3 u_forward;
        uniform vec3 u_right;
        uniform vec3 u_up;
        out vec3 v_ray;
        void main()
        {
            vec2 p = vec2(float((gl_VertexID & 1) << 2) - 1.0, float((gl_VertexID & 2) << 1) - 1.0);
            v_ray = u_forward + p.x * u_right + p.y * u_up;
            gl_Position = vec4(p, 1.0, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 v_ray;
        uniform vec3 u_top;
        uniform vec3 u_horizon;
        uniform vec3 u_fogColor;
        out vec4 fragColor;
        void main()
        {
            float s = normalize(v_ray).y;
            float t = clamp(s * 1.1547, 0.0, 1.0);
            vec3 sky = mix(u_horizon, u_top, t * (2.0 - t));
            vec3 below = mix(u_horizon, u_fogColor, clamp(-s * 19.1, 0.0, 1.0));
            fragColor = vec4(s >= 0.0 ? sky : below, 1.0);
        }
        """;

    private readonly uint program;
    private readonly uint emptyVao;
    private readonly int forward, right, up, top, horizon, fogColor;

    public SkyShader()
    {
        program = LightingShader.Compile(VertexSource, FragmentSource);
        if (program == 0) throw new InvalidOperationException("the sky shader did not compile; see the log above");
        forward = LightingShader.Loc(program, "u_forward");
        right = LightingShader.Loc(program, "u_right");
        up = LightingShader.Loc(program, "u_up");
        top = LightingShader.Loc(program, "u_top");
        horizon = LightingShader.Loc(program, "u_horizon");
        fogColor = LightingShader.Loc(program, "u_fogColor");
        // Core GL draws nothing without a vertex array, even one with no attributes.
        emptyVao = Rlgl.LoadVertexArray();
    }

    /// <summary>
    /// Fills every pixel the depth buffer still holds at the far plane. <paramref name="tanHalfX"/>
    /// and <paramref name="tanHalfY"/> span the view (an orthographic camera passes a nominal angle).
    /// </summary>
    public void Draw(RenderSettings s, Quaternion cameraRotation, float tanHalfX, float tanHalfY)
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, cameraRotation);
        var rgt = Vector3.Transform(Vector3.UnitX, cameraRotation) * tanHalfX;
        var upv = Vector3.Transform(Vector3.UnitY, cameraRotation) * tanHalfY;
        Rlgl.EnableShader(program);
        LightingShader.Vec3(forward, fwd);
        LightingShader.Vec3(right, rgt);
        LightingShader.Vec3(up, upv);
        LightingShader.Vec3(top, Rgb(s.SkyTopColor));
        LightingShader.Vec3(horizon, Rgb(s.SkyHorizonColor));
        LightingShader.Vec3(fogColor, Rgb(s.FogColor));
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableVertexArray(emptyVao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexArray(emptyVao);
        Rlgl.UnloadShaderProgram(program);
    }

    private static Vector3 Rgb(Platform.Rendering.Color c) => new(float.IsFinite(c.R) ? c.R : 0f, float.IsFinite(c.G) ? c.G : 0f, float.IsFinite(c.B) ? c.B : 0f);
}
