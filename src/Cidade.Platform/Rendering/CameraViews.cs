using System.Numerics;
using Cidade.Platform.Core;

namespace Cidade.Platform.Rendering;

/// <summary>
/// What the enabled cameras can see this frame, for per-frame work that only shows on screen (a
/// driver's pose, a dial's needle, a wheel's spin). A point counts as seen inside a camera's view
/// cone (the whole picture whatever the window's shape, and a margin) up to its far clip, or
/// anywhere within <see cref="NearDistance"/> of a camera: something just behind the view may
/// swing into it, and it throws its shadow into it. Work that shows only from close up also gives
/// a detail distance, measured as a 60° lens would see it (a zoomed-in camera brings things closer).
/// With no camera enabled (a headless run, a test) everything counts as seen.
/// <para>
/// Cameras follow their targets after the per-frame calls, so a per-frame call judges by where
/// they stood when the last frame was drawn. Work it skipped is handed to
/// <see cref="SeenOrDeferred"/>, and just before drawing, with the cameras where they now stand,
/// whatever has come into view is done after all: a car a camera cuts to is drawn right at once.
/// </para>
/// </summary>
public sealed class CameraViews
{
    /// <summary>Within this distance of a camera, m, everything counts as seen whatever the view's direction.</summary>
    public const float NearDistance = 40f;

    /// <summary>The lens a detail distance is measured with (vertical field of view, degrees).</summary>
    public const float ReferenceFieldOfView = 60f;

    private readonly Engine engine;
    private readonly List<View> views = new();
    private readonly List<Deferred> deferred = new();
    private long builtFrame = -1;

    private readonly record struct View(Vector3 Position, Vector3 Forward, float Cos, float Far, float Zoom, bool Orthographic);
    private readonly record struct Deferred(IDeferredViewWork Work, Vector3 Point, float Radius, float DetailDistance);

    private CameraViews(Engine engine) => this.engine = engine;

    /// <summary>The engine's views, made on first use.</summary>
    public static CameraViews Of(Engine engine)
    {
        // Asked for by hundreds of components a frame, nearly always of the same engine.
        var last = lastAsked;
        if (last is not null && ReferenceEquals(last.engine, engine)) return last;
        return lastAsked = engine.Service(static e => new CameraViews(e));
    }

    [ThreadStatic] private static CameraViews? lastAsked;

    /// <summary>
    /// Whether a camera can see anything of a sphere round <paramref name="point"/> closer than
    /// <paramref name="detailDistance"/> (m, through a 60° lens; infinity: at any distance).
    /// </summary>
    public bool Sees(Vector3 point, float radius = 0f, float detailDistance = float.PositiveInfinity)
    {
        if (builtFrame != engine.Time.FrameCount) Build();
        return SeenNow(point, radius, detailDistance);
    }

    /// <summary>
    /// <see cref="Sees"/>; when it is false, <paramref name="work"/> is remembered and done just
    /// before the frame is drawn should a camera see the sphere by then.
    /// </summary>
    public bool SeenOrDeferred(IDeferredViewWork work, Vector3 point, float radius = 0f, float detailDistance = float.PositiveInfinity)
    {
        if (Sees(point, radius, detailDistance)) return true;
        deferred.Add(new Deferred(work, point, radius, detailDistance));
        return false;
    }

    /// <summary>Called by the loop after the cameras have followed and before drawing.</summary>
    internal void BeforeDraw()
    {
        if (deferred.Count == 0) return;
        Build();
        // Work done here may defer nothing new (it is past its own per-frame call), but it is
        // walked by index all the same.
        for (int i = 0; i < deferred.Count; i++)
        {
            var d = deferred[i];
            if (!SeenNow(d.Point, d.Radius, d.DetailDistance)) continue;
            try
            {
                d.Work.DoDeferredViewWork();
            }
            catch (Exception e)
            {
                engine.Log.Exception(e, $"view work of {d.Work.GetType().Name}");
            }
        }
        deferred.Clear();
    }

    private void Build()
    {
        builtFrame = engine.Time.FrameCount;
        views.Clear();
        if (engine.GetService<RenderWorld>() is not { } render) return;
        float referenceTan = MathF.Tan(ReferenceFieldOfView * 0.5f * MathF.PI / 180f);
        // By index: an enumerator taken through the read-only list is boxed, every frame.
        var cameras = render.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsActiveAndEnabled) continue;
            var t = c.Transform;
            float halfTan = MathF.Tan(Math.Clamp(c.FieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f);
            // The cone round the whole picture (any screen shape up to about 2.2 : 1) and a margin.
            float half = c.Orthographic ? 180f : MathF.Atan(halfTan * 2.4f) * 180f / MathF.PI + 15f;
            float cos = half >= 180f ? -2f : MathF.Cos(half * MathF.PI / 180f);
            // How much nearer than through the reference lens things look: a 20° zoom brings them three times closer.
            float zoom = c.Orthographic ? MathF.Max(c.OrthographicSize, 0.01f) : halfTan / referenceTan;
            views.Add(new View(t.Position, t.Forward, cos, c.FarClip + 10f, zoom, c.Orthographic));
        }
    }

    private bool SeenNow(Vector3 point, float radius, float detailDistance)
    {
        if (views.Count == 0) return true;
        radius = MathF.Max(radius, 0f);
        for (int i = 0; i < views.Count; i++)
        {
            var v = views[i];
            var d = point - v.Position;
            float dist = d.Length();
            float near = MathF.Max(dist - radius, 0f);
            if (near > v.Far) continue;
            if (float.IsFinite(detailDistance) && !WithinDetail(v, near, detailDistance)) continue;
            if (near <= NearDistance) return true;
            // Inside the cone, widened by the angle the sphere spans.
            float spread = radius >= dist ? 1f : radius / dist;
            if (Vector3.Dot(d, v.Forward) >= (v.Cos - spread) * dist) return true;
        }
        return false;
    }

    // An orthographic view shows things as a 60° lens would from the distance that frames the same height.
    private static bool WithinDetail(View v, float near, float detailDistance)
    {
        float apparent = v.Orthographic ? v.Zoom / MathF.Tan(ReferenceFieldOfView * 0.5f * MathF.PI / 180f) : near * v.Zoom;
        return apparent <= detailDistance;
    }
}

/// <summary>Per-frame work skipped because no camera saw it, done before drawing if one does by then.</summary>
public interface IDeferredViewWork
{
    void DoDeferredViewWork();
}
