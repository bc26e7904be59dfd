using System.Numerics;
using Cidade.Game.Character;
using Cidade.Platform.Core;
using Cidade.Platform.Input;
using Cidade.Platform.Rendering;
using Cidade.Platform.UI;

namespace Cidade.Game.GameRules;

/// <summary>
/// The controls help: a panel over the view listing the keys, gamepad buttons and touch
/// controls of what the player is doing now (on foot or driving; it follows a change while
/// open). The HELP buttons of both touch canvases and <see cref="ToggleKey"/> open and close
/// it, as does the pause menu's CONTROLS (the pad's way in: Start, then CONTROLS); Esc or a
/// tap on the panel closes it. It reads its keys as a menu does, so it works over the pause menu.
/// </summary>
public sealed class HelpPanel : Component
{
    public const Key ToggleKey = Key.H;
    public const string CanvasName = "HelpCanvas";
    /// <summary>Above both touch canvases and the input choice.</summary>
    public const int SortingOrder = 40;

    /// <summary>The panel's size on the 1280×720 reference, the top of its columns and the band its closing hint takes at the bottom.</summary>
    public static readonly Vector2 PanelSize = new(1060f, 640f);
    public const float ColumnsTop = 66f, HintBand = 40f, FontSize = 16f, LineSpacing = 1.1f;

    /// <summary>Lines a column holds above the closing hint (its heading included).</summary>
    public static int LinesThatFit => (int)((PanelSize.Y - ColumnsTop - HintBand) / (FontSize * LineSpacing));

    /// <summary>The player; its <see cref="EntrarNoCarro.IsDriving"/> picks the lines shown.</summary>
    public EntrarNoCarro? entrar;
    public SceneObject? panel;
    public Text? title;
    public Text? whatColumn, keyboardColumn, gamepadColumn, touchColumn;

    private bool? shownDriving;
    private int toggledFrame = -1;

    /// <summary>Whether the panel is open.</summary>
    public bool IsOpen => panel.IsAlive() && panel.ActiveSelf;

    /// <summary>Whether the lines shown are the driving ones.</summary>
    public bool ShowsDriving => shownDriving == true;

    /// <summary>Opens a closed panel and closes an open one (once per frame, however many buttons asked).</summary>
    public void Toggle()
    {
        if (toggledFrame == Time.FrameCount) return;
        toggledFrame = Time.FrameCount;
        if (IsOpen) Close();
        else Open();
    }

    public void Open()
    {
        if (!panel.IsAlive())
        {
            Log.Warning("help: the panel is missing; nothing to show");
            return;
        }
        Fill();
        panel.SetActive(true);
    }

    public void Close()
    {
        if (panel.IsAlive()) panel.SetActive(false);
    }

    protected override void OnUpdate()
    {
        // On the death screen Esc is its GARAGE button: a help panel over it would ask for the
        // same Esc to close, and the press would leave the city as well. Its two buttons are the
        // way on, so the help stays shut there (and one open at the moment of death closes).
        if (Controle.Morto && Controle.PlayerDead(Engine))
        {
            if (IsOpen) Close();
            return;
        }
        var input = Engine.Input;
        // The on-foot HELP button is a touch button under the name "Submit"; driving has its own.
        if (input.MenuKeyPressed(ToggleKey) || VirtualInput.GetButtonDown(OnFootInputNames.Submit))
            Toggle();
        else if (IsOpen && (input.MenuKeyPressed(Key.Escape) || input.MenuButtonPressed(GamepadButton.East) || input.MenuButtonPressed(PauseMenu.OpenPadButton)))
            Close();
        if (IsOpen && shownDriving != Driving) Fill();
    }

    private bool Driving => entrar.IsAlive() && entrar.IsDriving;

    private void Fill()
    {
        bool driving = Driving;
        shownDriving = driving;
        var rows = driving ? ControlsHelp.Driving() : ControlsHelp.OnFoot();
        if (title.IsAlive()) title.Value = driving ? "CONTROLS - DRIVING" : "CONTROLS - ON FOOT";
        Set(whatColumn, "", rows.Select(r => r.What));
        Set(keyboardColumn, "Keyboard and mouse", rows.Select(r => r.Keyboard));
        Set(gamepadColumn, "Gamepad", rows.Select(r => r.Gamepad));
        Set(touchColumn, "Touch", rows.Select(r => r.Touch));
    }

    private static void Set(Text? column, string heading, IEnumerable<string> lines)
    {
        if (column.IsAlive()) column.Value = heading + "\n" + string.Join("\n", lines);
    }

    /// <summary>Builds the panel (closed) on its own canvas, with the component that runs it.</summary>
    public static HelpPanel Build(Engine engine, EntrarNoCarro? entrar)
    {
        var canvas = GameCanvas.Create(engine, CanvasName, SortingOrder);
        EventSystem.Ensure(engine);
        var help = canvas.SceneObject.AddComponent<HelpPanel>();
        help.entrar = entrar;

        var rt = UiBuilder.CreateElement(canvas, "Help Panel", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, -10f), PanelSize);
        // Nearly opaque: opened from the pause menu, the menu's words must not read through it.
        rt.AddImage(new Color(0.04f, 0.05f, 0.07f, 0.98f), ShapeSprites.RoundedRectangle(18), ImageType.Sliced);
        // A tap anywhere on the panel closes it, for players with only a touch screen.
        rt.SceneObject.AddComponent<Button>().OnClick.AddListener(help.Close);
        help.panel = rt.SceneObject;

        help.title = UiBuilder.CreateElement(rt, "Title", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(1000f, 40f))
            .AddText("", 26f, new Color(1f, 0.8f, 0.35f), style: FontStyle.Bold);
        help.whatColumn = Column(rt, "What", 30f, 250f, Color.White);
        help.keyboardColumn = Column(rt, "Keyboard", 280f, 290f, new Color(0.85f, 0.92f, 1f));
        help.gamepadColumn = Column(rt, "Gamepad", 580f, 230f, new Color(0.85f, 1f, 0.88f));
        help.touchColumn = Column(rt, "Touch", 820f, 220f, new Color(1f, 0.9f, 0.8f));
        UiBuilder.CreateElement(rt, "Hint", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(1000f, 26f))
            .AddText($"{ControlsHelp.KeyName(ToggleKey)}, Esc, HELP or a tap closes this", 15f, new Color(0.7f, 0.72f, 0.78f));
        rt.SceneObject.SetActive(false);
        return help;
    }

    private static Text Column(RectTransform panel, string name, float left, float width, Color color)
    {
        var rt = UiBuilder.CreateElement(panel, name, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(left, -ColumnsTop),
            new Vector2(width, PanelSize.Y - ColumnsTop - HintBand));
        var text = rt.AddText("", FontSize, color, TextAnchor.UpperLeft);
        text.WordWrap = false;
        text.LineSpacing = LineSpacing;
        return text;
    }
}
