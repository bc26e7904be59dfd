using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Raylib.Rendering;
using Cidade.Platform.UI;
using Raylib_cs;
using FontStyle = Cidade.Platform.UI.FontStyle;
using RL = Raylib_cs.Raylib;

namespace Cidade.Platform.Raylib.UI;

/// <summary>
/// Draws an engine's UI over the frame: the canvases in sorting order, then the immediate-mode
/// items. Call it between BeginDrawing and the end of the frame, after the 3D pass.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private const int MaxLayouts = 512;

    private readonly UiDrawList list = new();
    private readonly UiTextureCache textures = new();
    private readonly UiFontCache fonts = new();
    private readonly Dictionary<(string, FontStyle, int, int), List<string>> layouts = new();
    private int frame;
    private bool disposed;

    /// <summary>
    /// Call at the start of a frame's drawing, before the 3D pass: the pictures redrawn all the
    /// time (the minimap) are uploaded while the GL has nothing queued. Uploaded in the UI pass,
    /// after the 3D frame was sent, software GL made each upload wait for that whole frame.
    /// </summary>
    public void BeforeScene()
    {
        if (disposed) return;
        textures.UploadLive(frame);
    }

    /// <summary>What the last frame drew.</summary>
    public UiDrawList LastDrawList => list;

    /// <summary>The TrueType file the text uses; null when the built-in font stands in.</summary>
    public string? FontFile => fonts.RegularFile;

    public void Draw(Engine engine)
    {
        if (disposed) return;
        UiWorld.Of(engine).BuildDrawList(list);
        if (list.Commands.Count == 0)
        {
            frame++;
            return;
        }
        float screenHeight = list.ScreenSize.Y;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        // Screen y is flipped for raylib, which turns the winding over: draw both faces.
        Rlgl.DisableBackfaceCulling();
        var verts = list.Vertices;
        foreach (var cmd in list.Commands)
        {
            try
            {
                if (cmd.Kind == UiDrawKind.Text) DrawText(list.Texts[cmd.First], screenHeight);
                else DrawTriangles(cmd, verts, screenHeight);
            }
            catch (Exception e)
            {
                engine.Log.Exception(e, "drawing the UI");
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        textures.Evict(frame);
        frame++;
    }

    private void DrawTriangles(UiDrawCommand cmd, IReadOnlyList<UiVertex> verts, float screenHeight)
    {
        uint id = cmd.Texture is null ? Rlgl.GetTextureIdDefault() : textures.Get(cmd.Texture, frame);
        // rlgl keeps a texture only for quads (a change of mode drops it), so each triangle goes
        // in as a quad with its last corner twice.
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = cmd.First, end = cmd.First + cmd.Count - 2; i < end; i += 3)
        {
            Corner(verts[i], screenHeight);
            Corner(verts[i + 1], screenHeight);
            Corner(verts[i + 2], screenHeight);
            Corner(verts[i + 2], screenHeight);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(UiVertex v, float screenHeight)
    {
        var c = ColorConvert.ToRaylib(v.Color);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, screenHeight - v.Position.Y);
    }

    private void DrawText(UiTextRun run, float screenHeight)
    {
        if (run.Text.Length == 0 || !(run.FontSize > 0f)) return;
        int px = UiFontCache.Quantize(run.FontSize);
        var (font, trueType) = fonts.Get(run.Style, px);
        float size = trueType ? px : MathF.Max(run.FontSize, 1f);
        float spacing = trueType ? 0f : size / 10f;
        // raylib sizes a TrueType font by its ascent-to-descent height, so a line is about one size tall.
        float lineHeight = size * (trueType ? 1.05f : 1.1f) * run.LineSpacing;
        var lines = Layout(run.Text, font, run.Style, size, spacing, run.WordWrap ? run.Width : float.PositiveInfinity);

        float block = lines.Count * lineHeight;
        float top = run.Alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => (run.Height - block) * 0.5f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => run.Height - block,
            _ => 0f,
        };
        int column = (int)run.Alignment % 3;
        var color = ColorConvert.ToRaylib(run.Color);
        // The box's top-left corner in raylib's y-down pixels.
        var corner = run.Origin + run.AxisY * run.Height;
        var anchor = new Vector2(corner.X, screenHeight - corner.Y);
        float rotation = -run.RotationDegrees;
        bool upright = MathF.Abs(rotation) < 0.01f;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            float w = RL.MeasureTextEx(font, line, size, spacing).X;
            float dx = column switch { 1 => (run.Width - w) * 0.5f, 2 => run.Width - w, _ => 0f };
            float dy = top + i * lineHeight;
            if (upright)
            {
                // Whole pixels keep glyphs drawn at their own size sharp.
                var at = new Vector2(MathF.Round(anchor.X + dx), MathF.Round(anchor.Y + dy));
                RL.DrawTextEx(font, line, at, size, spacing, color);
            }
            else
            {
                RL.DrawTextPro(font, line, anchor, new Vector2(-dx, -dy), rotation, size, spacing, color);
            }
        }
    }

    /// <summary>
    /// One line of text in the UI's font at <paramref name="pixels"/>, centred on
    /// <paramref name="centreX"/> with its top at <paramref name="top"/> (window pixels, y down):
    /// the loading screen writes with it, so its text and the UI's are drawn alike.
    /// </summary>
    internal void DrawCentredLine(string text, int pixels, float centreX, float top, Raylib_cs.Color color, bool bold = true)
    {
        if (disposed || string.IsNullOrEmpty(text)) return;
        int px = UiFontCache.Quantize(pixels);
        var (font, trueType) = fonts.Get(bold ? FontStyle.Bold : FontStyle.Normal, px);
        float size = trueType ? px : MathF.Max(pixels, 1f);
        float spacing = trueType ? 0f : size / 10f;
        float w = RL.MeasureTextEx(font, text, size, spacing).X;
        RL.DrawTextEx(font, text, new Vector2(MathF.Round(centreX - w * 0.5f), MathF.Round(top)), size, spacing, color);
    }

    /// <summary>Splits text into lines: at line breaks, and at spaces to fit the width when wrapping.</summary>
    private List<string> Layout(string text, Font font, FontStyle style, float size, float spacing, float width)
    {
        int w = float.IsFinite(width) ? (int)MathF.Round(width) : -1;
        var key = (text, style, (int)size, w);
        if (layouts.TryGetValue(key, out var cached)) return cached;
        if (layouts.Count >= MaxLayouts) layouts.Clear();

        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (w < 0 || paragraph.Length == 0 || RL.MeasureTextEx(font, paragraph, size, spacing).X <= width)
            {
                lines.Add(paragraph);
                continue;
            }
            var current = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && RL.MeasureTextEx(font, candidate, size, spacing).X > width)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = candidate;
            }
            lines.Add(current);
        }
        layouts[key] = lines;
        return lines;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        textures.Dispose();
        fonts.Dispose();
    }
}
