using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;

namespace Cidade.Platform.UI;

public enum GuiCommandKind
{
    Label,
    Texture,
    Rectangle,
}

/// <summary>An immediate-mode item. The rectangle is in screen pixels from the top-left corner, y down.</summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, UiRect Rect, string? Text, GuiStyle? Style, UiTexture? Texture, Color Color, GuiScaleMode ScaleMode);

/// <summary>
/// Labels, textures and rectangles drawn in this frame only, over every canvas. Calls made in a
/// frame's updates are drawn at the end of that frame and then dropped, also when nothing draws
/// (headless runs).
/// </summary>
public sealed class ImmediateGui
{
    private readonly Engine engine;
    private readonly List<GuiCommand> commands = new();
    private int frame = -1;

    internal ImmediateGui(Engine engine) => this.engine = engine;

    /// <summary>Tints everything drawn after it is set (alpha fades).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>This frame's items in call order.</summary>
    public IReadOnlyList<GuiCommand> Commands
    {
        get
        {
            Expire();
            return commands;
        }
    }

    public void Label(UiRect rect, string? text, GuiStyle? style = null)
    {
        if (string.IsNullOrEmpty(text) || !rect.IsFinite) return;
        var s = (style ?? new GuiStyle()).Clone();
        Add(new GuiCommand(GuiCommandKind.Label, rect, text, s, null, s.TextColor * Color, GuiScaleMode.StretchToFill));
    }

    public void DrawTexture(UiRect rect, UiTexture? texture, GuiScaleMode mode = GuiScaleMode.StretchToFill)
    {
        if (texture is null || !rect.IsFinite) return;
        Add(new GuiCommand(GuiCommandKind.Texture, rect, null, null, texture, Color, mode));
    }

    public void DrawRect(UiRect rect, Color color)
    {
        if (!rect.IsFinite) return;
        Add(new GuiCommand(GuiCommandKind.Rectangle, rect, null, null, null, color * Color, GuiScaleMode.StretchToFill));
    }

    private void Add(GuiCommand c)
    {
        Expire();
        commands.Add(c);
    }

    private void Expire()
    {
        if (frame == engine.Time.FrameCount) return;
        commands.Clear();
        frame = engine.Time.FrameCount;
    }

    internal void AppendTo(UiDrawList list, Vector2 screen)
    {
        Expire();
        foreach (var c in commands)
        {
            if (c.Color.A <= 0f) continue;
            var r = c.Rect;
            var origin = new Vector2(r.X, screen.Y - r.Y - r.Height);
            switch (c.Kind)
            {
                case GuiCommandKind.Label:
                    var s = c.Style!;
                    list.AddText(new UiTextRun(c.Text!, s.FontSize, s.FontStyle, c.Color, s.Alignment, s.WordWrap, 1f,
                        origin, Vector2.UnitX, Vector2.UnitY, r.Width, r.Height), c);
                    break;
                case GuiCommandKind.Rectangle:
                    Quad(list, origin, r.Size, Vector2.Zero, Vector2.One, c.Color, null, c);
                    break;
                case GuiCommandKind.Texture:
                    var t = c.Texture!;
                    var (pos, size, uvMin, uvMax) = Fit(origin, r.Size, new Vector2(t.Width, t.Height), c.ScaleMode);
                    Quad(list, pos, size, uvMin, uvMax, c.Color, t, c);
                    break;
            }
        }
    }

    /// <summary>Where a texture goes in a rectangle (y up) and which part of it shows.</summary>
    private static (Vector2 Pos, Vector2 Size, Vector2 UvMin, Vector2 UvMax) Fit(Vector2 pos, Vector2 size, Vector2 tex, GuiScaleMode mode)
    {
        if (mode == GuiScaleMode.StretchToFill || size.X <= 0f || size.Y <= 0f) return (pos, size, Vector2.Zero, Vector2.One);
        float rectAspect = size.X / size.Y, texAspect = tex.X / tex.Y;
        if (mode == GuiScaleMode.ScaleToFit)
        {
            var s = rectAspect > texAspect ? new Vector2(size.Y * texAspect, size.Y) : new Vector2(size.X, size.X / texAspect);
            return (pos + (size - s) * 0.5f, s, Vector2.Zero, Vector2.One);
        }
        // Crop: keep the middle of the texture.
        var visible = rectAspect > texAspect ? new Vector2(1f, texAspect / rectAspect) : new Vector2(rectAspect / texAspect, 1f);
        var min = (Vector2.One - visible) * 0.5f;
        return (pos, size, min, min + visible);
    }

    private static void Quad(UiDrawList list, Vector2 pos, Vector2 size, Vector2 uvMin, Vector2 uvMax, Color color, UiTexture? texture, object source)
    {
        Span<Vector2> p = [pos, pos + new Vector2(0f, size.Y), pos + size, pos + new Vector2(size.X, 0f)];
        // Texture v runs down while screen y runs up.
        Span<Vector2> uv = [new(uvMin.X, uvMax.Y), uvMin, new(uvMax.X, uvMin.Y), uvMax];
        list.BeginTriangles();
        list.Quad(p, uv, color);
        list.EndTriangles(texture, source);
    }
}
