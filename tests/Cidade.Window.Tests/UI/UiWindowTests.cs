using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Raylib;
using Cidade.Platform.Raylib.UI;
using Cidade.Platform.UI;
using Raylib_cs;
using Color = Cidade.Platform.Rendering.Color;
using RL = Raylib_cs.Raylib;

namespace Cidade.Window.Tests.UI;

/// <summary>raylib has one window per process: tests that open one in-process never run side by side.</summary>
[CollectionDefinition("in-process window", DisableParallelization = true)]
public sealed class InProcessWindowCollection;

/// <summary>The UI drawn in a real window (skipped without an X display, e.g. outside Xvfb).</summary>
[Collection("in-process window")]
public sealed class UiWindowTests : IDisposable
{
    private const int Width = 1280, Height = 720;
    private static readonly Raylib_cs.Color Background = new(20, 30, 60, 255);
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cidade-ui-window-" + Guid.NewGuid().ToString("N"));

    public UiWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    [SkippableFact]
    public void Button_half_filled_gauge_and_text_are_drawn_where_their_rectangles_are()
    {
        Skip.IfNot(Display.CanOpen(), "no X display (run under xvfb-run to include this test)");
        using var window = TestWindow.Open(Width, Height, "Cidade UI test", Path.Combine(dir, "mesa-cache"));
        Assert.True(RL.IsWindowReady());
        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        engine.Input.ScreenWidth = RL.GetScreenWidth();
        engine.Input.ScreenHeight = RL.GetScreenHeight();
        var canvas = UiBuilder.CreateCanvas(engine, "HUD");
        // Screen pixels below count from the bottom-left corner, y up, as the UI does.
        UiBuilder.CreateButton(canvas, "engine", "OK", Vector2.Zero, new Vector2(320, 250), new Vector2(240, 100), new Color(0.8f, 0.1f, 0.1f), fontSize: 48);
        var gauge = UiBuilder.CreateElement(canvas, "fuel", Vector2.Zero, Vector2.Zero, new Vector2(600, 150), new Vector2(400, 200))
            .AddImage(new Color(0.1f, 0.8f, 0.2f), type: ImageType.Filled);
        gauge.FillMethod = FillMethod.Horizontal;
        gauge.FillAmount = 0.5f;
        var panel = UiBuilder.CreateElement(canvas, "panel", Vector2.Zero, Vector2.Zero, new Vector2(200, 450), new Vector2(900, 200));
        panel.AddImage(Color.White);
        UiBuilder.CreateStretched(panel, "title").AddText("CIDADE", 120, Color.Black, TextAnchor.MiddleCenter, FontStyle.Bold);
        engine.Frame(1f / 60f);

        using var ui = new UiRenderer();
        if (File.Exists("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf")) Assert.NotNull(ui.FontFile);
        var shot = Capture(engine, ui);

        // The button: its body is red, its rounded corner shows the background, its label is light.
        AssertColor(shot.At(250, 215), 204, 26, 26);
        AssertColor(shot.At(201, 201), Background.R, Background.G, Background.B);
        Assert.True(shot.Count(200, 200, 440, 300, c => c.R > 200 && c.G > 200 && c.B > 200) > 200, "no light label on the button");
        // Half a gauge: the left half green, the right half not drawn.
        AssertColor(shot.At(700, 250), 26, 204, 51);
        AssertColor(shot.At(790, 250), 26, 204, 51);
        AssertColor(shot.At(810, 250), Background.R, Background.G, Background.B);
        AssertColor(shot.At(950, 250), Background.R, Background.G, Background.B);
        // The title: dark glyphs on the white panel, centred on it.
        AssertColor(shot.At(205, 455), 255, 255, 255);
        int dark = shot.Count(200, 450, 1100, 650, c => c.R < 60 && c.G < 60 && c.B < 60);
        Assert.True(dark > 5000, $"only {dark} dark pixels: the title is missing or tiny");
        var (cx, cy) = shot.Centroid(200, 450, 1100, 650, c => c.R < 60);
        Assert.InRange(cx, 650 - 30, 650 + 30);
        Assert.InRange(cy, 550 - 30, 550 + 30);
    }

    [SkippableFact]
    public void Scaled_canvas_gets_sharp_text_turned_images_and_radial_fills()
    {
        Skip.IfNot(Display.CanOpen(), "no X display (run under xvfb-run to include this test)");
        using var window = TestWindow.Open(Width, Height, "Cidade UI test", Path.Combine(dir, "mesa-cache"));
        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        engine.Input.ScreenWidth = RL.GetScreenWidth();
        engine.Input.ScreenHeight = RL.GetScreenHeight();
        var canvas = UiBuilder.CreateCanvas(engine, "HUD");
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.ConstantScaleFactor = 3f;
        // Sixteen canvas units make 48-pixel text.
        var label = UiBuilder.CreateElement(canvas, "label", Vector2.Zero, Vector2.Zero, new Vector2(10, 150), new Vector2(200, 40));
        label.AddImage(Color.White);
        UiBuilder.CreateStretched(label, "text").AddText("Velocidade", 16, Color.Black, TextAnchor.MiddleLeft);
        // A needle turned a quarter: it stands up from its pivot instead of lying flat.
        var needle = UiBuilder.CreateElement(canvas, "needle", Vector2.Zero, new Vector2(0f, 0.5f), new Vector2(300, 60), new Vector2(60, 6));
        needle.AddImage(new Color(1f, 0.5f, 0f));
        needle.Rotation = 90f;
        // A dial filled three quarters clockwise from the bottom: all but the lower-right quarter.
        var dial = UiBuilder.CreateElement(canvas, "dial", Vector2.Zero, new Vector2(0.5f), new Vector2(360, 60), new Vector2(40, 40))
            .AddImage(new Color(0.1f, 0.6f, 1f), ShapeSprites.Circle(), ImageType.Filled);
        dial.FillMethod = FillMethod.Radial360;
        dial.FillOrigin = 0;
        dial.FillAmount = 0.75f;
        engine.Frame(1f / 60f);

        using var ui = new UiRenderer();
        var shot = Capture(engine, ui);

        AssertColor(shot.At(900, 180 + 150), 255, 128, 0, 8); // 50 units up the needle
        AssertColor(shot.At(1000, 180), Background.R, Background.G, Background.B); // where it would lie unturned
        AssertColor(shot.At(1080 - 30, 180 + 30), 26, 153, 255, 8); // upper left of the dial
        AssertColor(shot.At(1080 - 30, 180 - 30), 26, 153, 255, 8); // lower left
        AssertColor(shot.At(1080 + 30, 180 + 30), 26, 153, 255, 8); // upper right
        AssertColor(shot.At(1080 + 30, 180 - 30), Background.R, Background.G, Background.B); // the empty quarter
        AssertColor(shot.At(1080 + 60, 180 + 60), Background.R, Background.G, Background.B); // outside the circle

        // Text rasterised at its drawn size has a thin grey rim; a small font blown up has a wide one.
        int ink = shot.Count(30, 450, 630, 570, c => c.R < 64);
        int rim = shot.Count(30, 450, 630, 570, c => c.R is >= 64 and < 192);
        Assert.True(ink > 800, $"only {ink} dark pixels: the label is missing");
        // Measured: about 0.4 grey pixels per dark one drawn at size, about 7 for a 16-pixel font stretched to 48.
        Assert.True(rim < ink, $"{rim} grey rim pixels for {ink} dark ones: the text is blurred, not drawn at its size");
    }

    [SkippableFact]
    public void A_live_picture_shows_its_latest_paint_whether_uploaded_before_the_scene_or_in_the_ui_pass()
    {
        Skip.IfNot(Display.CanOpen(), "no X display (run under xvfb-run to include this test)");
        using var window = TestWindow.Open(Width, Height, "Cidade UI test", Path.Combine(dir, "mesa-cache"));
        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        engine.Input.ScreenWidth = RL.GetScreenWidth();
        engine.Input.ScreenHeight = RL.GetScreenHeight();
        var canvas = UiBuilder.CreateCanvas(engine, "HUD");
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        // Painted anew every frame, as the minimap is at the wheel.
        var picture = new UiTexture(16, 16, "live") { RedrawnOften = true };
        void Paint(Color c)
        {
            for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                picture.SetPixel(x, y, c);
            picture.MarkChanged();
        }
        Paint(new Color(1f, 0f, 0f));
        UiBuilder.CreateElement(canvas, "map", Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(64, 64))
            .AddImage(Color.White, new Sprite(picture));
        engine.Frame(1f / 60f);
        using var ui = new UiRenderer();

        AssertColor(Capture(engine, ui).At(132, 132), 255, 0, 0);
        // The window uploads it at the start of the frame, before the 3D pass is sent.
        Paint(new Color(0f, 1f, 0f));
        ui.BeforeScene();
        AssertColor(Capture(engine, ui).At(132, 132), 0, 255, 0);
        // Changed with no upload before the scene (a frame drawn some other way): the UI pass takes it.
        Paint(new Color(0f, 0f, 1f));
        AssertColor(Capture(engine, ui).At(132, 132), 0, 0, 255);
    }

    private Screenshot Capture(Engine engine, UiRenderer ui)
    {
        var file = Path.Combine(dir, "ui.png");
        RL.BeginDrawing();
        RL.ClearBackground(Background);
        ui.Draw(engine);
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        bool written;
        try { written = RL.ExportImage(image, file); }
        finally { RL.UnloadImage(image); }
        RL.EndDrawing();
        Assert.True(written, "the screenshot could not be written");
        return new Screenshot(PngImage.Load(file));
    }

    private static void AssertColor(Raylib_cs.Color c, int r, int g, int b, int tolerance = 6) =>
        Assert.True(Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance,
            $"expected about ({r}, {g}, {b}), got ({c.R}, {c.G}, {c.B})");

    /// <summary>The frame's pixels, addressed with the UI's bottom-left origin.</summary>
    private sealed class Screenshot(PngImage png)
    {
        public Raylib_cs.Color At(int x, int y)
        {
            uint p = png.Pixel(x, png.Height - 1 - y);
            return new Raylib_cs.Color((byte)p, (byte)(p >> 8), (byte)(p >> 16), (byte)(p >> 24));
        }

        public int Count(int x0, int y0, int x1, int y1, Func<Raylib_cs.Color, bool> match)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(At(x, y))) n++;
            return n;
        }

        public (double X, double Y) Centroid(int x0, int y0, int x1, int y1, Func<Raylib_cs.Color, bool> match)
        {
            double sx = 0, sy = 0;
            int n = 0;
            for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                if (!match(At(x, y))) continue;
                sx += x;
                sy += y;
                n++;
            }
            return n == 0 ? (double.NaN, double.NaN) : (sx / n, sy / n);
        }
    }
}
