using System.Numerics;
using Cidade.Platform.Rendering;

namespace Cidade.Platform.UI;

/// <summary>A corner of a UI triangle: screen pixels (y up), texture coordinates (v down), colour.</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv, Color Color);

public enum UiDrawKind
{
    Triangles,
    Text,
}

/// <summary>
/// One step of the UI's drawing, in order. Triangles: <see cref="Count"/> vertices from
/// <see cref="First"/>, with a texture or plain white. Text: the run at index <see cref="First"/>.
/// </summary>
public readonly record struct UiDrawCommand(UiDrawKind Kind, UiTexture? Texture, int First, int Count, object? Source);

/// <summary>
/// A text to lay out in a box on screen: the box's lower-left corner, the directions of its
/// sides (unit vectors, y up) and their lengths, all in pixels, and the font size in pixels.
/// </summary>
public readonly record struct UiTextRun(
    string Text, float FontSize, FontStyle Style, Color Color, TextAnchor Alignment, bool WordWrap, float LineSpacing,
    Vector2 Origin, Vector2 AxisX, Vector2 AxisY, float Width, float Height)
{
    /// <summary>Counter-clockwise turn of the box in degrees.</summary>
    public float RotationDegrees => MathF.Atan2(AxisX.Y, AxisX.X) * (180f / MathF.PI);
}

/// <summary>Everything the UI draws in a frame, canvases in sorting order and then the immediate-mode items.</summary>
public sealed class UiDrawList
{
    private readonly List<UiVertex> vertices = new();
    private readonly List<UiDrawCommand> commands = new();
    private readonly List<UiTextRun> texts = new();
    private int open = -1;

    public IReadOnlyList<UiVertex> Vertices => vertices;
    public IReadOnlyList<UiDrawCommand> Commands => commands;
    public IReadOnlyList<UiTextRun> Texts => texts;

    /// <summary>The screen the list was made for, in pixels.</summary>
    public Vector2 ScreenSize { get; internal set; }

    public void Clear()
    {
        vertices.Clear();
        commands.Clear();
        texts.Clear();
        open = -1;
    }

    internal void BeginTriangles() => open = vertices.Count;

    internal void Vertex(Vector2 position, Vector2 uv, Color color) => vertices.Add(new UiVertex(position, uv, color));

    internal void EndTriangles(UiTexture? texture, object? source)
    {
        if (open < 0) return;
        int count = vertices.Count - open;
        count -= count % 3;
        if (count > 0) commands.Add(new UiDrawCommand(UiDrawKind.Triangles, texture, open, count, source));
        if (vertices.Count > open + count) vertices.RemoveRange(open + count, vertices.Count - open - count);
        open = -1;
    }

    /// <summary>A quad from screen corners bottom-left, top-left, top-right, bottom-right.</summary>
    internal void Quad(ReadOnlySpan<Vector2> p, ReadOnlySpan<Vector2> uv, Color color)
    {
        Vertex(p[0], uv[0], color);
        Vertex(p[1], uv[1], color);
        Vertex(p[2], uv[2], color);
        Vertex(p[0], uv[0], color);
        Vertex(p[2], uv[2], color);
        Vertex(p[3], uv[3], color);
    }

    internal void AddText(object? source, RectTransform rt, string text, float fontSize, FontStyle style, Color color, TextAnchor alignment, bool wrap, float lineSpacing)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetWorldCorners(c);
        var along = c[3] - c[0];
        var up = c[1] - c[0];
        float width = along.Length(), height = up.Length();
        // Size follows the rectangle's vertical scale, so a scaled-up canvas gets a larger font, not a blown-up one.
        var m = rt.LocalToScreen;
        float scale = new Vector2(m.M21, m.M22).Length();
        if (!(scale > 0f) || !float.IsFinite(scale)) return;
        var axisX = width > 1e-6f ? along / width : new Vector2(m.M11, m.M12) / MathF.Max(new Vector2(m.M11, m.M12).Length(), 1e-12f);
        var axisY = height > 1e-6f ? up / height : new Vector2(-axisX.Y, axisX.X);
        if (!float.IsFinite(c[0].X + c[0].Y + axisX.X + axisX.Y)) return;
        AddText(new UiTextRun(text, fontSize * scale, style, color, alignment, wrap, lineSpacing, c[0], axisX, axisY, width, height), source);
    }

    internal void AddText(UiTextRun run, object? source)
    {
        texts.Add(run);
        commands.Add(new UiDrawCommand(UiDrawKind.Text, null, texts.Count - 1, 1, source));
    }
}
