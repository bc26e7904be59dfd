using System.Numerics;
using System.Text;
using Cidade.Platform.Core;
using Raylib_cs;

namespace Cidade.Platform.Raylib.Rendering;

/// <summary>
/// The one lighting shader of the 3D pass: sun (Lambert and a small highlight), flat ambient
/// plus a little sky/ground hemisphere light, up to <see cref="MaxLights"/> point, spot or
/// extra directional lights per draw shaded per pixel and up to <see cref="MaxVertexLights"/>
/// more shaded per vertex, emission, an unlit switch, linear fog by view depth and, where the
/// frame has a <see cref="ShadowMap"/>, the sun held back where the map says something stands in its way.
/// Lighting is done in our world frame; only the projection knows OpenGL's.
/// </summary>
/// <remarks>
/// Tuned for the software rasteriser these machines have, where a branch costs both sides and
/// a uniform array read at a variable index makes every fragment copy the arrays: the sun,
/// ambient and highlight are per vertex (faces are flat or finely split, so it looks the
/// same); the fog depth is interpolated (view depth is linear across a triangle, distance is
/// not); and the same source is compiled once per pair of light counts with the loops
/// unrolled, each draw binding the variant for the lights that reach it.
/// </remarks>
internal sealed class LightingShader : IDisposable
{
    public const int MaxLights = 8;
    public const int MaxVertexLights = 4;
    public const uint PositionLocation = 0, NormalLocation = 1, ColorLocation = 2, EmissionLocation = 3, SurfaceLocation = 4;

    // LIGHTS, VLIGHTS and SHADOWS are defined in front of this per variant.
    private const string VertexSource = """
        layout(location = 0) in vec3 a_position;
        layout(location = 1) in vec3 a_normal;
        layout(location = 2) in vec4 a_color;
        layout(location = 3) in vec3 a_emission;
        layout(location = 4) in vec2 a_surface;
        uniform mat4 u_viewProj;
        uniform mat4 u_model;
        uniform mat4 u_normalMatrix;
        uniform vec4 u_color;
        uniform vec3 u_emission;
        uniform vec2 u_surface;
        uniform vec3 u_cameraPos;
        uniform vec3 u_cameraForward;
        uniform vec3 u_sunDir;
        uniform vec3 u_sunColor;
        uniform vec3 u_ambient;
        uniform vec3 u_skyLight;
        uniform vec3 u_groundLight;
        #if SHADOWS
        uniform mat4 u_shadowMatrix;
        uniform vec2 u_shadowBias;
        out vec3 v_shadow;
        out vec3 v_sun;
        #endif
        #if VLIGHTS > 0
        uniform vec4 u_vlightPos[VLIGHTS];
        uniform vec4 u_vlightColor[VLIGHTS];
        uniform vec4 u_vlightDir[VLIGHTS];
        #endif
        #if LIGHTS > 0
        out vec3 v_world;
        out vec3 v_normal;
        out vec3 v_tint;
        #endif
        out vec4 v_base;
        out float v_depth;
        void main()
        {
            vec4 world = u_model * vec4(a_position, 1.0);
            vec3 n = normalize(mat3(u_normalMatrix) * a_normal);
            vec2 surface = max(u_surface, a_surface);
            vec3 toEye = u_cameraPos - world.xyz;
            float ndl = max(dot(n, -u_sunDir), 0.0);
            vec3 h = normalize(normalize(toEye) - u_sunDir);
            float power = mix(8.0, 256.0, surface.y * surface.y);
            vec3 highlight = u_sunColor * (pow(max(dot(n, h), 0.0), power) * surface.y * 0.6 * ndl);
            vec3 light = u_ambient + mix(u_groundLight, u_skyLight, n.y * 0.5 + 0.5);
        #if !SHADOWS
            light += u_sunColor * ndl;
        #endif
        #if VLIGHTS > 0
            // The coarse lights: the same falloff and cone as per pixel, once per vertex.
            for (int i = 0; i < VLIGHTS; i++)
            {
                vec4 pos = u_vlightPos[i];
                vec4 dir = u_vlightDir[i];
                vec3 d = pos.xyz - world.xyz;
                float d2 = dot(d, d);
                vec3 l = d * inversesqrt(max(d2, 1e-6));
                float k = clamp(1.0 - d2 * pos.w, 0.0, 1.0);
                float att = k * k * smoothstep(dir.w, mix(dir.w, 1.0, 0.35), dot(-l, dir.xyz));
                light += u_vlightColor[i].rgb * (att * max(dot(n, l), 0.0));
            }
        #endif
            // Unlit surfaces show their colour as it is, with no light added.
            float lit = 1.0 - step(0.5, surface.x);
            vec4 color = u_color * a_color;
            // Everything but the per-pixel terms is summed here, so the rasteriser carries one
            // colour across the triangle instead of the light, the tint and the additions apart.
            vec3 add = u_emission + a_emission;
        #if SHADOWS
            // The sun's share is kept apart for the fragment to hold back in shadow. The point
            // looked up is pushed off the surface along its normal so a face does not shade itself.
            v_sun = (color.rgb * u_sunColor * ndl + highlight) * lit;
            v_shadow = (u_shadowMatrix * vec4(world.xyz + n * u_shadowBias.x, 1.0)).xyz;
        #else
            add += highlight * lit;
        #endif
            v_base = vec4(color.rgb * mix(vec3(1.0), light, lit) + add, color.a);
        #if LIGHTS > 0
            v_world = world.xyz;
            v_normal = n * lit;
            v_tint = color.rgb;
        #endif
            v_depth = dot(-toEye, u_cameraForward);
            gl_Position = u_viewProj * world;
        }
        """;

    // LIGHTS and SHADOWS are defined in front of this per variant.
    private const string FragmentSource = """
        in vec4 v_base;
        in float v_depth;
        uniform vec3 u_fogColor;
        uniform vec2 u_fog;
        #if LIGHTS > 0
        in vec3 v_world;
        in vec3 v_normal;
        in vec3 v_tint;
        uniform vec4 u_lightPos[LIGHTS];
        uniform vec4 u_lightColor[LIGHTS];
        uniform vec4 u_lightDir[LIGHTS];
        #endif
        #if SHADOWS
        in vec3 v_shadow;
        in vec3 v_sun;
        uniform sampler2DShadow u_shadowMap;
        uniform vec3 u_shadowTexel;
        // The shadowed point in map coordinates and 1 / the reach around it the square always covers.
        uniform vec3 u_shadowFocus;
        #endif
        out vec4 fragColor;
        void main()
        {
            vec3 rgb = v_base.rgb;
        #if SHADOWS
            // One filtered comparison: the GL blends the four nearest texels' answers, so the
            // edge fades across a texel instead of stepping, for the price of four plain looks
            // (more looks cost the software rasteriser a millisecond or two a frame). Toward the
            // reach the square always covers around the shadowed point the shadow fades out, so
            // neither the square's border nor its steps as it follows the camera ever show.
            float depthRef = v_shadow.z - u_shadowTexel.z;
            float sun = texture(u_shadowMap, vec3(v_shadow.xy, depthRef));
            vec2 rim = abs(v_shadow.xy - u_shadowFocus.xy) * u_shadowFocus.z;
            sun = mix(sun, 1.0, smoothstep(0.8, 1.0, max(rim.x, rim.y)));
            rgb += v_sun * sun;
        #endif
        #if LIGHTS > 0
            vec3 n = v_normal;
            vec3 light = vec3(0.0);
            for (int i = 0; i < LIGHTS; i++)
            {
                // Point: w of the direction is below −1 so the cone never cuts. Directional:
                // the position lies far back along the direction and 1/range² is 0.
                vec4 pos = u_lightPos[i];
                vec4 dir = u_lightDir[i];
                vec3 d = pos.xyz - v_world;
                float d2 = dot(d, d);
                vec3 l = d * inversesqrt(max(d2, 1e-6));
                float k = clamp(1.0 - d2 * pos.w, 0.0, 1.0);
                float att = k * k * smoothstep(dir.w, mix(dir.w, 1.0, 0.35), dot(-l, dir.xyz));
                light += u_lightColor[i].rgb * (att * max(dot(n, l), 0.0));
            }
            rgb += v_tint * light;
        #endif
            float fog = clamp((v_depth - u_fog.x) * u_fog.y, 0.0, 1.0);
            fragColor = vec4(mix(rgb, u_fogColor, fog), v_base.a);
        }
        """;

    private sealed class Variant
    {
        public uint Id;
        public int ViewProj, Model, NormalMatrix, Color, Emission, Surface, CameraPos, CameraForward, SunDir, SunColor,
            Ambient, SkyLight, GroundLight, FogColor, Fog, LightPos, LightColor, LightDir, VLightPos, VLightColor, VLightDir,
            ShadowMatrix, ShadowMap, ShadowBias, ShadowTexel, ShadowFocus;
        public int FrameStamp = -1;
        public uint Lights, VertexLights;
    }

    private const int Variants = (MaxLights + 1) * (MaxVertexLights + 1) * 2;

    /// <summary>The texture unit the shadow map is bound to while the lighting shader draws.</summary>
    private const int ShadowUnit = 1;

    /// <summary>Shadow depth is compared this far (metres) short of the surface, against acne on faces lit at a slant.</summary>
    private const float ShadowDepthBias = 0.08f;

    /// <summary>Texels the looked-up point is pushed out along the surface normal.</summary>
    private const float ShadowNormalTexels = 1.5f;
    private readonly Variant?[] variants = new Variant?[Variants];
    private readonly bool[] failed = new bool[Variants];
    private readonly Vector4[] drawPos = new Vector4[MaxLights], drawColor = new Vector4[MaxLights], drawDir = new Vector4[MaxLights];
    private readonly Vector4[] vertexPos = new Vector4[MaxVertexLights], vertexColor = new Vector4[MaxVertexLights], vertexDir = new Vector4[MaxVertexLights];
    private Variant? current;
    private FrameLighting? frame;
    private ShadowMap? shadows;
    private Matrix4x4 viewProjection;
    private int frameStamp;

    public LightingShader()
    {
        // Compile the plain variant now so a broken driver shows at start, not mid-game.
        if (Get(0, 0, false) is null) throw new InvalidOperationException("the lighting shader did not compile; see the log above");
    }

    /// <summary>
    /// Starts a frame's draws with its lights and, when <paramref name="shadowMap"/> is given, the
    /// sun's shadow map just drawn (bound until <see cref="EndFrame"/>).
    /// </summary>
    public void BeginFrame(FrameLighting lighting, Matrix4x4 viewProj, ShadowMap? shadowMap = null)
    {
        frame = lighting;
        shadows = shadowMap is { Texture: not 0 } ? shadowMap : null;
        if (shadows is not null)
        {
            Rlgl.ActiveTextureSlot(ShadowUnit);
            Rlgl.EnableTexture(shadows.Texture);
            Rlgl.ActiveTextureSlot(0);
        }
        viewProjection = viewProj;
        frameStamp++;
        current = null;
    }

    /// <summary>
    /// Binds the variant for the frame's pixel lights named by <paramref name="lightMask"/> (its
    /// first <see cref="MaxLights"/> bits set) and vertex lights named by
    /// <paramref name="vertexMask"/>, with this frame's uniforms and those lights loaded.
    /// </summary>
    public unsafe void Use(uint lightMask, uint vertexMask = 0)
    {
        var f = frame ?? throw new InvalidOperationException("BeginFrame first");
        int n = 0, nv = 0;
        for (int i = 0; i < f.LightCount && n < MaxLights; i++)
            if ((lightMask & (1u << i)) != 0) n++;
        for (int i = 0; i < f.VertexLightCount && nv < MaxVertexLights; i++)
            if ((vertexMask & (1u << i)) != 0) nv++;
        var v = Get(n, nv, shadows is not null) ?? Get(n, nv, false);
        if (v is null)
        {
            // That variant would not compile: draw without point lights rather than not at all.
            v = variants[0]!;
            n = 0;
            nv = 0;
        }
        if (!ReferenceEquals(v, current))
        {
            Rlgl.EnableShader(v.Id);
            current = v;
        }
        if (v.FrameStamp != frameStamp)
        {
            v.FrameStamp = frameStamp;
            v.Lights = ~lightMask; // force the uploads below
            v.VertexLights = ~vertexMask;
            Rlgl.SetUniformMatrix(v.ViewProj, Matrix4x4.Transpose(viewProjection));
            Vec3(v.CameraPos, f.CameraPosition);
            Vec3(v.CameraForward, f.CameraForward);
            Vec3(v.SunDir, f.SunDirection);
            Vec3(v.SunColor, f.SunColor);
            Vec3(v.Ambient, f.Ambient);
            Vec3(v.SkyLight, f.SkyLight);
            Vec3(v.GroundLight, f.GroundLight);
            Vec3(v.FogColor, f.FogColor);
            Vec2(v.Fog, new Vector2(f.FogStart, f.FogInverseRange));
            if (shadows is not null && v.ShadowMap >= 0) LoadShadowUniforms(v, shadows);
        }
        if (nv > 0 && v.VertexLights != vertexMask)
        {
            v.VertexLights = vertexMask;
            int j = 0;
            for (int i = 0; i < f.VertexLightCount && j < nv; i++)
            {
                if ((vertexMask & (1u << i)) == 0) continue;
                vertexPos[j] = f.VertexLightPosition[i];
                vertexColor[j] = f.VertexLightColor[i];
                vertexDir[j] = f.VertexLightDirection[i];
                j++;
            }
            fixed (Vector4* p = vertexPos) Rlgl.SetUniform(v.VLightPos, p, (int)ShaderUniformDataType.Vec4, nv);
            fixed (Vector4* p = vertexColor) Rlgl.SetUniform(v.VLightColor, p, (int)ShaderUniformDataType.Vec4, nv);
            fixed (Vector4* p = vertexDir) Rlgl.SetUniform(v.VLightDir, p, (int)ShaderUniformDataType.Vec4, nv);
        }
        if (n == 0 || v.Lights == lightMask) return;
        v.Lights = lightMask;
        int k = 0;
        for (int i = 0; i < f.LightCount && k < n; i++)
        {
            if ((lightMask & (1u << i)) == 0) continue;
            drawPos[k] = f.LightPosition[i];
            drawColor[k] = f.LightColor[i];
            drawDir[k] = f.LightDirection[i];
            k++;
        }
        fixed (Vector4* p = drawPos) Rlgl.SetUniform(v.LightPos, p, (int)ShaderUniformDataType.Vec4, n);
        fixed (Vector4* p = drawColor) Rlgl.SetUniform(v.LightColor, p, (int)ShaderUniformDataType.Vec4, n);
        fixed (Vector4* p = drawDir) Rlgl.SetUniform(v.LightDir, p, (int)ShaderUniformDataType.Vec4, n);
    }

    /// <summary>
    /// Binds the variant for <paramref name="lights"/> pixel and <paramref name="vertexLights"/>
    /// vertex lights in the frame begun (shadowed when it has a shadow map), compiling it if need
    /// be, for a rehearsal draw; the lights' own uniforms are left as they are. False when it
    /// does not compile.
    /// </summary>
    public bool UseForRehearsal(int lights, int vertexLights)
    {
        if (frame is null) throw new InvalidOperationException("BeginFrame first");
        var v = Get(Math.Clamp(lights, 0, MaxLights), Math.Clamp(vertexLights, 0, MaxVertexLights), shadows is not null);
        if (v is null) return false;
        Rlgl.EnableShader(v.Id);
        current = v;
        v.FrameStamp = -1; // the real draws load their uniforms afresh
        Rlgl.SetUniformMatrix(v.ViewProj, Matrix4x4.Transpose(viewProjection));
        if (shadows is not null && v.ShadowMap >= 0) LoadShadowUniforms(v, shadows);
        return true;
    }

    private static unsafe void LoadShadowUniforms(Variant v, ShadowMap map)
    {
        // Shadow clip space to texture space: x, y and depth from −1..1 to 0..1.
        var toTexture = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);
        Rlgl.SetUniformMatrix(v.ShadowMatrix, Matrix4x4.Transpose(map.ViewProjection * toTexture));
        int unit = ShadowUnit;
        Rlgl.SetUniform(v.ShadowMap, &unit, (int)ShaderUniformDataType.Int, 1);
        Vec2(v.ShadowBias, new Vector2(map.TexelSize * ShadowNormalTexels, 0f));
        float half = 0.5f / Math.Max(1, map.Size);
        Vec3(v.ShadowTexel, new Vector3(half, half, ShadowDepthBias / map.DepthRange));
        var focus = Vector4.Transform(new Vector4(map.Focus, 1f), map.ViewProjection);
        Vec3(v.ShadowFocus, new Vector3(focus.X * 0.5f + 0.5f, focus.Y * 0.5f + 0.5f, 2f * ShadowWindow.HalfWidth / ShadowWindow.Reach));
    }

    /// <summary>Pose of what is drawn next (row-vector matrix) and its normal matrix.</summary>
    public void SetModel(in Matrix4x4 localToWorld)
    {
        var v = current!;
        Rlgl.SetUniformMatrix(v.Model, Matrix4x4.Transpose(localToWorld));
        // Normals take the inverse transpose; handing the inverse over untransposed is exactly that.
        Rlgl.SetUniformMatrix(v.NormalMatrix, Matrix4x4.Invert(localToWorld, out var inv) ? inv : Matrix4x4.Identity);
    }

    public void SetModelIdentity()
    {
        var v = current!;
        Rlgl.SetUniformMatrix(v.Model, Matrix4x4.Identity);
        Rlgl.SetUniformMatrix(v.NormalMatrix, Matrix4x4.Identity);
    }

    /// <summary>Material of what is drawn next (white and neutral for static batches, which carry it per vertex).</summary>
    public void SetMaterial(Vector4 baseColor, Vector3 emissionColor, bool unlit, float smoothness)
    {
        var v = current!;
        Vec4(v.Color, baseColor);
        Vec3(v.Emission, emissionColor);
        Vec2(v.Surface, new Vector2(unlit ? 1f : 0f, smoothness));
    }

    public void End()
    {
        Rlgl.DisableShader();
        current = null;
    }

    /// <summary>Ends the frame's draws: the shadow map leaves its texture unit, free to be drawn into again.</summary>
    public void EndFrame()
    {
        End();
        if (shadows is null) return;
        Rlgl.ActiveTextureSlot(ShadowUnit);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        shadows = null;
    }

    public void Dispose()
    {
        for (int i = 0; i < variants.Length; i++)
        {
            if (variants[i] is { } v) Rlgl.UnloadShaderProgram(v.Id);
            variants[i] = null;
        }
    }

    private Variant? Get(int lights, int vertexLights, bool shadowed)
    {
        int slot = (lights * (MaxVertexLights + 1) + vertexLights) * 2 + (shadowed ? 1 : 0);
        if (variants[slot] is { } have) return have;
        if (failed[slot]) return null;
        int s = shadowed ? 1 : 0;
        uint id = Compile($"#version 330\n#define LIGHTS {lights}\n#define VLIGHTS {vertexLights}\n#define SHADOWS {s}\n{VertexSource}", $"#version 330\n#define LIGHTS {lights}\n#define SHADOWS {s}\n{FragmentSource}");
        if (id == 0)
        {
            failed[slot] = true;
            Log.Error(shadowed
                ? $"the shadowed lighting shader for {lights} pixel and {vertexLights} vertex lights did not compile; those draws go without shadows"
                : $"the lighting shader for {lights} pixel and {vertexLights} vertex lights did not compile; those lights are left out");
            return null;
        }
        var v = new Variant
        {
            Id = id,
            ViewProj = Loc(id, "u_viewProj"), Model = Loc(id, "u_model"), NormalMatrix = Loc(id, "u_normalMatrix"),
            Color = Loc(id, "u_color"), Emission = Loc(id, "u_emission"), Surface = Loc(id, "u_surface"),
            CameraPos = Loc(id, "u_cameraPos"), CameraForward = Loc(id, "u_cameraForward"),
            SunDir = Loc(id, "u_sunDir"), SunColor = Loc(id, "u_sunColor"),
            Ambient = Loc(id, "u_ambient"), SkyLight = Loc(id, "u_skyLight"), GroundLight = Loc(id, "u_groundLight"),
            FogColor = Loc(id, "u_fogColor"), Fog = Loc(id, "u_fog"),
            LightPos = Loc(id, "u_lightPos[0]"), LightColor = Loc(id, "u_lightColor[0]"), LightDir = Loc(id, "u_lightDir[0]"),
            VLightPos = Loc(id, "u_vlightPos[0]"), VLightColor = Loc(id, "u_vlightColor[0]"), VLightDir = Loc(id, "u_vlightDir[0]"),
            ShadowMatrix = Loc(id, "u_shadowMatrix"), ShadowMap = Loc(id, "u_shadowMap"),
            ShadowBias = Loc(id, "u_shadowBias"), ShadowTexel = Loc(id, "u_shadowTexel"), ShadowFocus = Loc(id, "u_shadowFocus"),
        };
        variants[slot] = v;
        // Binding a new program drops the caller's; Use binds what it needs right after.
        current = null;
        return v;
    }

    internal static unsafe int Loc(uint program, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* b = bytes) return Rlgl.GetLocationUniform(program, (sbyte*)b);
    }

    internal static unsafe uint Compile(string vs, string fs)
    {
        var v = Encoding.UTF8.GetBytes(vs + "\0");
        var f = Encoding.UTF8.GetBytes(fs + "\0");
        fixed (byte* pv = v)
        fixed (byte* pf = f)
            return Rlgl.LoadShaderCode((sbyte*)pv, (sbyte*)pf);
    }

    internal static unsafe void Vec2(int loc, Vector2 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
    internal static unsafe void Vec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    internal static unsafe void Vec4(int loc, Vector4 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
}
