using System.Numerics;
using Cidade.Platform.Mathematics;

namespace Cidade.Platform.Rendering.Particles;

/// <summary>
/// A fading streak left behind a moving point (a tail lamp at speed, a flare): while
/// <see cref="Emitting"/> it drops a point where its object is every frame; each point fades
/// from <see cref="StartColor"/> to <see cref="EndColor"/> and narrows to nothing over
/// <see cref="Lifetime"/> seconds. The backend draws it as glowing billboards along the path.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    /// <summary>Points kept at most; a trail never grows without bound, whatever the frame rate.</summary>
    public const int MaxPoints = 256;

    /// <summary>A new point is dropped once the object has moved this far from the last one (m).</summary>
    public const float MinVertexDistance = 0.1f;

    private readonly Queue<(Vector3 Position, float Born)> points = new();
    private float lifetime = 0.5f;
    private float width = 0.15f;

    public bool Emitting { get; set; } = true;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.Clear;

    /// <summary>Seconds a point lasts; not finite or below zero counts as 0 (no trail).</summary>
    public float Lifetime
    {
        get => lifetime;
        set => lifetime = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>Width at the head in metres.</summary>
    public float Width
    {
        get => width;
        set => width = float.IsFinite(value) ? Math.Max(0f, value) : width;
    }

    public int PointCount => points.Count;

    public override bool IsEffect => true;

    public override Bounds WorldBounds
    {
        get
        {
            if (points.Count == 0) return new Bounds(Transform.Position, default);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var (p, _) in points)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>Forgets the whole path (a car put somewhere else must not streak across the map).</summary>
    public void Clear() => points.Clear();

    protected override void OnEnable()
    {
        base.OnEnable();
        EffectsWorld.Of(Engine).Add(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Engine.GetService<EffectsWorld>()?.Remove(this);
        points.Clear();
    }

    protected override void OnLateUpdate()
    {
        float now = Time.FrameTime;
        while (points.Count > 0 && now - points.Peek().Born >= lifetime) points.Dequeue();
        if (!Emitting || lifetime <= 0f) return;
        var p = Transform.Position;
        if (!float.IsFinite(p.X + p.Y + p.Z)) return;
        if (points.Count > 0 && Vector3.DistanceSquared(Last, p) < MinVertexDistance * MinVertexDistance) return;
        if (points.Count >= MaxPoints) points.Dequeue();
        points.Enqueue((p, now));
    }

    private Vector3 Last
    {
        get
        {
            Vector3 last = default;
            foreach (var (p, _) in points) last = p;
            return last;
        }
    }

    /// <summary>
    /// Glowing dots along the path, about half a width apart, each coloured and sized by its
    /// age; <paramref name="now"/> is the engine's frame time.
    /// </summary>
    internal void Collect(List<Billboard> into, float now)
    {
        if (points.Count < 2 || lifetime <= 0f || width <= 0f) return;
        float step = MathF.Max(width * 0.5f, 0.02f);
        bool first = true;
        Vector3 prev = default;
        float prevBorn = 0f;
        foreach (var (p, born) in points)
        {
            if (first)
            {
                first = false;
                prev = p;
                prevBorn = born;
                continue;
            }
            float length = Vector3.Distance(prev, p);
            int n = Math.Clamp((int)(length / step), 1, 64);
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)n;
                float age = (now - (prevBorn + (born - prevBorn) * t)) / lifetime;
                if (age >= 1f) continue;
                age = Math.Clamp(age, 0f, 1f);
                var c = Color.Lerp(StartColor, EndColor, age);
                c = c with { A = c.A * (1f - age) };
                if (c.A <= 0.002f) continue;
                into.Add(new Billboard(Vector3.Lerp(prev, p, t), width * (1f - age), 0f, c, ParticleBlend.Additive));
            }
            prev = p;
            prevBorn = born;
        }
    }
}
