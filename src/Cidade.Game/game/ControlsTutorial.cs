using Cidade.Game.Character;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;
using Cidade.Platform.UI;

namespace Cidade.Game.GameRules;

/// <summary>
/// The hint box at the top of the screen, which fades its text in and out as hint zones ask; the
/// commands panel shown while HELP is held; the scene switch button; and a little reward for
/// flying: the seventh press of fly while airborne lights a marker over the player's head.
/// Lives on the object tagged "GameController".
/// </summary>
public sealed class ControlsTutorial : Component
{
    public const string ControllerTag = "GameController";
    public const string MarkPath = "skeleton/Hips/Spine/Spine1/Spine2/Neck/Head/Head_end/mark";
    /// <summary>Alpha per second while the text fades.</summary>
    public const float FadeRate = 0.5f;
    /// <summary>Airborne fly presses needed before the marker shows (it shows on the next one).</summary>
    public const int FlyPressesForMark = 6;

    public SceneObject? commands;
    public string shownMessage = "";
    public bool showMessage;
    public int boxWidth = 550;
    public int boxHeight = 100;
    public UiRect boxRect;
    public GuiStyle labelStyle = new();
    /// <summary>White; its alpha is the fade.</summary>
    public Color textColor = new(1f, 1f, 1f, 0f);
    public int flyPressesInAir;
    /// <summary>Screens that cover the hint box (the death screen, the controls help): the text is not drawn while one is up.</summary>
    public List<SceneObject> coveredBy = [];
    /// <summary>
    /// Drop-downs whose open list hangs down over the box (the input choice above it): the hint
    /// is drawn over every canvas, so while a list is open its text would cover the options.
    /// </summary>
    public List<Dropdown> coveredByOpenLists = [];

    /// <summary>
    /// The canvas the box is sized with: its scale turns the box's reference pixels (and the
    /// font) into screen pixels, so the hint keeps its place among the HUD on any window. None: 1.
    /// </summary>
    public Canvas? scaleWith;
    /// <summary>
    /// Controls at the top centre (the input choice, SAIR, HELP): while any of them is shown the
    /// box sits just under the lowest, rather than over them.
    /// </summary>
    public List<RectTransform> keepBelow = new();
    /// <summary>Reference pixels between the box and the controls above it.</summary>
    public float gapBelowControls = 8f;

    /// <summary>The dark band behind the text, faded with the text.</summary>
    public static readonly Color Backdrop = new(0.05f, 0.06f, 0.1f, 0.85f);

    /// <summary>Screen pixels per reference pixel of the box.</summary>
    public float Scale { get; private set; } = 1f;

    public void SetMessage(string text) => shownMessage = text ?? "";

    public void SetShowMsg(bool flag) => showMessage = flag;

    protected override void OnCreate()
    {
        labelStyle = new GuiStyle { Alignment = TextAnchor.MiddleCenter, FontSize = 36f, WordWrap = true, FontStyle = FontStyle.Bold };
        textColor = new Color(1f, 1f, 1f, 0f);
        LayOut();
        Time.TargetFrameRate = 60;
    }

    // Centred at the top of the screen, under the top-centre controls that are shown; a window
    // resized later, or a control shown or hidden, is followed.
    private void LayOut()
    {
        var screen = UiWorld.Of(Engine).ScreenSize;
        float scale = scaleWith.IsAlive() ? scaleWith.ScaleFactor : 1f;
        Scale = float.IsFinite(scale) && scale > 0f ? scale : 1f;
        float top = 0f;
        foreach (var rt in keepBelow)
        {
            if (!rt.IsAlive() || !rt.SceneObject.ActiveInHierarchy) continue;
            // Canvas bounds count up from the bottom of the screen; the box counts down from the top.
            var b = rt.ScreenBounds;
            top = MathF.Max(top, screen.Y - b.Y + gapBelowControls * Scale);
        }
        float w = boxWidth * Scale, h = boxHeight * Scale;
        boxRect = new UiRect(MathF.Truncate((screen.X - w) / 2f), MathF.Ceiling(top), w, h);
    }

    protected override void OnUpdate()
    {
        bool held = VirtualInput.GetButton(OnFootInputNames.Submit);
        if (commands.IsAlive() && commands.ActiveSelf != held) commands.SetActive(held);

        if (VirtualInput.GetButtonDown(OnFootInputNames.Fly)) CountFlyPress();

        if (VirtualInput.GetButtonDown(OnFootInputNames.Switch))
            Engine.Scenes.Load(Engine.Scenes.ActiveScene.BuildIndex == 0 ? 1 : 0);
    }

    private void CountFlyPress()
    {
        var player = Engine.FindWithTag(Repositores.PlayerTag);
        var manager = player?.GetComponent<BasicBehaviourMobile>();
        if (manager is null) return;
        if (manager.IsGrounded())
        {
            flyPressesInAir = 0;
            return;
        }
        flyPressesInAir++;
        if (flyPressesInAir > FlyPressesForMark && !manager.IsGrounded())
        {
            var mark = player!.Transform.Find(MarkPath);
            if (mark is null) Log.Warning($"ControlsTutorial: the player has no marker at {MarkPath}");
            else if (!mark.SceneObject.ActiveSelf) mark.SceneObject.SetActive(true);
        }
    }

    private bool AnyListOpen()
    {
        foreach (var d in coveredByOpenLists)
            if (d.IsAlive() && d.IsExpanded) return true;
        return false;
    }

    protected override void OnLateUpdate()
    {
        float a = textColor.A;
        float dt = Time.DeltaTime;
        if (showMessage && a <= 1f) a += dt * FadeRate;
        if (!showMessage && a > 0f) a -= dt * FadeRate;
        textColor = textColor with { A = a };

        LayOut();
        if (a <= 0f || string.IsNullOrEmpty(shownMessage) || ScreenCover.AnyUp(coveredBy) || AnyListOpen()) return;
        var gui = UiWorld.Of(Engine).Gui;
        float shown = Math.Clamp(a, 0f, 1f);
        gui.DrawRect(boxRect, Backdrop with { A = Backdrop.A * shown });
        var style = labelStyle.Clone();
        style.TextColor = textColor with { A = shown };
        style.FontSize = labelStyle.FontSize * Scale;
        gui.Label(new UiRect(boxRect.X + 12f * Scale, boxRect.Y, boxRect.Width - 24f * Scale, boxRect.Height), shownMessage, style);
    }
}
