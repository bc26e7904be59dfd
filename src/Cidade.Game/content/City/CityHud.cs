using System.Numerics;
using Cidade.Game.Character;
using Cidade.Game.Content.Character;
using Cidade.Game.GameRules;
using Cidade.Platform.Core;
using Cidade.Platform.Input;
using Cidade.Platform.Rendering;
using Cidade.Platform.UI;

namespace Cidade.Game.Content.City;

/// <summary>What <see cref="CityHud.Build"/> put into the scene.</summary>
public sealed record CityHudParts(
    Canvas Canvas,
    Controle Controle,
    ControlsTutorial Tutorial,
    HudNavigation Navigation,
    HudReferencia References,
    SceneObject DeathScreen,
    SceneObject ShortcutHost);

/// <summary>
/// The city's HUD, on foot and at the wheel alike: health and hunger bars with the money and the
/// clock in the top-left corner, the compass and the minimap under them, the frame counter, the
/// hint box at the top (the tutorial, on the object tagged "GameController"), and the death screen.
/// </summary>
public static class CityHud
{
    public const string CanvasName = "CanvasHud";
    /// <summary>The group of the vitals, compass, minimap and frame counter.</summary>
    public const string CornerName = "HudCorner";
    public const string DeathScreenName = "TelaMorte";
    /// <summary>Under the touch canvases (their buttons stay on top) except the death screen, over everything.</summary>
    public const int SortingOrder = 5;
    public const int DeathSortingOrder = 40;

    public static readonly Color HealthColour = new(0.88f, 0.22f, 0.22f);
    public static readonly Color HungerColour = new(0.96f, 0.62f, 0.16f);
    private static readonly Color Panel = new(0.05f, 0.06f, 0.09f, 0.55f);
    private static readonly Color BarBack = new(0f, 0f, 0f, 0.5f);

    public static CityHudParts Build(Engine engine, OnFootRig? rig, MinimapChart? chart)
    {
        engine.MakeCurrent();
        var canvas = GameCanvas.Create(engine, CanvasName, SortingOrder);
        var topLeft = new Vector2(0f, 1f);

        // The corner's pieces stand in one group, so they can move together clear of the touch dashboard.
        var corner = UiBuilder.CreateElement(canvas, CornerName, topLeft, topLeft, Vector2.Zero, new Vector2(256f, 330f));
        var panel = UiBuilder.CreateElement(corner, "Vitals", topLeft, topLeft, new Vector2(10f, -10f), new Vector2(236f, 76f));
        panel.AddImage(Panel, ShapeSprites.RoundedRectangle(12), ImageType.Sliced).RaycastTarget = false;
        var health = Bar(panel, "BarraVida", "VIDA", -16f, HealthColour);
        var hunger = Bar(panel, "BarraFome", "FOME", -38f, HungerColour);
        var money = Label(panel, "Dinheiro", new Vector2(12f, -62f), new Vector2(130f, 22f), "$ 0", TextAnchor.MiddleLeft);
        var clock = Label(panel, "Relogio", new Vector2(140f, -62f), new Vector2(84f, 22f), "--:--", TextAnchor.MiddleRight);

        var compass = UiBuilder.CreateElement(corner, "Bussola", topLeft, topLeft, new Vector2(10f, -92f), new Vector2(236f, 26f));
        var map = UiBuilder.CreateElement(corner, "Minimapa", topLeft, topLeft, new Vector2(40f, -124f), new Vector2(176f, 176f));
        var fps = Label(corner, "FPS", new Vector2(14f, -302f), new Vector2(120f, 18f), "FPS: 0", TextAnchor.MiddleLeft, 13f);
        fps.SceneObject.AddComponent<FPSCounter>().fpsText = fps;

        var status = canvas.SceneObject.AddComponent<HudStatus>();
        status.moneyText = money;
        status.clockText = clock;

        var death = DeathScreen(engine);
        if (rig is not null && death.GetComponent<TelaMorte>() is { } tela)
        {
            tela.CanvasPersonagem = rig.OnFootCanvas.Canvas.SceneObject;
            tela.entrar = rig.Entrar;
        }

        var controle = canvas.SceneObject.AddComponent<Controle>();
        controle.BarraVida = health;
        controle.BarraFome = hunger;
        controle.Canvas1 = death;

        var controller = new SceneObject(engine, "GameController") { Tag = ControlsTutorial.ControllerTag };
        var tutorial = controller.AddComponent<ControlsTutorial>();
        // The controls are listed by the help panel (H, Start or the HELP buttons), which the
        // tutorial's own held-button panel would only fight: the tutorial has none here.
        tutorial.coveredBy.Add(death);
        if (rig?.Help.panel is { } help) tutorial.coveredBy.Add(help);
        // The hint and the map are drawn over every canvas: the pause menu must hide them too.
        if (rig?.Pause?.panel is { } paused) tutorial.coveredBy.Add(paused);
        // The hint box keeps under the input choice and, at the wheel, SAIR and HELP.
        tutorial.scaleWith = canvas;
        // Two lines of the hint's text and no more: under the touch dashboard's rows it must
        // still clear the gear lever in the right thumb's cluster.
        tutorial.boxHeight = 88;
        tutorial.gapBelowControls = 4f;
        if (rig is not null)
        {
            var parts = rig.VehicleCanvas;
            tutorial.keepBelow.Add(RectTransform.Of(parts.InputChoice.SceneObject));
            // The choice's open list hangs over the box's place; the hint waits until it closes.
            tutorial.coveredByOpenLists.Add(parts.InputChoice);
            tutorial.keepBelow.Add(RectTransform.Of(parts.ExitButton.SceneObject));
            tutorial.keepBelow.Add(RectTransform.Of(parts.HelpButton.SceneObject));
            if (parts.Dashboard.recordingLabel is { } recording) tutorial.keepBelow.Add(RectTransform.Of(recording.SceneObject));
            // The replay's REC mark, its bar and clip row take the hint's place while they show:
            // pushed under them the hint would land on the gear lever or the instruments.
            if (engine.FindFirst<VehicleExtras.ReplayBar>() is { } bar)
                foreach (var piece in new[] { bar.recordLabel?.Transform.Parent?.SceneObject, bar.panel, bar.clipRow })
                    if (piece is not null) tutorial.coveredBy.Add(piece);
            // The touch layouts' dashboard rows along the top (not the gear lever's buttons lower down).
            if (parts.Canvas.Transform.Find($"{VehicleInput.VehicleTouchCanvas.TopGroupName}/{VehicleInput.VehicleTouchCanvas.DashboardButtonsName}") is { } rows)
            {
                foreach (var b in rows.SceneObject.GetComponentsInChildren<VehicleInput.VDX_UIDashboardButton>(includeInactive: true))
                    tutorial.keepBelow.Add(RectTransform.Of(b.SceneObject));
                var placement = canvas.SceneObject.AddComponent<HudCornerPlacement>();
                placement.corner = corner;
                placement.map = map;
                placement.fps = RectTransform.Of(fps.SceneObject);
                placement.touchRows = RectTransform.Of(rows.SceneObject);
                // The right thumb's column under the corner when it stands at the right edge.
                foreach (var c in new Component?[] { parts.Buttons.NOSButton, parts.Buttons.handbrakeButton, parts.Buttons.gasButton })
                    if (c is not null) placement.keepAbove.Add(RectTransform.Of(c.SceneObject));
            }
        }

        var nav = canvas.SceneObject.AddComponent<HudNavigation>();
        nav.Chart = chart;
        nav.MapArea = map;
        nav.CompassArea = compass;
        nav.coveredBy.Add(death);
        if (rig?.Help.panel is { } helpPanel) nav.coveredBy.Add(helpPanel);
        if (rig?.Pause?.panel is { } pausePanel) nav.coveredBy.Add(pausePanel);
        var refs = canvas.SceneObject.AddComponent<HudReferencia>();
        refs.hud = nav;
        if (rig is not null)
        {
            refs.vdxCamera = rig.VehicleCamera.SceneObject;
            refs.CamPerson = rig.OrbitCamera.SceneObject;
            refs.Persong = rig.Player;
            nav.PlayerTransform = rig.Player.Transform;
            nav.PlayerCamera = rig.OrbitCamera.GetComponent<Camera>();
        }

        var shortcuts = new SceneObject(engine, "HudShortcuts");
        return new CityHudParts(canvas, controle, tutorial, nav, refs, death, shortcuts);
    }

    private static Image Bar(RectTransform panel, string name, string label, float y, Color colour)
    {
        Label(panel, name + "Label", new Vector2(12f, y + 8f), new Vector2(50f, 16f), label, TextAnchor.MiddleLeft, 13f);
        var back = UiBuilder.CreateElement(panel, name + "Fundo", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(62f, y + 7f), new Vector2(162f, 14f));
        back.AddImage(BarBack, ShapeSprites.RoundedRectangle(6), ImageType.Sliced).RaycastTarget = false;
        var fill = UiBuilder.CreateElement(back, name, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(1f, 0f), new Vector2(160f, 12f));
        var image = fill.AddImage(colour, null, ImageType.Filled);
        image.FillMethod = FillMethod.Horizontal;
        image.RaycastTarget = false;
        return image;
    }

    private static Text Label(Component parent, string name, Vector2 position, Vector2 size, string text, TextAnchor alignment, float fontSize = 17f)
    {
        var rt = UiBuilder.CreateElement(parent, name, new Vector2(0f, 1f), new Vector2(0f, 1f), position, size);
        return rt.AddText(text, fontSize, Color.White, alignment, FontStyle.Bold);
    }

    // A full-screen layer over everything, with a way back into the game.
    private static SceneObject DeathScreen(Engine engine)
    {
        var canvas = GameCanvas.Create(engine, DeathScreenName, DeathSortingOrder);
        var shade = UiBuilder.CreateStretched(canvas, "Fundo");
        shade.AddImage(new Color(0.25f, 0.02f, 0.03f, 0.82f));
        var title = UiBuilder.CreateElement(canvas, "Titulo", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 110f), new Vector2(900f, 90f));
        title.AddText("VOCÊ MORREU", 64f, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        var line = UiBuilder.CreateElement(canvas, "Texto", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 40f), new Vector2(900f, 40f));
        var cause = line.AddText(TelaMorte.HungerCause, 22f, new Color(1f, 0.86f, 0.8f), TextAnchor.MiddleCenter);

        var tela = canvas.SceneObject.AddComponent<TelaMorte>();
        tela.causeText = cause;
        tela.citySceneName = CityScene.Name;
        tela.garageSceneName = GarageScene.Name;
        var retry = UiBuilder.CreateButton(canvas, "TentarDeNovo", "TRY AGAIN  (Enter)", new Vector2(0.5f), new Vector2(-170f, -60f), new Vector2(300f, 70f),
            new Color(0.2f, 0.6f, 0.3f, 0.95f), 22f);
        retry.OnClick.AddListener(tela.TentarDeNovo);
        var garage = UiBuilder.CreateButton(canvas, "Garagem", "GARAGE  (Esc)", new Vector2(0.5f), new Vector2(170f, -60f), new Vector2(300f, 70f),
            new Color(0.3f, 0.32f, 0.4f, 0.95f), 22f);
        garage.OnClick.AddListener(tela.Garagem);
        KeyButtonShortcut.Add(canvas.SceneObject, retry, Key.Enter, GamepadButton.South);
        KeyButtonShortcut.Add(canvas.SceneObject, garage, Key.Escape, GamepadButton.East);
        canvas.SceneObject.SetActive(false);
        return canvas.SceneObject;
    }
}
