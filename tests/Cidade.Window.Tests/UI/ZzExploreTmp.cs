/*
 * Draws a sample of UI elements (rotated sprites, a partly filled ring, wrapped text, an open
 * dropdown, an immediate-mode label) in a real window and saves the picture as a PNG. It asserts
 * nothing about the picture, so a wrong drawing still passes and has to be judged by eye. The
 * window opens first, the elements are then built on one canvas, the engine steps once, and the
 * renderer draws that state inside a single raylib frame.
 */
using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Raylib;
using Cidade.Platform.Raylib.UI;
using Cidade.Platform.UI;
using Raylib_cs;
using Color = Cidade.Platform.Rendering.Color;
using RL = Raylib_cs.Raylib;

namespace Cidade.Window.Tests.UI;

/// <summary>
/// raylib keeps one window per process, and xUnit does not run tests of one collection in parallel.
/// </summary>
[Collection("in-process window")]
public sealed class ZzExploreTmp
{
    [SkippableFact]
    public void Explore()
    {
        // Skipping throws, so it comes before the window opens and leaves nothing to close.
        Skip.IfNot(Display.CanOpen());
        RaylibLog.Install();
        RL.InitWindow(1280, 720, "x");
        try
        {
            // Declared inside the try so that it is disposed before the finally block closes the
            // window.
            using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
            // Must match the window size above; the label's x further down also assumes a width of
            // 1280.
            engine.Input.ScreenWidth = 1280; engine.Input.ScreenHeight = 720;
            var canvas = UiBuilder.CreateCanvas(engine, "HUD");
            var wheel = UiBuilder.CreateElement(canvas, "wheel", new Vector2(1, 0), new Vector2(0.5f), new Vector2(-200, 200), new Vector2(300, 300));
            wheel.AddImage(Color.White, ShapeSprites.SteeringWheel());
            wheel.Rotation = -30;
            var knob = UiBuilder.CreateElement(canvas, "knob", Vector2.Zero, new Vector2(0.5f), new Vector2(150, 150), new Vector2(120, 120));
            knob.AddImage(new Color(0.9f, 0.3f, 0.2f), ShapeSprites.Knob());
            var ring = UiBuilder.CreateElement(canvas, "ring", Vector2.Zero, new Vector2(0.5f), new Vector2(330, 150), new Vector2(140, 140));
            ring.AddImage(Color.White, ShapeSprites.Ring());
            var arrow = UiBuilder.CreateElement(canvas, "arrow", Vector2.Zero, new Vector2(0.5f), new Vector2(480, 150), new Vector2(80, 80));
            arrow.AddImage(Color.Yellow, ShapeSprites.Arrow()); arrow.Rotation = -90;
            // AddImage's result is kept here, not the element, because the fill settings belong to
            // the image.
            var dial = UiBuilder.CreateElement(canvas, "dial", Vector2.Zero, new Vector2(0.5f), new Vector2(620, 150), new Vector2(140, 140)).AddImage(Color.Green, ShapeSprites.Ring(0.3f), ImageType.Filled);
            dial.FillMethod = FillMethod.Radial180; dial.FillAmount = 0.6f;
            var rt = UiBuilder.CreateElement(canvas, "rot", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 50), new Vector2(300, 60));
            rt.AddImage(new Color(0, 0, 0, 0.5f), ShapeSprites.RoundedRectangle(20), ImageType.Sliced);
            UiBuilder.CreateStretched(rt, "t").AddText("Rodando ação", 30, Color.White, TextAnchor.MiddleCenter);
            rt.Rotation = 15;
            var dd = UiBuilder.CreateElement(canvas, "dd", new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -20), new Vector2(260, 44));
            dd.AddImage(Color.Grey, ShapeSprites.RoundedRectangle(8), ImageType.Sliced);
            var cap = UiBuilder.CreateStretched(dd, "cap").AddText("", 22, Color.White);
            var d = dd.SceneObject.AddComponent<Dropdown>(); d.CaptionText = cap;
            d.AddOptions(["TouchScreen", "Gyro", "SteeringWheel", "Joystick"]);
            var wrap = UiBuilder.CreateElement(canvas, "wrap", new Vector2(0, 1), new Vector2(0, 1), new Vector2(400, -20), new Vector2(300, 200));
            wrap.AddImage(new Color(1,1,1,0.2f));
            UiBuilder.CreateStretched(wrap, "t").AddText("Um texto comprido que deve quebrar em várias linhas dentro da caixa", 24, Color.White, TextAnchor.UpperRight);
            // No step follows Show, so the picture has the list just as Show leaves it.
            engine.Frame(1f / 60f);
            d.Show();
            // Centred across the window: (1280 - 550) / 2 = 365, so it spans x 365 to 915.
            Gui.Label(new UiRect((1280 - 550) / 2, 0, 550, 100), "Dica: segure E para entrar", new GuiStyle { FontSize = 36, Alignment = TextAnchor.MiddleCenter, WordWrap = true });
            using var ui = new UiRenderer();
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(40, 60, 90, 255));
            ui.Draw(engine);
            // raylib batches draw calls; without this flush, the pending ones would be missing
            // from the screenshot.
            Rlgl.DrawRenderBatchActive();
            // Read before EndDrawing, which swaps the buffers.
            var im = RL.LoadImageFromScreen();
            RL.ExportImage(im, "/tmp/uiexp/shot.png");
            // The pixels are unmanaged memory, which the garbage collector does not free.
            RL.UnloadImage(im);
            RL.EndDrawing();
        }
        finally { RL.CloseWindow(); }
    }
}
