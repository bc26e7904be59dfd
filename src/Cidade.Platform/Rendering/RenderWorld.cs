using System.Numerics;
using Cidade.Platform.Core;

namespace Cidade.Platform.Rendering;

/// <summary>
/// What the backend draws this frame: the enabled renderers, cameras and lights of the scene,
/// the sky, ambient and fog settings, and immediate-mode lines and labels that last one frame.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<Renderer> renderers = new();
    private readonly List<Camera> cameras = new();
    private readonly List<Light> lights = new();
    private readonly List<DebugLine> lines = new();
    private readonly List<ScreenLabel> labels = new();

    public static RenderWorld Of(Engine engine) => engine.Service(static _ => new RenderWorld());

    public RenderSettings Settings { get; } = new();

    public IReadOnlyList<Renderer> Renderers => renderers;
    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<DebugLine> Lines => lines;
    public IReadOnlyList<ScreenLabel> Labels => labels;

    /// <summary>Bumped whenever a static renderer comes or goes, so static batches are rebuilt.</summary>
    public int StaticVersion { get; private set; }

    /// <summary>The camera the player sees: the enabled one with the highest depth (the latest on ties).</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in cameras)
                if (best is null || c.Depth >= best.Depth) best = c;
            return best;
        }
    }

    internal void Add(Renderer r)
    {
        renderers.Add(r);
        if (r.IsStatic) StaticVersion++;
    }

    internal void Remove(Renderer r)
    {
        if (renderers.Remove(r) && r.IsStatic) StaticVersion++;
    }

    internal void Add(Camera c) => cameras.Add(c);
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(Light l) => lights.Add(l);
    internal void Remove(Light l) => lights.Remove(l);

    /// <summary>A line for this frame only (debug overlays).</summary>
    public void DrawLine(Vector3 from, Vector3 to, Color color) => lines.Add(new DebugLine(from, to, color));

    /// <summary>Text at a screen position in pixels for this frame only.</summary>
    public void DrawLabel(string text, Vector2 position, float size, Color color) => labels.Add(new ScreenLabel(text, position, size, color));

    /// <summary>The backend calls this after drawing a frame.</summary>
    public void ClearImmediate()
    {
        lines.Clear();
        labels.Clear();
    }
}

public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color);
public readonly record struct ScreenLabel(string Text, Vector2 Position, float Size, Color Color);
