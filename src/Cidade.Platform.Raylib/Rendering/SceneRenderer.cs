using System.Numerics;
using System.Runtime.CompilerServices;
using Cidade.Platform.Rendering;
using Raylib_cs;

namespace Cidade.Platform.Raylib.Rendering;

/// <summary>
/// Draws a render world's 3D scene: the static cells and the renderers drawn one by one,
/// culled by the frustum, by distance (fog, thin-triangle tiers) and by a small occlusion
/// buffer of the nearest big walls, opaque ones front to back; then the sky in what is left;
/// then transparent renderers back to front; then debug lines. Needs the window's GL context.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private struct DrawItem
    {
        public GpuChunk Chunk;
        public GpuMesh? Mesh;
        public Matrix4x4 Pose;
        public Vector4 Color;
        public Vector3 Emission;
        public bool Unlit, Mirrored;
        public float Smoothness;
        public uint LightMask, VertexMask;
        public float Distance;
        public Vector3 BoxCenter, BoxExtents;
    }

    private readonly LightingShader shader = new();
    private readonly SkyShader sky = new();
    private readonly MeshWriter writer = new();
    private readonly StaticBatches statics;
    private readonly DynamicMeshes dynamics;
    private readonly FrameLighting lighting = new();
    private readonly ShadowMap shadowMap = new();
    private readonly ShadowCasterBatch casterBatch = new();
    private readonly List<GpuChunk> stillCasters = new();
    private readonly List<(GpuMesh Mesh, Matrix4x4 Pose)> unbatched = new();
    private readonly OcclusionBuffer occlusion = new();
    private readonly List<(float Distance, List<Vector3> Faces)> occluders = new();
    private readonly List<DrawItem> opaque = new();
    private readonly List<DrawItem> transparent = new();
    private readonly List<MeshRenderer> candidates = new();
    private readonly RootGroups groups = new();
    private static readonly Comparison<DrawItem> NearFirst = static (a, b) => a.Distance.CompareTo(b.Distance);
    private static readonly Comparison<DrawItem> FarFirst = static (a, b) => b.Distance.CompareTo(a.Distance);
    private int drawCalls, triangles;
    private int candidatesStaticVersion = -1, candidatesCount = -1, candidatesFrame, batchedCount;
    private Renderer? candidatesLast;
    private bool candidatesStale = true;

    /// <summary>Occluders come from cells this near the camera, nearest first, up to a face budget.</summary>
    private const float OccluderRange = 250f;
    private const int OccluderBudget = 2000;

    /// <summary>A full re-walk of the renderers at least this often, for changes nothing announces.</summary>
    private const int CandidateRefreshFrames = 30;

    public SceneRenderer()
    {
        statics = new StaticBatches();
        dynamics = new DynamicMeshes(writer);
    }

    public RenderCounters Counters { get; private set; }

    /// <summary>CPU time of the last frame's culling, batching and light picking, before any draw call.</summary>
    public double PrepareMs { get; private set; }

    /// <summary>CPU time of the last frame's shadow map: submitting its casters (0 without shadows).</summary>
    public double ShadowMs { get; private set; }

    /// <summary>CPU time of the last frame's main pass: the opaque draws, the sky, the transparent ones and the debug lines.</summary>
    public double MainMs { get; private set; }

    /// <summary>How many times the still casters' shadow depth has been drawn (it is kept between frames while nothing moves it).</summary>
    public int ShadowStillDraws => shadowMap.StillDraws;

    /// <summary>Draws the sky and the 3D pass. Call between BeginDrawing and the 2D overlay.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Draw(RenderWorld world, int width, int height, int frame) => Draw(world, width, height, frame, RenderQuality.ForLevel(RenderQuality.HighestLevel));

    /// <summary>Draws the sky and the 3D pass within what <paramref name="quality"/> allows (draw distance, lights per draw).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Draw(RenderWorld world, int width, int height, int frame, RenderQuality quality)
    {
        var settings = world.Settings;
        var camera = world.MainCamera;
        Raylib_cs.Raylib.ClearBackground(ColorConvert.ToRaylib(settings.FogColor));
        drawCalls = 0;
        triangles = 0;
        if (camera is null || width <= 0 || height <= 0)
        {
            Counters = default;
            PrepareMs = 0;
            ShadowMs = 0;
            MainMs = 0;
            return;
        }

        var camPose = camera.Transform;
        var camPos = camPose.Position;
        if (!float.IsFinite(camPos.X + camPos.Y + camPos.Z)) camPos = Vector3.Zero;
        var view = ViewMath.View(camPos, camPose.Rotation);
        float aspect = width / (float)height;
        var proj = camera.Orthographic
            ? ViewMath.Orthographic(camera.OrthographicSize, aspect, camera.NearClip, camera.FarClip)
            : ViewMath.Perspective(camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);
        var viewProj = view * proj;
        var frustum = new Frustum(viewProj);

        long prepareStart = System.Diagnostics.Stopwatch.GetTimestamp();
        lighting.Gather(world, camPos, camPose.Forward, frustum, quality);
        float fogEnd = lighting.FogEnd;
        RefreshCandidates(world, frame);
        bool shadowsWanted = quality.Shadows && lighting.SunCastsShadows && !camera.Orthographic;
        float tanHalfY = camera.Orthographic ? MathF.Tan(MathF.PI / 6f) : MathF.Tan(Math.Clamp(Finite(camera.FieldOfView, 60f), 1f, 179f) * MathF.PI / 360f);
        Action? rehearsal = rehearsed ? null
            : () => Rehearse(settings, viewProj, camPose.Rotation, tanHalfY * aspect, tanHalfY, shadowsWanted ? quality.ShadowMapSize : 0, width, height);
        if (statics.Update(world, batchedCount, rehearsal)) candidatesStale = true;
        // A world without a first build to wait for rehearses on its own.
        if (!rehearsed) Rehearse(settings, viewProj, camPose.Rotation, tanHalfY * aspect, tanHalfY, shadowsWanted ? quality.ShadowMapSize : 0, width, height);
        double prepareMs = System.Diagnostics.Stopwatch.GetElapsedTime(prepareStart).TotalMilliseconds;

        // The shadow map goes first: the rasteriser threads draw it while this thread culls and
        // sorts the main pass, instead of that work standing between the two passes.
        long shadowStart = System.Diagnostics.Stopwatch.GetTimestamp();
        bool shadowed = shadowsWanted && DrawShadows(quality.ShadowMapSize, camPos, camPose.Forward, frustum, width, height, frame);
        if (shadowed) Gl.Flush();
        ShadowMs = System.Diagnostics.Stopwatch.GetElapsedTime(shadowStart).TotalMilliseconds;
        int shadowDraws = drawCalls, shadowTriangles = triangles;

        prepareStart = System.Diagnostics.Stopwatch.GetTimestamp();
        opaque.Clear();
        transparent.Clear();
        // Metres one pixel covers a metre away (none for a flat view, which is drawn in full).
        float pixelAngle = camera.Orthographic ? 0f : 2f * MathF.Tan(Math.Clamp(Finite(camera.FieldOfView, 60f), 1f, 179f) * MathF.PI / 360f) / height;
        for (int g = 0; g < groups.GroupCount; g++)
        {
            var (first, count) = groups.Range(g);
            if (groups.TryWorldBox(g, out var groupCenter, out var groupExtents)
                && (!frustum.Intersects(groupCenter, groupExtents) || BoxDistance(camPos, groupCenter, groupExtents) > fogEnd))
            {
                // Out of view as a whole: its GPU copies stay, for when it comes back.
                for (int i = first; i < first + count; i++)
                    if (candidates[i].Mesh is { } unseen) dynamics.Touch(unseen, frame);
                continue;
            }
            var rootInverse = groups.Root(g).WorldToLocal;
            groups.BeginMeasure(g);
            for (int i = first; i < first + count; i++)
                AddCandidate(candidates[i], g, rootInverse, camPos, frustum, fogEnd, pixelAngle, frame);
        }
        dynamics.Sweep(frame);

        var staticChunks = statics.Chunks;
        int firstStatic = opaque.Count;
        occluders.Clear();
        for (int i = 0; i < staticChunks.Count; i++)
        {
            var (c, maxDistance, occ) = staticChunks[i];
            if (!frustum.Intersects(c.Center, c.Extents)) continue;
            float d = BoxDistance(camPos, c.Center, c.Extents);
            if (d > fogEnd || d > maxDistance) continue;
            if (occ is not null && d < OccluderRange) occluders.Add((d, occ));
            opaque.Add(new DrawItem { Chunk = c, Distance = d, Color = Vector4.One });
        }

        // Hide what the nearest big walls cover.
        occlusion.Begin(viewProj, camPos, camera.NearClip, !camera.Orthographic);
        occluders.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        int budget = OccluderBudget;
        foreach (var (_, faces) in occluders)
        {
            for (int i = 0; i + 3 < faces.Count && budget > 0; i += 4, budget--)
                occlusion.AddOccluder(faces[i], faces[i + 1], faces[i + 2], faces[i + 3]);
            if (budget <= 0) break;
        }
        int staticDrawn = 0, dynamicDrawn = transparent.Count, hidden = 0, kept = 0;
        for (int i = 0; i < opaque.Count; i++)
        {
            var item = opaque[i];
            var (center, extents) = item.Mesh is null ? (item.Chunk.Center, item.Chunk.Extents) : (item.BoxCenter, item.BoxExtents);
            if (occlusion.IsOccluded(center, extents))
            {
                hidden++;
                continue;
            }
            item.LightMask = lighting.MaskFor(center, extents);
            item.VertexMask = lighting.VertexMaskFor(center, extents);
            opaque[kept++] = item;
            if (i >= firstStatic) staticDrawn++;
            else dynamicDrawn++;
        }
        opaque.RemoveRange(kept, opaque.Count - kept);
        for (int i = 0; i < transparent.Count; i++)
        {
            var item = transparent[i];
            item.LightMask = lighting.MaskFor(item.BoxCenter, item.BoxExtents);
            item.VertexMask = lighting.VertexMaskFor(item.BoxCenter, item.BoxExtents);
            transparent[i] = item;
        }

        // Front to back lets the rasteriser skip hidden fragments early.
        opaque.Sort(NearFirst);
        transparent.Sort(FarFirst);

        PrepareMs = prepareMs + System.Diagnostics.Stopwatch.GetElapsedTime(prepareStart).TotalMilliseconds;
        long mainStart = System.Diagnostics.Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.DisableColorBlend();
        shader.BeginFrame(lighting, viewProj, shadowed ? shadowMap : null);
        foreach (var item in opaque) DrawOne(item);
        shader.End();

        // After the opaque pass the depth test leaves the sky only the pixels nothing covers.
        sky.Draw(settings, camPose.Rotation, tanHalfY * aspect, tanHalfY);

        if (transparent.Count > 0)
        {
            Rlgl.EnableColorBlend();
            Rlgl.DisableDepthMask();
            foreach (var item in transparent) DrawOne(item);
            Rlgl.EnableDepthMask();
        }
        shader.EndFrame();
        Rlgl.DisableVertexArray();
        Rlgl.EnableColorBlend();
        double stillMs = 0;
        if (shadowed && shadowMap.StillCopyDue)
        {
            // The still casters' own map gets this frame's drawing of them now, after the
            // frame's draws, so the rasteriser has it done by the time the next frame reads it.
            long copyStart = System.Diagnostics.Stopwatch.GetTimestamp();
            shadowMap.BeginStillCopy();
            foreach (var c in stillCasters) DrawChunk(c);
            shadowMap.EndStillCopy(width, height);
            stillMs = System.Diagnostics.Stopwatch.GetElapsedTime(copyStart).TotalMilliseconds;
            ShadowMs += stillMs;
        }
        stillCasters.Clear();

        DrawLines(world.Lines, view, proj);
        Rlgl.DisableDepthTest();
        // The still casters' drawing above is the shadow map's, counted there, not here.
        MainMs = System.Diagnostics.Stopwatch.GetElapsedTime(mainStart).TotalMilliseconds - stillMs;

        Counters = new RenderCounters(drawCalls, triangles, staticDrawn, statics.Chunks.Count, dynamicDrawn, lighting.LightCount, hidden, occlusion.Rasterized, shadowDraws, shadowTriangles);
    }

    private bool rehearsed;

    /// <summary>Whether the first frame rehearses its passes (off only to compare the pictures with and without it).</summary>
    internal bool RehearsesFirstFrame
    {
        get => !rehearsed;
        init => rehearsed = !value;
    }

    /// <summary>
    /// The first frame's passes played once with a single small triangle: the shadow map's
    /// casters, the lit opaque draw, the sky and the blended draw, each with the program, state,
    /// textures and vertex layout the real draws use. Software GL builds the machine code for
    /// each such combination when it is first drawn, which on a new player's empty shader cache
    /// cost the first frame a quarter of a second; here it is built while other cores group and
    /// write the city's static cells. The picture is cleared afterwards, so nothing of it shows.
    /// </summary>
    private void Rehearse(RenderSettings settings, in Matrix4x4 viewProj, Quaternion cameraRotation, float tanHalfX, float tanHalfY, int shadowMapSize, int width, int height)
    {
        rehearsed = true;
        int calls = drawCalls, tris = triangles;
        using var triangle = new GpuMesh();
        writer.Begin(triangle, dynamicBuffers: false);
        writer.Add(RehearsalTriangle, Matrix4x4.Identity, SurfaceStyle.Neutral);
        writer.End();
        void DrawTriangle()
        {
            foreach (var c in triangle.Chunks) DrawChunk(c);
        }
        try
        {
            bool shadowed = shadowMapSize > 0 && shadowMap.Rehearse(shadowMapSize, DrawTriangle);
            Rlgl.Viewport(0, 0, width, height);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
            Rlgl.DisableColorBlend();
            shader.BeginFrame(lighting, viewProj, shadowed ? shadowMap : null);
            if (shader.UseForRehearsal(0, 0))
            {
                shader.SetModelIdentity();
                shader.SetMaterial(Vector4.One, Vector3.Zero, false, 0f);
                DrawTriangle();
            }
            shader.End();
            sky.Draw(settings, cameraRotation, tanHalfX, tanHalfY);
            Rlgl.EnableColorBlend();
            Rlgl.DisableDepthMask();
            if (shader.UseForRehearsal(0, 0))
            {
                shader.SetModelIdentity();
                shader.SetMaterial(new Vector4(1f, 1f, 1f, 0.5f), Vector3.Zero, false, 0f);
                DrawTriangle();
            }
            Rlgl.EnableDepthMask();
            shader.EndFrame();
        }
        finally
        {
            Rlgl.DisableVertexArray();
            Rlgl.DisableShader();
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, width, height);
            Rlgl.EnableColorBlend();
            Rlgl.DisableDepthTest();
            Raylib_cs.Raylib.ClearBackground(ColorConvert.ToRaylib(settings.FogColor));
            drawCalls = calls;
            triangles = tris;
        }
    }

    /// <summary>
    /// The rehearsal ahead of any scene (see <see cref="Rehearse"/>), with a plain sky and no
    /// lights: it needs nothing of the world, so it can run while the first scene is still
    /// being built. The first frame then has nothing left to rehearse.
    /// </summary>
    internal void RehearseAhead(RenderQuality quality, int width, int height)
    {
        if (rehearsed || width <= 0 || height <= 0) return;
        var view = ViewMath.View(new Vector3(0f, 1f, -2f), Quaternion.Identity);
        var proj = ViewMath.Perspective(60f, width / (float)height, 0.1f, 100f);
        float tanHalfY = MathF.Tan(MathF.PI / 6f);
        Rehearse(new RenderSettings(), view * proj, Quaternion.Identity, tanHalfY * width / height, tanHalfY, quality.Shadows ? quality.ShadowMapSize : 0, width, height);
    }

    // Half a metre across at the world's origin, wound both ways so one face is drawn whatever
    // the culling: whatever pixels it covers are cleared again.
    private static readonly Platform.Rendering.Mesh RehearsalTriangle = new("rehearsal")
    {
        Vertices = [new Vector3(0f, 0f, 0f), new Vector3(0.5f, 0f, 0f), new Vector3(0f, 0.5f, 0f)],
        Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
        Triangles = [0, 1, 2, 0, 2, 1],
    };

    /// <summary>Culls one renderer drawn on its own and queues it, measuring it into its group's box.</summary>
    private void AddCandidate(MeshRenderer m, int group, in Matrix4x4 rootInverse, Vector3 camPos, in Frustum frustum, float fogEnd, float pixelAngle, int frame)
    {
        if (m.Mesh is null || !m.IsActiveAndEnabled) return;
        if (StaticBatches.IsBatched(m))
        {
            candidatesStale = true; // it became static: regroup next frame
            return;
        }
        var gpu = dynamics.Get(m.Mesh, frame);
        if (gpu.Chunks.Count == 0) return;
        var pose = m.Transform.LocalToWorld;
        if (!StaticBatches.IsFinite(pose)) return;
        groups.Measure(group, rootInverse, pose, gpu.Center, gpu.Extents);
        var box = new Mathematics.Bounds { Center = gpu.Center, Extents = gpu.Extents }.Transform(pose);
        if (!frustum.Intersects(box.Center, box.Extents)) return;
        float d = BoxDistance(camPos, box.Center, box.Extents);
        if (d > fogEnd) return;
        // Far away, a coarse copy looks the same and costs a fraction of the vertices.
        float far = FarCell(d, pixelAngle);
        if (far > 0f) gpu = dynamics.GetCoarse(m.Mesh, frame, LocalCell(pose, far), keepSurface: true);
        var mat = m.Material;
        var color = mat?.Color ?? StaticBatches.DefaultColor;
        var item = new DrawItem
        {
            Mesh = gpu,
            Pose = pose,
            Color = color.ToVector4(),
            Emission = mat is null ? Vector3.Zero : StaticBatches.Rgb(mat.EffectiveEmission),
            Unlit = mat?.Unlit ?? false,
            Smoothness = mat?.Smoothness ?? 0.2f,
            Mirrored = pose.GetDeterminant() < 0f,
            BoxCenter = box.Center,
            BoxExtents = box.Extents,
            Distance = color.A < 0.99f ? Vector3.Distance(camPos, box.Center) : d,
        };
        if (color.A < 0.99f) transparent.Add(item);
        else opaque.Add(item);
    }

    /// <summary>
    /// Draws the sun's shadow map: every opaque lit thing near the camera (cars, the figure,
    /// props, and the static cells with the buildings) as depth seen along the sun's rays. Casters
    /// are gathered anew rather than taken from the camera's list, since a building behind the
    /// camera can still throw its shadow into view. The static cells are drawn only when the map
    /// asks for them (the square moved, the sun turned, a cell changed), and then all that reach
    /// the square, since that drawing serves every view until the next. False when the map could
    /// not be drawn.
    /// </summary>
    private bool DrawShadows(int mapSize, Vector3 camPos, Vector3 camForward, in Frustum view, int width, int height, int frame)
    {
        var sun = lighting.SunDirection;
        var chunks = statics.Chunks;
        if (!shadowMap.Begin(mapSize, camPos, camForward, sun, statics.RebuildCount * 1_000_003L + chunks.Count)) return false;
        if (shadowMap.StillStale)
        {
            bool everywhere = shadowMap.StillCached;
            shadowMap.BeginStill();
            stillCasters.Clear();
            for (int i = 0; i < chunks.Count; i++)
            {
                var c = chunks[i].Chunk;
                if (!shadowMap.Reaches(c.Center, c.Extents) || !(everywhere || ShadowSeen(c.Center, c.Extents, view, sun, camPos))) continue;
                DrawChunk(c);
                stillCasters.Add(c);
            }
        }
        // The moving casters are gathered first and drawn after the still depth is back in
        // place: the copy waits for the rasteriser to finish what is queued, and this way it
        // has had the gathering's time to get there.
        casterBatch.Begin(shadowMap.RaysDirection);
        unbatched.Clear();
        for (int i = 0; i < candidates.Count; i++)
        {
            var m = candidates[i];
            if (m.Mesh is null || !m.IsActiveAndEnabled || StaticBatches.IsBatched(m)) continue;
            var mat = m.Material;
            if (mat is not null && (mat.Unlit || mat.Color.A < 0.99f)) continue;
            var full = dynamics.Get(m.Mesh, frame);
            if (full.Chunks.Count == 0) continue;
            var pose = m.Transform.LocalToWorld;
            if (!StaticBatches.IsFinite(pose)) continue;
            var box = new Mathematics.Bounds { Center = full.Center, Extents = full.Extents }.Transform(pose);
            if (!shadowMap.Reaches(box.Center, box.Extents) || !ShadowSeen(box.Center, box.Extents, view, sun, camPos)) continue;
            // Smaller than a texel across (a dial, a lens): its shadow would not show.
            if (MathF.Max(box.Extents.X, MathF.Max(box.Extents.Y, box.Extents.Z)) * 2f < shadowMap.TexelSize) continue;
            float cell = LocalCell(pose, ShadowMergeTexels * shadowMap.TexelSize);
            shadowMap.MovingCaster(box.Center, box.Extents);
            if (!casterBatch.Add(m.Mesh, pose, cell, frame)) unbatched.Add((dynamics.GetCoarse(m.Mesh, frame, cell, keepSurface: false), pose));
        }
        var batched = casterBatch.Upload();
        shadowMap.BeginMoving();
        foreach (var (gpu, pose) in unbatched)
        {
            shadowMap.SetModel(pose);
            if (pose.GetDeterminant() < 0f) Rlgl.SetCullFace(0);
            foreach (var c in gpu.Chunks) DrawChunk(c);
            if (pose.GetDeterminant() < 0f) Rlgl.SetCullFace(1);
        }
        unbatched.Clear();
        shadowMap.SetModel(Matrix4x4.Identity);
        foreach (var c in batched) DrawChunk(c);
        if (frame % 60 == 0) casterBatch.Sweep(frame);
        shadowMap.End(width, height);
        return true;
    }

    /// <summary>How far below the camera a shadow may still fall and be seen (a street down a hill), in metres.</summary>
    private const float ShadowDrop = 30f;

    /// <summary>The longest shadow followed, in metres (a low sun).</summary>
    private const float LongestShadow = 300f;

    /// <summary>
    /// Whether the shadow of a box can fall where the camera looks: the box swept along the sun's
    /// rays down to <see cref="ShadowDrop"/> below the camera meets the view. Half the square lies
    /// beside and behind the camera, and what stands there throws its shadow out of sight.
    /// </summary>
    internal static bool ShadowSeen(Vector3 center, Vector3 extents, in Frustum view, Vector3 sunDirection, Vector3 cameraPosition)
    {
        if (!float.IsFinite(sunDirection.X + sunDirection.Y + sunDirection.Z)) return true;
        float down = -sunDirection.Y;
        float length = down > 1e-3f
            ? Math.Clamp((center.Y + extents.Y - (cameraPosition.Y - ShadowDrop)) / down, 0f, LongestShadow)
            : LongestShadow;
        var end = center + sunDirection * length;
        var min = Vector3.Min(center - extents, end - extents);
        var max = Vector3.Max(center + extents, end + extents);
        return view.Intersects((min + max) * 0.5f, (max - min) * 0.5f);
    }

    /// <summary>Texels of the shadow map a caster's vertices may merge across.</summary>
    private const float ShadowMergeTexels = 1.5f;

    /// <summary>Pixels on screen a distant mesh's vertices may merge across.</summary>
    private const float FarMergePixels = 1.5f;

    /// <summary>The merge cells (metres) of distant meshes, finest first: each level halves the detail.</summary>
    private static readonly float[] FarCells = [0.05f, 0.1f, 0.2f, 0.4f];

    /// <summary>
    /// A merge cell of <paramref name="worldCell"/> metres in the units of a mesh carried by
    /// <paramref name="pose"/>, in steps of √2 so that slightly different scales (crates of a
    /// few sizes) share one coarse copy.
    /// </summary>
    internal static float LocalCell(in Matrix4x4 pose, float worldCell)
    {
        float scale = MathF.Max(new Vector3(pose.M11, pose.M12, pose.M13).Length(),
            MathF.Max(new Vector3(pose.M21, pose.M22, pose.M23).Length(), new Vector3(pose.M31, pose.M32, pose.M33).Length()));
        if (!(scale > 1e-6f) || !float.IsFinite(scale)) scale = 1f;
        float step = MathF.Round(MathF.Log2(worldCell / scale) * 2f) * 0.5f;
        return MathF.Pow(2f, step);
    }

    /// <summary>The coarsest of <see cref="FarCells"/> that stays within <see cref="FarMergePixels"/> at <paramref name="distance"/>; 0 for the full mesh.</summary>
    internal static float FarCell(float distance, float metresPerPixelAtOneMetre)
    {
        float allowed = FarMergePixels * distance * metresPerPixelAtOneMetre;
        float cell = 0f;
        foreach (var c in FarCells)
            if (c <= allowed) cell = c;
        return cell;
    }

    private void DrawOne(in DrawItem item)
    {
        shader.Use(item.LightMask, item.VertexMask);
        if (item.Mesh is null)
        {
            shader.SetModelIdentity();
            shader.SetMaterial(Vector4.One, Vector3.Zero, false, 0f);
            DrawChunk(item.Chunk);
            return;
        }
        shader.SetModel(item.Pose);
        shader.SetMaterial(item.Color, item.Emission, item.Unlit, item.Smoothness);
        if (item.Mirrored) Rlgl.SetCullFace(0);
        foreach (var c in item.Mesh.Chunks) DrawChunk(c);
        if (item.Mirrored) Rlgl.SetCullFace(1);
    }

    private unsafe void DrawChunk(in GpuChunk c)
    {
        Rlgl.EnableVertexArray(c.Vao);
        Rlgl.DrawVertexArrayElements(0, c.IndexCount, null);
        drawCalls++;
        triangles += c.IndexCount / 3;
        // No flushes of our own in between: each pass goes to the rasteriser threads as one
        // batch when its target changes (the shadow map while this thread prepares the main
        // pass) or at the swap. Handing it over every 10k triangles made this thread wait for
        // free batches on a busy machine, 15-20 % of the frame.
    }

    private static void DrawLines(IReadOnlyList<DebugLine> lines, Matrix4x4 view, Matrix4x4 proj)
    {
        if (lines.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        var oldProj = Rlgl.GetMatrixProjection();
        var oldView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.Begin(DrawMode.Lines);
        foreach (var l in lines)
        {
            if (!float.IsFinite(l.From.X + l.From.Y + l.From.Z + l.To.X + l.To.Y + l.To.Z)) continue;
            var c = ColorConvert.ToRaylib(l.Color);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex3f(l.From.X, l.From.Y, l.From.Z);
            Rlgl.Vertex3f(l.To.X, l.To.Y, l.To.Z);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(oldProj);
        Rlgl.SetMatrixModelView(oldView);
    }

    /// <summary>
    /// The renderers drawn one by one, found by walking all renderers only when the set may
    /// have changed: a big city has thousands of static ones and the walk costs more than
    /// drawing. Renderers are only ever appended at the end, so the count, the last one and
    /// the static version tell when to look again. They are kept grouped by their roots.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RefreshCandidates(RenderWorld world, int frame)
    {
        var rs = world.Renderers;
        var last = rs.Count > 0 ? rs[rs.Count - 1] : null;
        if (!candidatesStale && world.StaticVersion == candidatesStaticVersion && rs.Count == candidatesCount
            && ReferenceEquals(last, candidatesLast) && (uint)(frame - candidatesFrame) < CandidateRefreshFrames) return;
        candidates.Clear();
        batchedCount = 0;
        for (int i = 0; i < rs.Count; i++)
        {
            if (rs[i] is not MeshRenderer m) continue;
            if (StaticBatches.IsBatched(m)) batchedCount++;
            else candidates.Add(m);
        }
        groups.Rebuild(candidates);
        candidates.Clear();
        candidates.AddRange(groups.Members);
        candidatesStaticVersion = world.StaticVersion;
        candidatesCount = rs.Count;
        candidatesLast = last;
        candidatesFrame = frame;
        candidatesStale = false;
    }

    private static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;

    private static float BoxDistance(Vector3 p, Vector3 center, Vector3 extents) =>
        Vector3.Distance(p, Vector3.Clamp(p, center - extents, center + extents));

    public void Dispose()
    {
        statics.Dispose();
        shadowMap.Dispose();
        casterBatch.Dispose();
        sky.Dispose();
        dynamics.Dispose();
        shader.Dispose();
    }
}
