using System.Numerics;
using Cidade.Platform.Core;
using Raylib_cs;

namespace Cidade.Platform.Raylib.Rendering;

/// <summary>
/// The sun's depth as seen along its rays over a square of the city around the camera, for
/// the lighting shader to tell lit ground from ground something stands between it and the sun.
/// Where the square lies is the <see cref="ShadowWindow"/>'s business.
/// </summary>
/// <remarks>
/// The buildings, props and ground of the static batches stand still, so they are drawn only
/// when the square moves, the sun turns or the batches change: into the frame's map straight
/// away, and again into a map of their own after the frame's draws (copying a map drawn a moment
/// before would stall the software rasteriser until it is done). On the other frames the frame's
/// map keeps its depth, gets the still depth copied back only over the patches last frame's
/// cars and figure took (one small draw), and has the moving casters drawn over it. Where the
/// GL cannot copy depth, everything is drawn into the one map every frame.
/// </remarks>
internal sealed class ShadowMap : IDisposable
{
    /// <summary>Half the side of the shadowed square in metres.</summary>
    public const float HalfWidth = ShadowWindow.HalfWidth;

    /// <summary>Texels a moving caster's patch is grown by: its coarse copy may stand a little out of its box, and a lookup filters across one texel.</summary>
    private const float FootprintMarginTexels = 3f;

    private const string DepthVertexSource = """
        #version 330
        layout(location = 0) in vec3 a_position;
        uniform mat4 u_lightMvp;
        void main() { gl_Position = u_lightMvp * vec4(a_position, 1.0); }
        """;

    private const string DepthFragmentSource = """
        #version 330
        void main() { }
        """;

    // Patches in the map's clip space; each fragment takes the still map's depth at its texel.
    private const string CopyVertexSource = """
        #version 330
        layout(location = 0) in vec2 a_position;
        void main() { gl_Position = vec4(a_position, 0.0, 1.0); }
        """;

    private const string CopyFragmentSource = """
        #version 330
        uniform sampler2D u_still;
        void main() { gl_FragDepth = texelFetch(u_still, ivec2(gl_FragCoord.xy), 0).r; }
        """;

    /// <summary>A depth texture and the framebuffer that draws into it.</summary>
    private struct Target
    {
        public uint Framebuffer, Texture;
    }

    private readonly ShadowWindow window = new();
    private readonly List<(int X0, int Y0, int X1, int Y1)> lastPatches = new(), patches = new();
    private float[] patchVertices = new float[12 * 32];
    private uint depthProgram, copyProgram, patchVao, patchVbo;
    private int mvpLocation = -1, stillLocation = -1, patchCapacity;
    private Target frameTarget, stillTarget;
    private int size;
    private bool failed, copyFailed, stillStale;

    /// <summary>World → shadow clip space of the map (row-vector convention).</summary>
    public Matrix4x4 ViewProjection => window.ViewProjection;

    /// <summary>The sun's rays the map is seen along (those of the last move of the square, close to the true sun).</summary>
    public Vector3 RaysDirection => window.Direction;

    /// <summary>The depth texture the lighting shader reads; 0 when none could be made.</summary>
    public uint Texture => frameTarget.Texture;

    /// <summary>Texels along a side of the map.</summary>
    public int Size => size;

    /// <summary>Metres of depth the map's 0..1 spans.</summary>
    public float DepthRange => window.DepthRange;

    /// <summary>Metres one texel covers.</summary>
    public float TexelSize => window.TexelSize;

    /// <summary>The point ahead of the camera shadows centre on; they fade out toward <see cref="ShadowWindow.Reach"/> from it.</summary>
    public Vector3 Focus => window.Focus;

    /// <summary>Whether the still casters keep a map of their own (false where the GL could not copy it: then all is drawn each frame).</summary>
    public bool StillCached => !copyFailed;

    /// <summary>Whether the still casters must be drawn this frame (<see cref="BeginStill"/>): always, where they are not cached.</summary>
    public bool StillStale => stillStale || copyFailed;

    /// <summary>How many times the still casters' map has been drawn.</summary>
    public int StillDraws { get; private set; }

    /// <summary>
    /// Places the square around <paramref name="cameraPosition"/> for this frame, making or remaking
    /// the maps at <paramref name="mapSize"/> texels. <paramref name="stillVersion"/> changes whenever
    /// the still casters do. False when the GL refused the targets; the frame is then drawn without shadows.
    /// </summary>
    public bool Begin(int mapSize, Vector3 cameraPosition, Vector3 cameraForward, Vector3 sunDirection, long stillVersion)
    {
        if (failed) return false;
        if (!Ensure(mapSize)) return false;
        if (window.Place(mapSize, cameraPosition, cameraForward, sunDirection, stillVersion)) stillStale = true;
        // Last frame's still drawing never reached the still map (the frame broke off): draw anew.
        if (StillCopyDue) stillStale = true;
        StillCopyDue = false;
        patches.Clear();
        Rlgl.DrawRenderBatchActive();
        return true;
    }

    /// <summary>
    /// Binds the frame's map, cleared, to draw the still casters into; <see cref="BeginMoving"/>
    /// after. Where they are cached, their own map gets the same drawing later in the frame
    /// (<see cref="StillCopyDue"/>).
    /// </summary>
    public void BeginStill()
    {
        Bind(frameTarget);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableShader(depthProgram);
        SetModel(Matrix4x4.Identity);
    }

    /// <summary>
    /// Binds the frame's map for the moving casters, holding the still casters' depth: drawn
    /// just now by <see cref="BeginStill"/>, or copied back from their own map over the patches
    /// last frame's moving casters took.
    /// </summary>
    public void BeginMoving()
    {
        if (copyFailed)
        {
            // BeginStill bound the frame's map and drew the still casters into it already.
            stillStale = false;
            Rlgl.EnableShader(depthProgram);
            return;
        }
        if (stillStale)
        {
            // Copying the whole map from a drawing made a moment ago would wait for the
            // rasteriser to finish it; drawing the same casters again into the still map at
            // the end of the frame costs less, and it is ready by the next.
            stillStale = false;
            StillCopyDue = true;
            StillDraws++;
        }
        else
        {
            Bind(frameTarget);
            if (!CopyStill(lastPatches))
            {
                // The copy went wrong: from now on all is drawn every frame, starting with the next.
                copyFailed = true;
                Log.Warning("shadow map: the GL cannot copy the buildings' depth; they are drawn anew every frame");
            }
        }
        lastPatches.Clear();
        Rlgl.EnableShader(depthProgram);
    }

    /// <summary>Whether the still casters drawn this frame are still to be drawn into their own map (<see cref="BeginStillCopy"/>).</summary>
    public bool StillCopyDue { get; private set; }

    /// <summary>Binds the still casters' own map, cleared, to draw this frame's still casters again; <see cref="EndStillCopy"/> after.</summary>
    public void BeginStillCopy()
    {
        Bind(stillTarget);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableShader(depthProgram);
        SetModel(Matrix4x4.Identity);
    }

    /// <summary>The still casters' map now holds this frame's drawing; back to the window's target at its size.</summary>
    public void EndStillCopy(int width, int height)
    {
        StillCopyDue = false;
        End(width, height);
    }

    /// <summary>
    /// Makes the maps at <paramref name="mapSize"/> texels and runs <paramref name="draw"/> into
    /// the frame's map with the casters' program and state, so software GL has built its code for
    /// them before the first real frame needs it. What it draws is cleared before the casters are.
    /// False when the maps could not be made.
    /// </summary>
    public bool Rehearse(int mapSize, Action draw)
    {
        if (failed || !Ensure(mapSize)) return false;
        Bind(frameTarget);
        Rlgl.EnableShader(depthProgram);
        Rlgl.SetUniformMatrix(mvpLocation, Matrix4x4.Transpose(Matrix4x4.Identity));
        draw();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableFramebuffer();
        // Whatever was in the map is gone: the next frame draws the still casters anew.
        stillStale = true;
        return true;
    }

    /// <summary>Whether a box can throw a shadow into the square (it may stand outside it, up in the sun).</summary>
    public bool Reaches(Vector3 boxCenter, Vector3 boxExtents) => window.Reaches(boxCenter, boxExtents);

    /// <summary>Pose of the caster drawn next (row-vector matrix).</summary>
    public void SetModel(in Matrix4x4 localToWorld) =>
        Rlgl.SetUniformMatrix(mvpLocation, Matrix4x4.Transpose(localToWorld * window.ViewProjection));

    /// <summary>
    /// A moving caster with this world box is drawn into the frame's map (it may be named before
    /// <see cref="BeginMoving"/>): next frame its patch gets the still depth back before the
    /// moving casters are drawn again.
    /// </summary>
    public void MovingCaster(Vector3 boxCenter, Vector3 boxExtents)
    {
        if (copyFailed) return;
        var p = window.Footprint(boxCenter, boxExtents, FootprintMarginTexels);
        if (p.X0 < p.X1) patches.Add(p);
    }

    /// <summary>Back to the window's target at its size.</summary>
    public void End(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        lastPatches.AddRange(patches);
        patches.Clear();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
    }

    private void Bind(in Target target)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(target.Framebuffer);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Writes the still map's depth over <paramref name="rects"/> of the bound frame map, in one draw.</summary>
    private unsafe bool CopyStill(List<(int X0, int Y0, int X1, int Y1)> rects)
    {
        if (rects.Count == 0) return true;
        if (rects.Count > patchCapacity && !GrowPatches(rects.Count)) return false;
        int n = 0;
        float k = 2f / size;
        foreach (var (x0, y0, x1, y1) in rects)
        {
            float l = x0 * k - 1f, r = x1 * k - 1f, b = y0 * k - 1f, t = y1 * k - 1f;
            // Two triangles, counter-clockwise like every front face.
            patchVertices[n++] = l; patchVertices[n++] = b;
            patchVertices[n++] = r; patchVertices[n++] = b;
            patchVertices[n++] = r; patchVertices[n++] = t;
            patchVertices[n++] = l; patchVertices[n++] = b;
            patchVertices[n++] = r; patchVertices[n++] = t;
            patchVertices[n++] = l; patchVertices[n++] = t;
        }
        Rlgl.EnableShader(copyProgram);
        int unit = 0;
        Rlgl.SetUniform(stillLocation, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(stillTarget.Texture);
        Rlgl.EnableVertexArray(patchVao);
        fixed (float* v = patchVertices) Rlgl.UpdateVertexBuffer(patchVbo, v, n * sizeof(float), 0);
        bool ok = Gl.DepthAlways();
        if (ok) Rlgl.DrawVertexArray(0, n / 2);
        Gl.DepthLessOrEqual();
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        return ok;
    }

    private unsafe bool GrowPatches(int count)
    {
        int capacity = Math.Max(count, patchCapacity * 2);
        if (patchVbo != 0) Rlgl.UnloadVertexBuffer(patchVbo);
        if (patchVao != 0) Rlgl.UnloadVertexArray(patchVao);
        patchVertices = new float[capacity * 12];
        patchVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(patchVao);
        fixed (float* v = patchVertices) patchVbo = Rlgl.LoadVertexBuffer(v, patchVertices.Length * sizeof(float), true);
        Rlgl.SetVertexAttribute(0, 2, Rlgl.FLOAT, false, 2 * sizeof(float), 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.DisableVertexArray();
        patchCapacity = patchVao != 0 && patchVbo != 0 ? capacity : 0;
        return patchCapacity > 0;
    }

    private bool Ensure(int mapSize)
    {
        if (depthProgram == 0)
        {
            depthProgram = LightingShader.Compile(DepthVertexSource, DepthFragmentSource);
            if (depthProgram == 0) return Fail("the shadow shader did not compile");
            mvpLocation = LightingShader.Loc(depthProgram, "u_lightMvp");
        }
        if (copyProgram == 0 && !copyFailed)
        {
            copyProgram = LightingShader.Compile(CopyVertexSource, CopyFragmentSource);
            if (copyProgram == 0 || !Gl.DepthLessOrEqual())
            {
                copyFailed = true;
                Log.Warning("shadow map: the GL cannot copy depth between maps; the buildings' depth is drawn anew every frame");
            }
            else stillLocation = LightingShader.Loc(copyProgram, "u_still");
        }
        if (frameTarget.Framebuffer != 0 && size == mapSize) return true;
        FreeTargets();
        if (!Make(mapSize, out frameTarget, compare: true)) return false;
        if (!copyFailed && !Make(mapSize, out stillTarget, compare: false)) return false;
        size = mapSize;
        stillStale = true;
        lastPatches.Clear();
        return true;
    }

    private bool Make(int mapSize, out Target target, bool compare)
    {
        target = new Target { Texture = Rlgl.LoadTextureDepth(mapSize, mapSize, false), Framebuffer = Rlgl.LoadFramebuffer() };
        if (target.Texture == 0 || target.Framebuffer == 0) return Fail("the GL gave no depth texture for the shadow map");
        if (compare && !Gl.CompareDepthFiltered(target.Texture)) return Fail("the GL would not filter the shadow map's depth comparisons");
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
        Free(ref stillTarget);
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
        if (patchVbo != 0) Rlgl.UnloadVertexBuffer(patchVbo);
        if (patchVao != 0) Rlgl.UnloadVertexArray(patchVao);
        patchVbo = patchVao = 0;
        patchCapacity = 0;
        if (depthProgram != 0) Rlgl.UnloadShaderProgram(depthProgram);
        if (copyProgram != 0) Rlgl.UnloadShaderProgram(copyProgram);
        depthProgram = copyProgram = 0;
    }
}
