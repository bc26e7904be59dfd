using System.Numerics;
using Cidade.Game.VehicleInput;
using Cidade.Platform.Core;
using Cidade.Platform.Input;
using Cidade.Platform.Rendering;
using Cidade.Platform.UI;

namespace Cidade.Game.Character;

/// <summary>
/// Builds the on-foot touch canvas in code on the 1280×720 reference screen: the move stick under
/// the left thumb, the look stick and the action buttons under the right one, the dance buttons
/// above the move stick, help in the top-right corner, and the enter-car button
/// (hidden until the player stands at a car door). The canvas also carries the keyboard, mouse
/// and gamepad reader, so device input stops whenever the canvas is switched off.
/// </summary>
public static class OnFootTouchCanvas
{
    public const string CanvasName = "CanvasPersonagem";
    public const string EnterButtonName = "BotaoEntrar";
    /// <summary>Same layer as the vehicle's canvas: only one of the two is on at a time.</summary>
    public const int SortingOrder = VehicleTouchCanvas.SortingOrder;

    private static readonly Color StickRing = new(1f, 1f, 1f, 0.35f);
    private static readonly Color Knob = new(1f, 1f, 1f, 0.9f);
    private static readonly Color KnobPressed = new(1f, 0.75f, 0.3f, 1f);
    private static readonly Color Action = VehicleInput.TouchPalette.Control;
    private static readonly Color JumpColor = VehicleInput.TouchPalette.Go;
    private static readonly Color AimColor = VehicleInput.TouchPalette.Stop;
    private static readonly Color FlyColor = VehicleInput.TouchPalette.Boost;
    private static readonly Color Small = VehicleInput.TouchPalette.Panel;
    private static readonly Color Pressed = new(0.55f, 0.55f, 0.6f, 0.9f);
    private static readonly Color EnterColor = new(0.95f, 0.62f, 0.1f, 0.92f);
    private static readonly Color EnterPressed = new(1f, 0.8f, 0.35f, 1f);

    public static OnFootCanvasParts Build(Engine engine)
    {
        var canvas = GameCanvas.Create(engine, CanvasName, SortingOrder);
        EventSystem.Ensure(engine);

        var bottomLeft = Vector2.Zero;
        var bottomRight = new Vector2(1f, 0f);
        var topRight = new Vector2(1f, 1f);

        var move = Stick(canvas, "Move Stick", OnFootInputNames.Horizontal, OnFootInputNames.Vertical,
            bottomLeft, new Vector2(40f + 260f, 40f), 260f);
        var look = Stick(canvas, "Look Stick", OnFootInputNames.LookX, OnFootInputNames.LookY,
            bottomRight, new Vector2(-30f, 30f), 240f);

        var buttons = new Dictionary<string, VirtualButton>(StringComparer.Ordinal);
        void Add(VirtualButton b) => buttons[b.inputName] = b;

        // Right thumb: the big jump button next to the look stick, the others in an arc around it.
        Add(RoundButton(canvas, OnFootInputNames.Jump, "JUMP", bottomRight, new Vector2(-340f, 100f), 120f, JumpColor, 24f));
        Add(RoundButton(canvas, OnFootInputNames.Sprint, "SPRINT", bottomRight, new Vector2(-330f, 245f), 100f, Action, 18f));
        Add(RoundButton(canvas, OnFootInputNames.Fly, "FLY", bottomRight, new Vector2(-150f, 340f), 100f, FlyColor, 22f));
        Add(RoundButton(canvas, OnFootInputNames.Aim, "AIM", bottomRight, new Vector2(-480f, 90f), 100f, AimColor, 22f));
        Add(RoundButton(canvas, OnFootInputNames.AimShoulder, "SHOULDER", bottomRight, new Vector2(-470f, 210f), 72f, Small, 12f));

        // Left thumb: the dances just above the move stick.
        Add(PillButton(canvas, OnFootInputNames.Capoera, "CAPOEIRA", bottomLeft, new Vector2(95f, 360f)));
        Add(PillButton(canvas, OnFootInputNames.Hiphop, "HIP-HOP", bottomLeft, new Vector2(215f, 360f)));

        // Rarely used: out of the way in the top-right corner. (Only buttons something answers
        // are shown: the help panel reads this one.)
        Add(PillButton(canvas, OnFootInputNames.Submit, "HELP", topRight, new Vector2(-70f, -45f)));

        var (enterObject, enterTouch, enterClick) = EnterButton(canvas);
        Add(enterTouch);

        canvas.SceneObject.AddComponent<OnFootDeviceInput>().enterButton = enterObject;
        return new OnFootCanvasParts(canvas, move, look, buttons, enterObject, enterClick);
    }

    /// <summary>
    /// The one key that gets the player into a car and out again. It is bound to nothing else,
    /// on foot or at the wheel (E, its old key, also blinks the right indicator when driving).
    /// </summary>
    public const Key EnterExitKey = Key.V;
    /// <summary>The gamepad's enter / leave button (West looks back while driving).</summary>
    public const GamepadButton EnterExitPadButton = GamepadButton.Select;

    /// <summary>
    /// <see cref="EnterExitKey"/> (or <see cref="EnterExitPadButton"/>) clicks the enter button while
    /// it is shown. Put it on an object that stays on while driving, beside the exit shortcut: one
    /// press never clicks both.
    /// </summary>
    public static KeyButtonShortcut AddEnterShortcut(SceneObject host, OnFootCanvasParts parts) =>
        KeyButtonShortcut.Add(host, parts.EnterClick, EnterExitKey, EnterExitPadButton);

    /// <summary>The same key and button click the vehicle canvas's exit button while it is shown.</summary>
    public static KeyButtonShortcut AddExitShortcut(SceneObject host, Button exitButton) =>
        KeyButtonShortcut.Add(host, exitButton, EnterExitKey, EnterExitPadButton);

    /// <summary>
    /// A stick whose background has its pivot at the bottom-right corner, as the stick's axis
    /// formula needs; <paramref name="pivotPosition"/> places that corner.
    /// </summary>
    private static VirtualAnalog Stick(Canvas canvas, string name, string xName, string yName, Vector2 anchor, Vector2 pivotPosition, float size)
    {
        var bg = UiBuilder.CreateElement(canvas, name, anchor, new Vector2(1f, 0f), pivotPosition, new Vector2(size, size));
        bg.AddImage(StickRing, ShapeSprites.Ring(0.1f));
        // First child: the stick takes its first child as the knob.
        var knob = UiBuilder.CreateElement(bg, "Knob", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(size * 0.42f, size * 0.42f));
        knob.AddImage(Knob, ShapeSprites.Knob()).RaycastTarget = false;
        var stick = bg.SceneObject.AddComponent<VirtualAnalog>();
        stick.inputXAxis = xName;
        stick.inputYAxis = yName;
        stick.buttonName = OnFootInputNames.StickButton;
        stick.pressColor = KnobPressed;
        return stick;
    }

    private static VirtualButton RoundButton(Canvas canvas, string inputName, string label, Vector2 anchor, Vector2 position, float diameter,
        Color color, float fontSize)
    {
        var rt = UiBuilder.CreateElement(canvas, inputName, anchor, new Vector2(0.5f), position, new Vector2(diameter, diameter));
        rt.AddImage(color, ShapeSprites.Circle());
        return Touch(rt, inputName, label, fontSize, Pressed);
    }

    private static VirtualButton PillButton(Canvas canvas, string inputName, string label, Vector2 anchor, Vector2 position)
    {
        var rt = UiBuilder.CreateElement(canvas, inputName, anchor, new Vector2(0.5f), position, new Vector2(104f, 48f));
        rt.AddImage(Small, ShapeSprites.RoundedRectangle(14), ImageType.Sliced);
        return Touch(rt, inputName, label, 15f, Pressed);
    }

    private static VirtualButton Touch(RectTransform rt, string inputName, string label, float fontSize, Color pressColor)
    {
        UiBuilder.CreateStretched(rt, "Label").AddText(label, fontSize, Color.White, style: FontStyle.Bold).RaycastTarget = false;
        var button = rt.SceneObject.AddComponent<VirtualButton>();
        button.inputName = inputName;
        button.pressColor = pressColor;
        return button;
    }

    /// <summary>
    /// A wide amber button with a wheel icon and "ENTRAR", above the action buttons. A touch presses
    /// the "Entrar" input (the enter animation) and releasing over it clicks the UI button.
    /// </summary>
    private static (SceneObject, VirtualButton, Button) EnterButton(Canvas canvas)
    {
        var rt = UiBuilder.CreateElement(canvas, EnterButtonName, new Vector2(1f, 0f), new Vector2(0.5f), new Vector2(-170f, 475f), new Vector2(220f, 84f));
        rt.AddImage(EnterColor, ShapeSprites.RoundedRectangle(20), ImageType.Sliced);
        var click = rt.SceneObject.AddComponent<Button>();

        var icon = UiBuilder.CreateElement(rt, "Icon", new Vector2(0f, 0.5f), new Vector2(0.5f), new Vector2(44f, 0f), new Vector2(58f, 58f));
        icon.AddImage(Color.White, ShapeSprites.SteeringWheel()).RaycastTarget = false;
        var text = UiBuilder.CreateElement(rt, "Label", new Vector2(0.5f), new Vector2(0.5f), new Vector2(32f, 0f), new Vector2(140f, 84f));
        text.AddText("ENTRAR", 26f, Color.White, style: FontStyle.Bold).RaycastTarget = false;

        var touch = rt.SceneObject.AddComponent<VirtualButton>();
        touch.inputName = OnFootInputNames.Entrar;
        touch.pressColor = EnterPressed;
        // Hidden buttons never start, so the name is taken now: "Entrar" is known from the start.
        VirtualInput.RegisterButton(OnFootInputNames.Entrar, touch);

        rt.SceneObject.SetActive(false);
        return (rt.SceneObject, touch, click);
    }
}
