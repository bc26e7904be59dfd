using System.Numerics;
using Cidade.Game.Character;
using Cidade.Game.GameRules;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;
using Cidade.Platform.UI;

namespace Cidade.Game.VehicleInput;

/// <summary>What <see cref="VehicleTouchCanvas.Build"/> made: the touch canvas, its controls' reader and the input choice.</summary>
public sealed record TouchCanvasParts(Canvas Canvas, VDX_MobileButtons Buttons, Canvas ChoiceCanvas, Dropdown InputChoice, Button ExitButton, SairDoCarro Exit,
    VDX_UIDashboardDisplay Dashboard, Button HelpButton);

/// <summary>
/// Builds the vehicle's touch canvas in code: pedals and steer buttons, the steering wheel, the
/// joystick, the NOS buttons, the dashboard buttons, the gear lever and the camera drag area, laid
/// out on the 1280×720 reference screen. A separate small canvas carries the drop-down that picks
/// keyboard / gamepad driving or one of the touch layouts while the game runs.
/// </summary>
public static class VehicleTouchCanvas
{
    public const string CanvasName = "VDX_TouchCanvas";
    public const string ChoiceCanvasName = "VDX_InputChoiceCanvas";
    public const int SortingOrder = 10;
    public const string ControlsGroupName = "Controller Buttons";
    public const string TopGroupName = "Top Buttons";
    public const string DashboardButtonsName = "Dashboard Buttons";

    /// <summary>The drop-down's entries; the first drives by keyboard or gamepad, the others follow <see cref="VDX_Settings.MobileControllerType"/>.</summary>
    public static readonly string[] InputChoices = ["Keyboard / Gamepad", "Touch: buttons", "Touch: tilt", "Touch: steering wheel", "Touch: joystick"];

    private static readonly Color Panel = TouchPalette.Panel;
    private static readonly Color Pedal = TouchPalette.Control;
    private static readonly Color Gas = TouchPalette.Go;
    private static readonly Color Brake = TouchPalette.Stop;
    private static readonly Color Nos = TouchPalette.Boost;
    private static readonly Color Toggle = new(1f, 1f, 1f, 1f);
    private static readonly Color Dark = new(0.08f, 0.08f, 0.1f, 1f);

    public static TouchCanvasParts Build(Engine engine)
    {
        var canvas = GameCanvas.Create(engine, CanvasName, SortingOrder);
        EventSystem.Ensure(engine);

        // First child, so every control lies above it.
        var dragRect = UiBuilder.CreateStretched(canvas, "Camera Drag Area");
        dragRect.AddImage(new Color(0f, 0f, 0f, 0f));
        var drag = dragRect.SceneObject.AddComponent<VDX_MobileUIDrag>();

        var buttons = canvas.SceneObject.AddComponent<VDX_MobileButtons>();
        // The groups the dashboard display shows and hides: the driving controls, the buttons
        // along the top, and the instruments (built last, so they lie above the controls).
        var controls = UiBuilder.CreateStretched(canvas, ControlsGroupName);
        var top = UiBuilder.CreateStretched(canvas, TopGroupName);
        var bottomLeft = Vector2.Zero;
        var bottomRight = new Vector2(1f, 0f);

        buttons.leftButton = PedalButton(controls, "Steer Left", "", bottomLeft, new Vector2(100f, 110f), new Vector2(140f, 140f), Pedal, arrowRotation: 90f);
        buttons.rightButton = PedalButton(controls, "Steer Right", "", bottomLeft, new Vector2(260f, 110f), new Vector2(140f, 140f), Pedal, arrowRotation: -90f);
        buttons.steeringWheel = SteeringWheel(controls);
        buttons.joystick = Joystick(controls);
        buttons.gasButton = PedalButton(controls, "Gas", "GAS", bottomRight, new Vector2(-100f, 150f), new Vector2(130f, 240f), Gas);
        buttons.brakeButton = PedalButton(controls, "Brake", "BRAKE", bottomRight, new Vector2(-260f, 115f), new Vector2(140f, 170f), Brake);
        buttons.handbrakeButton = PedalButton(controls, "Handbrake", "HANDBRAKE", bottomRight, new Vector2(-260f, 265f), new Vector2(140f, 90f), Pedal, fontSize: 18f);
        buttons.NOSButton = PedalButton(controls, "NOS", "NOS", bottomRight, new Vector2(-100f, 340f), new Vector2(110f, 110f), Nos, round: true);
        buttons.NOSButtonSteeringWheel = PedalButton(controls, "NOS (wheel layout)", "NOS", bottomRight, new Vector2(-420f, 100f), new Vector2(110f, 110f), Nos, round: true);

        buttons.touchOnlyObjects.Add(Dashboard(top).SceneObject);
        buttons.touchOnlyObjects.Add(GearLever(controls).SceneObject);
        // The drag area stays in every layout: dragging the free screen orbits the camera with the
        // keyboard too.
        if (!drag.IsAlive()) Log.Warning("touch canvas: the camera drag area is missing");

        var (exitButton, exit) = ExitButton(canvas, top);
        var help = HelpButton(top);
        var (choiceCanvas, choice) = InputChoice(engine);
        var display = Instruments(canvas, controls, top);
        return new TouchCanvasParts(canvas, buttons, choiceCanvas, choice, exitButton, exit, display, help);
    }

    /// <summary>Index of <see cref="InputChoices"/> that the settings describe now.</summary>
    public static int CurrentChoice(VDX_Settings? settings) =>
        settings is { mobileControllerEnabled: true } s ? Math.Clamp((int)s.mobileController + 1, 1, InputChoices.Length - 1) : 0;

    /// <summary>Name of the input choice's drop-down.</summary>
    public const string InputChoiceName = "Input Choice";

    // A layout picked in the drop-down is the options' TOUCH LAYOUT too, so the two never disagree.
    private static void ChooseInput(int index)
    {
        if (index > 0 && index < InputChoices.Length && Engine.CurrentOrNull is { } engine)
        {
            var layout = (VDX_Settings.MobileControllerType)(index - 1);
            var options = GameRules.GameOptionsApplier.Current(engine);
            // The options put the layout in force themselves.
            if (options.TouchLayout != layout)
            {
                GameRules.GameOptionsApplier.Change(engine, options with { TouchLayout = layout });
                return;
            }
        }
        ApplyChoice(index);
    }

    /// <summary>Switches between keyboard / gamepad driving (0) and the touch layouts (1..4).</summary>
    public static void ApplyChoice(int index)
    {
        if (VDX_Settings.Instance is not { } settings)
        {
            Log.Warning("input choice: the vehicle settings are missing; nothing changed");
            return;
        }
        if (index < 0 || index >= InputChoices.Length)
        {
            Log.Warning($"input choice {index} does not exist; nothing changed");
            return;
        }
        settings.mobileControllerEnabled = index > 0;
        if (index > 0) VDX_Api.SelectMobileController((VDX_Settings.MobileControllerType)(index - 1));
        if (Engine.CurrentOrNull is { } engine)
        {
            foreach (var b in engine.FindAll<VDX_MobileButtons>(includeInactive: true)) b.RefreshControls();
            // The drop-down shows the choice however it was made (the options can make it too).
            foreach (var d in engine.FindAll<Dropdown>(includeInactive: true))
                if (d.Name == InputChoiceName && d.Value != index)
                {
                    d.SetValueWithoutNotify(index);
                    d.RefreshShownValue();
                }
        }
        // Whatever the touch side held must not leak into keyboard driving or the next layout.
        VDX_MobileButtons.ZeroRecord();
    }

    /// <summary>
    /// The button that gets the player out of the car: top centre under the input choice, shown in
    /// every layout (keyboard drivers click it or press the enter / leave key). Its <see cref="SairDoCarro"/> is given
    /// the player when the on-foot side is built.
    /// </summary>
    private static (Button, SairDoCarro) ExitButton(Canvas canvas, RectTransform top)
    {
        var rt = UiBuilder.CreateElement(top, "Sair", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(150f, 46f));
        rt.AddImage(new Color(0.72f, 0.2f, 0.16f, 0.85f), ShapeSprites.RoundedRectangle(12), ImageType.Sliced);
        var button = rt.SceneObject.AddComponent<Button>();
        UiBuilder.CreateStretched(rt, "Label").AddText("SAIR", 22f, Color.White, style: FontStyle.Bold).RaycastTarget = false;
        var exit = rt.SceneObject.AddComponent<SairDoCarro>();
        button.OnClick.AddListener(exit.sair);
        canvas.SceneObject.AddComponent<gVirtaulController>().buttonExitCar = rt.SceneObject;
        return (button, exit);
    }

    /// <summary>
    /// The dashboard on the canvas itself: its inputs and display, the instrument cluster and the
    /// recording label under the exit button. The scene manager is told it is the player's canvas.
    /// </summary>
    private static VDX_UIDashboardDisplay Instruments(Canvas canvas, RectTransform controls, RectTransform top)
    {
        var inputs = canvas.SceneObject.AddComponent<VDX_DashboardInputs>();
        var display = canvas.SceneObject.AddComponent<VDX_UIDashboardDisplay>();
        display.topButtons = top.SceneObject;
        display.controllerButtons = controls.SceneObject;
        DashboardCluster.Build(canvas, inputs, display);
        // No recording label of its own: the replay bar's REC mark (with the seconds recorded)
        // and its REPLAY panel say it, and two marks at once read as two different things.
        if (VDX_SceneManager.Existing is { } manager) manager.activePlayerCanvas = display;
        return display;
    }

    /// <summary>
    /// The HELP button beside SAIR, shown in every layout; the help panel is hooked to it when the
    /// on-foot side is built.
    /// </summary>
    private static Button HelpButton(RectTransform top)
    {
        var rt = UiBuilder.CreateElement(top, "Help", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(125f, -60f), new Vector2(84f, 46f));
        rt.AddImage(new Color(0.15f, 0.15f, 0.18f, 0.85f), ShapeSprites.RoundedRectangle(12), ImageType.Sliced);
        var button = rt.SceneObject.AddComponent<Button>();
        UiBuilder.CreateStretched(rt, "Label").AddText("HELP", 18f, Color.White, style: FontStyle.Bold).RaycastTarget = false;
        return button;
    }

    private static (Canvas, Dropdown) InputChoice(Engine engine)
    {
        var canvas = GameCanvas.Create(engine, ChoiceCanvasName, SortingOrder + 1);
        var rt = UiBuilder.CreateElement(canvas, InputChoiceName, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(300f, 40f));
        rt.AddImage(new Color(0.15f, 0.15f, 0.18f, 0.85f), ShapeSprites.RoundedRectangle(10), ImageType.Sliced);
        var dropdown = rt.SceneObject.AddComponent<Dropdown>();
        var caption = UiBuilder.CreateStretched(rt, "Caption").AddText("", 20f, Color.White);
        dropdown.CaptionText = caption;
        dropdown.ItemFontSize = 20f;
        dropdown.ItemHeight = 36f;
        dropdown.AddOptions(InputChoices);
        dropdown.SetValueWithoutNotify(CurrentChoice(VDX_Settings.Instance));
        dropdown.RefreshShownValue();
        dropdown.OnValueChanged.AddListener(ChooseInput);
        return (canvas, dropdown);
    }

    private static VDX_UIController PedalButton(Component parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, float fontSize = 22f, bool round = false, float? arrowRotation = null)
    {
        var rt = UiBuilder.CreateElement(parent, name, anchor, new Vector2(0.5f), position, size);
        if (round) rt.AddImage(color, ShapeSprites.Circle());
        else rt.AddImage(color, ShapeSprites.RoundedRectangle(18), ImageType.Sliced);
        if (arrowRotation is { } turn)
        {
            var arrow = UiBuilder.CreateElement(rt, "Arrow", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, size * 0.6f);
            arrow.AddImage(new Color(1f, 1f, 1f, 0.9f), ShapeSprites.Arrow()).RaycastTarget = false;
            arrow.Rotation = turn;
        }
        if (label.Length > 0) UiBuilder.CreateStretched(rt, "Label").AddText(label, fontSize, Color.White, style: FontStyle.Bold).RaycastTarget = false;
        return rt.SceneObject.AddComponent<VDX_UIController>();
    }

    private static VDX_UISteeringWheelController SteeringWheel(Component parent)
    {
        var rt = UiBuilder.CreateElement(parent, "Steering Wheel", Vector2.Zero, new Vector2(0.5f), new Vector2(220f, 210f), new Vector2(320f, 320f));
        rt.AddImage(new Color(1f, 1f, 1f, 0.85f), ShapeSprites.SteeringWheel());
        rt.SceneObject.AddComponent<CanvasGroup>();
        return rt.SceneObject.AddComponent<VDX_UISteeringWheelController>();
    }

    private static VDX_UIJoystick Joystick(Component parent)
    {
        var rt = UiBuilder.CreateElement(parent, "Joystick", Vector2.Zero, new Vector2(0.5f), new Vector2(200f, 190f), new Vector2(240f, 240f));
        rt.AddImage(new Color(1f, 1f, 1f, 0.35f), ShapeSprites.Ring(0.1f));
        var knob = UiBuilder.CreateElement(rt, "Knob", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100f, 100f));
        knob.AddImage(new Color(1f, 1f, 1f, 0.9f), ShapeSprites.Knob()).RaycastTarget = false;
        var stick = rt.SceneObject.AddComponent<VDX_UIJoystick>();
        stick.backgroundSprite = rt;
        stick.handleSprite = knob;
        return stick;
    }

    /// <summary>A row of command buttons along the top-left and the scene buttons along the top-right.</summary>
    private static RectTransform Dashboard(Component parent)
    {
        var panel = UiBuilder.CreateStretched(parent, DashboardButtonsName);
        const bool Lit = true;
        (VDX_UIDashboardButton.ButtonType type, string label, bool toggle)[][] leftRows =
        [
            [(VDX_UIDashboardButton.ButtonType.Start, "ENGINE", false), (VDX_UIDashboardButton.ButtonType.Headlights, "LIGHTS", Lit),
             (VDX_UIDashboardButton.ButtonType.ChangeCamera, "CAMERA", false), (VDX_UIDashboardButton.ButtonType.SlowMo, "SLOW-MO", false)],
            [(VDX_UIDashboardButton.ButtonType.LeftIndicator, "< IND", false), (VDX_UIDashboardButton.ButtonType.HazardLights, "HAZARD", false),
             (VDX_UIDashboardButton.ButtonType.RightIndicator, "IND >", false)],
            [(VDX_UIDashboardButton.ButtonType.ABS, "ABS", Lit), (VDX_UIDashboardButton.ButtonType.ESP, "ESP", Lit),
             (VDX_UIDashboardButton.ButtonType.TCS, "TCS", Lit), (VDX_UIDashboardButton.ButtonType.SH, "SH", Lit)],
        ];
        (VDX_UIDashboardButton.ButtonType type, string label, bool toggle)[][] rightRows =
        [
            [(VDX_UIDashboardButton.ButtonType.Low, "LOW", false), (VDX_UIDashboardButton.ButtonType.Med, "MED", false),
             (VDX_UIDashboardButton.ButtonType.High, "HIGH", false)],
        ];
        var topLeft = new Vector2(0f, 1f);
        var topRight = new Vector2(1f, 1f);
        for (int r = 0; r < leftRows.Length; r++)
            for (int i = 0; i < leftRows[r].Length; i++)
                DashboardButton(panel, leftRows[r][i].type, leftRows[r][i].label, leftRows[r][i].toggle, topLeft, new Vector2(60f + i * 104f, -40f - r * 52f));
        for (int r = 0; r < rightRows.Length; r++)
        {
            var row = rightRows[r];
            for (int i = 0; i < row.Length; i++)
                DashboardButton(panel, row[i].type, row[i].label, row[i].toggle, topRight, new Vector2(-60f - (row.Length - 1 - i) * 104f, -40f - r * 52f));
        }
        // Recording under the quality row, narrow enough to stay clear of the gear lever on short, wide screens.
        (VDX_UIDashboardButton.ButtonType type, string label)[] recording =
            [(VDX_UIDashboardButton.ButtonType.Record, "REC"), (VDX_UIDashboardButton.ButtonType.Replay, "PLAY"), (VDX_UIDashboardButton.ButtonType.Neutral, "STOP")];
        for (int i = 0; i < recording.Length; i++)
            DashboardButton(panel, recording[i].type, recording[i].label, false, topRight, new Vector2(-52f - (recording.Length - 1 - i) * 70f, -92f), new Vector2(64f, 40f), 15f);
        return panel;
    }

    private static VDX_UIDashboardButton DashboardButton(RectTransform panel, VDX_UIDashboardButton.ButtonType type, string label, bool toggle,
        Vector2 anchor, Vector2 position, Vector2? size = null, float fontSize = 17f)
    {
        var rt = UiBuilder.CreateElement(panel, type.ToString(), anchor, new Vector2(0.5f), position, size ?? new Vector2(96f, 42f));
        // Toggles are light so the dimming of a feature that is off shows; their labels are dark.
        rt.AddImage(toggle ? Toggle : Panel, ShapeSprites.RoundedRectangle(10), ImageType.Sliced);
        rt.SceneObject.AddComponent<Button>();
        UiBuilder.CreateStretched(rt, "Label").AddText(label, fontSize, toggle ? Dark : Color.White, style: FontStyle.Bold).RaycastTarget = false;
        var b = rt.SceneObject.AddComponent<VDX_UIDashboardButton>();
        b._buttonType = type;
        return b;
    }

    private static readonly Color ShiftFace = new(0.12f, 0.13f, 0.16f, 0.92f);

    private static void ShiftButton(RectTransform lever, string name, string label, Vector2 position, VDX_UIDashboardButton.ButtonType type)
    {
        var ring = UiBuilder.CreateElement(lever, name, new Vector2(0.5f, 0f), new Vector2(0.5f), position, new Vector2(60f, 60f));
        ring.AddImage(new Color(1f, 1f, 1f, 0.9f), ShapeSprites.RoundedRectangle(14), ImageType.Sliced);
        var face = UiBuilder.CreateElement(ring, "Face", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(52f, 52f));
        face.AddImage(ShiftFace, ShapeSprites.RoundedRectangle(12), ImageType.Sliced).RaycastTarget = false;
        UiBuilder.CreateStretched(face, "Label").AddText(label, 32f, Color.White, style: FontStyle.Bold).RaycastTarget = false;
        ring.SceneObject.AddComponent<Button>();
        ring.SceneObject.AddComponent<VDX_UIDashboardButton>()._buttonType = type;
    }

    /// <summary>The gear lever (drive at the top, neutral in the middle, reverse at the bottom) with shift buttons beside it.</summary>
    private static RectTransform GearLever(Component parent)
    {
        // In the right thumb's cluster, above the brake and handbrake: clear of the car in the
        // middle of the view, and low enough to stay on a wide screen.
        var lever = UiBuilder.CreateElement(parent, "Gear Lever", new Vector2(1f, 0f), new Vector2(0.5f), new Vector2(-260f, 393f), new Vector2(70f, 150f));
        // A dark backing under the gate and its D / N / R marks, so they read over any car.
        UiBuilder.CreateElement(lever, "Backing", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-12f, 0f), new Vector2(100f, 162f))
            .AddImage(new Color(0.05f, 0.05f, 0.07f, 0.6f), ShapeSprites.RoundedRectangle(16), ImageType.Sliced).RaycastTarget = false;
        var gate = UiBuilder.CreateElement(lever, "Gate", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(36f, 150f));
        gate.AddImage(ShiftFace, ShapeSprites.RoundedRectangle(12), ImageType.Sliced);
        var bar = gate.SceneObject.AddComponent<Scrollbar>();
        var area = UiBuilder.CreateStretched(gate, "Sliding Area");
        var handle = UiBuilder.CreateStretched(area, "Handle");
        handle.AddImage(Color.White, ShapeSprites.Knob());
        bar.HandleRect = handle;
        bar.Direction = SliderDirection.TopToBottom;
        bar.Size = 0.3f;
        bar.NumberOfSteps = 3;
        bar.SetValueWithoutNotify(0f);
        string[] marks = ["D", "N", "R"];
        for (int i = 0; i < marks.Length; i++)
        {
            var mark = UiBuilder.CreateElement(lever, "Mark " + marks[i], new Vector2(0f, 1f), new Vector2(0.5f), new Vector2(-10f, -25f - i * 50f), new Vector2(30f, 30f));
            mark.AddText(marks[i], 22f, Color.White, style: FontStyle.Bold).RaycastTarget = false;
        }
        var gear = lever.SceneObject.AddComponent<VDX_UIDashboardButton>();
        gear._buttonType = VDX_UIDashboardButton.ButtonType.Gear;
        gear.gearScrollbar = bar;

        // Solid and bordered, so "+" and "-" read over a bright car body as over the road.
        ShiftButton(lever, "Gear Up", "+", new Vector2(-82f, 112f), VDX_UIDashboardButton.ButtonType.GearUp);
        ShiftButton(lever, "Gear Down", "-", new Vector2(-82f, 38f), VDX_UIDashboardButton.ButtonType.GearDown);
        return lever;
    }
}
