using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Raylib.Rendering;
using Cidade.Platform.Rendering;
using Cidade.Platform.Rendering.Particles;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Cidade.Platform.Raylib.Effects;

/// <summary>
/// Draws the particles, light trails and lens flares as soft camera-facing squares after the 3D
/// pass: smoke and dust blended by alpha, farthest first, then fire, sparks, trails and flares
/// added on top. They
/// are hidden behind what the scene drew but write no depth themselves. Needs an open window.
/// </summary>
public sealed class ParticleDrawer : IDisposable
{
    /// <summary>Squares sent to the GPU between flushes of raylib's batch.</summary>
    private const int QuadsPerBatch = 1000;

    private readonly List<Billboard> items = new();
    private readonly List<(float Distance, int Index)> alphaOrder = new();
    private Texture2D soft;
    private bool disposed;

    public ParticleDrawer()
    {
        var image = RL.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        soft = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        RL.SetTextureFilter(soft, TextureFilter.Bilinear);
    }

    /// <summary>
    /// Over the quality's particle budget only the squares nearest the eye are drawn: far smoke
    /// is the first thing a slow machine can do without.
    /// </summary>
    internal static void KeepNearest(List<Billboard> items, int budget, Vector3 eye)
    {
        budget = Math.Max(0, budget);
        if (items.Count <= budget) return;
        items.Sort((a, b) => Vector3.DistanceSquared(a.Position, eye).CompareTo(Vector3.DistanceSquared(b.Position, eye)));
        items.RemoveRange(budget, items.Count - budget);
    }

    /// <summary>Squares drawn in the last frame.</summary>
    public int LastCount { get; private set; }

    /// <summary>Call after the scene's 3D pass, before the 2D overlay, with the frame's size in pixels.</summary>
    public void Draw(Engine engine, int width, int height)
    {
        LastCount = 0;
        if (disposed || width <= 0 || height <= 0) return;
        var effects = engine.GetService<EffectsWorld>();
        var camera = engine.GetService<RenderWorld>()?.MainCamera;
        if (effects is null || camera is null) return;
        var pose = camera.Transform;
        var eye = pose.Position;
        if (!float.IsFinite(eye.X + eye.Y + eye.Z)) return;

        items.Clear();
        effects.CollectBillboards(items, eye);
        if (items.Count == 0) return;
        KeepNearest(items, RenderQuality.Of(engine).ParticleBudget, eye);

        alphaOrder.Clear();
        for (int i = 0; i < items.Count; i++)
            if (items[i].Blend == ParticleBlend.Alpha) alphaOrder.Add((Vector3.DistanceSquared(items[i].Position, eye), i));
        alphaOrder.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));

        float aspect = width / (float)height;
        var view = ViewMath.View(eye, pose.Rotation);
        var proj = camera.Orthographic
            ? ViewMath.Orthographic(camera.OrthographicSize, aspect, camera.NearClip, camera.FarClip)
            : ViewMath.Perspective(camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);
        var right = pose.Right;
        var up = pose.Up;

        Rlgl.DrawRenderBatchActive();
        var oldProj = Rlgl.GetMatrixProjection();
        var oldView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();

        Rlgl.SetBlendMode(BlendMode.Alpha);
        int drawn = 0;
        Begin();
        foreach (var (_, index) in alphaOrder) Quad(items[index], right, up, ref drawn);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();

        Rlgl.SetBlendMode(BlendMode.Additive);
        Begin();
        foreach (var b in items)
            if (b.Blend == ParticleBlend.Additive) Quad(b, right, up, ref drawn);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();

        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(oldProj);
        Rlgl.SetMatrixModelView(oldView);
        LastCount = drawn;
    }

    private void Begin()
    {
        Rlgl.SetTexture(soft.Id);
        Rlgl.Begin(DrawMode.Quads);
    }

    private void Quad(in Billboard b, Vector3 right, Vector3 up, ref int drawn)
    {
        float h = b.Size * 0.5f;
        if (!(h > 0f) || !float.IsFinite(h)) return;
        float angle = b.Rotation * (MathF.PI / 180f);
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        var r = (right * c + up * s) * h;
        var u = (up * c - right * s) * h;
        var p = b.Position;
        var col = b.Color;
        Rlgl.Color4ub(Byte(col.R), Byte(col.G), Byte(col.B), Byte(col.A));
        Corner(p - r - u, 0f, 1f);
        Corner(p + r - u, 1f, 1f);
        Corner(p + r + u, 1f, 0f);
        Corner(p - r + u, 0f, 0f);
        if (++drawn % QuadsPerBatch == 0)
        {
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Begin();
        }
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static byte Byte(float v) => float.IsFinite(v) ? (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f) : (byte)0;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        RL.UnloadTexture(soft);
    }
}
