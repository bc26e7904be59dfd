/*
 * Builds the garage's wallet, ads, shop, paint and screen in one call to Build, which returns them
 * in a GarageParts record. It first lays out the canvas, keeping each button in a dictionary by
 * name, then adds the logic components to inactive objects, links them and switches them on.
 * Button clicks and key shortcuts are bound last and act on those components. GarageHud gets
 * references to the same components and to the texts, and from then on polls the shop and wallet
 * on each update to refresh the captions created here, several of which start empty.
 */
using System.Numerics;
using Cidade.Game.Character;
using Cidade.Game.Economy;
using Cidade.Platform.Audio;
using Cidade.Platform.Core;
using Cidade.Platform.Input;
using Cidade.Platform.Rendering;
using Cidade.Platform.UI;

namespace Cidade.Game.Content.Garage;

/// <summary>What <see cref="GarageShop.Build"/> put into the garage.</summary>
public sealed record GarageParts(
    LOJA Shop,
    Loja_Botao Buttons,
    DinheiroCarteira Wallet,
    AdManager Ads,
    TrocaDeCor Paint,
    GarageHud Hud,
    Canvas Canvas,
    IReadOnlyDictionary<string, Button> Controls);

/// <summary>
/// The shop on top of the garage room: wallet, ad manager, shop with its buttons, paint, and
/// the screen. Every button shows its key; the keys and the gamepad press the buttons, so the
/// garage plays without a touch screen: ← / → (shoulders) browse, B buy and Enter use (South),
/// A watches an ad (West), P paints (North), 1 / 2 pick body or trim, X exchanges diamonds,
/// K unlocks the skins, Esc (East) goes to the city.
/// </summary>
public static class GarageShop
{
    public const string CanvasName = "Garage Canvas";
    /// <summary>
    /// Used for the button caption, the balance check and the amount passed to the wallet, so the
    /// price shown and the price asked stay equal.
    /// </summary>
    public const int DiamondsPerExchange = 10;
    public const int SkinPrice = 50;

    /// <summary>Control names, for scripts and tests.</summary>
    public const string Previous = "Previous", Next = "Next", Buy = "Buy", Use = "Use", WatchAd = "WatchAd",
        RandomPaint = "RandomPaint", Body = "Body", Trim = "Trim", Exchange = "Exchange", Skins = "Skins", City = "To The City";

    private static readonly Color Panel = new(0.07f, 0.08f, 0.1f, 0.82f);
    /// <summary>
    /// Slightly see-through, as is Panel. The skins button overrides the alpha with 1 because it
    /// has text lying beneath it.
    /// </summary>
    private static readonly Color Browse = new(0.2f, 0.22f, 0.27f, 0.92f);
    private static readonly Color BuyColour = new(0.1f, 0.55f, 0.25f, 0.95f);
    private static readonly Color UseColour = new(0.95f, 0.6f, 0.08f, 0.95f);
    private static readonly Color AdColour = new(0.55f, 0.2f, 0.7f, 0.95f);
    private static readonly Color PaintColour = new(0.15f, 0.4f, 0.75f, 0.95f);
    private static readonly Color DiamondColour = new(0.1f, 0.55f, 0.65f, 0.95f);
    private static readonly Color Soft = new(1f, 1f, 1f, 0.75f);
    private static readonly Color MoneyColour = new(0.55f, 1f, 0.55f);

    /// <summary>
    /// Each call creates a new canvas and a new set of components, so call it once per garage
    /// scene. The given transform becomes the shop's vitrine and has to exist beforehand, as
    /// nothing here creates it.
    /// </summary>
    public static GarageParts Build(Engine engine, Transform turntablePoint)
    {
        engine.MakeCurrent();
        EventSystem.Ensure(engine);
        var canvas = GameCanvas.Create(engine, CanvasName, 10);
        // Sits on the canvas root so that one flag governs the whole screen: GarageHud sets its
        // Interactable to false while a full-screen ad is showing, and back to true afterwards.
        var group = canvas.SceneObject.AddComponent<CanvasGroup>();
        var controls = new Dictionary<string, Button>(StringComparer.Ordinal);
        // Anchors are fractions of the parent measured from its bottom left, so this is the top
        // centre, and a negative y offset from it goes down.
        var top = new Vector2(0.5f, 1f);

        // Wallet, top left.
        var walletPanel = UiBuilder.CreateElement(canvas, "Wallet", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(20f, -20f), new Vector2(300f, 138f));
        walletPanel.AddImage(Panel, ShapeSprites.RoundedRectangle(12), ImageType.Sliced);
        // The rows are stacked by hand: this one starts 8 down and is 46 high, so the diamonds row
        // starts at 54. That row ends at 86, and the goals follow at 90 and 112, the last ending
        // at 132 inside the panel's 138. Changing one height means moving every row below it.
        var moneyText = UiBuilder.CreateElement(walletPanel, "Money", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(18f, -8f), new Vector2(270f, 46f))
            .AddText("$ 0", 34f, MoneyColour, TextAnchor.MiddleLeft, FontStyle.Bold);
        var diamondsText = UiBuilder.CreateElement(walletPanel, "Diamonds", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(18f, -54f), new Vector2(270f, 32f))
            .AddText("DIAMONDS  0", 20f, new Color(0.6f, 0.95f, 1f), TextAnchor.MiddleLeft);
        var goal100 = UiBuilder.CreateElement(walletPanel, "Goal 100", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(18f, -90f), new Vector2(270f, 20f));
        goal100.AddText("Next goal: 100 diamonds", 15f, Soft, TextAnchor.MiddleLeft);
        var goal200 = UiBuilder.CreateElement(walletPanel, "Goal 200", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(18f, -112f), new Vector2(270f, 20f));
        goal200.AddText("Then: 200 diamonds", 15f, Soft, TextAnchor.MiddleLeft);

        // The way out, top right.
        controls[City] = Button(canvas, City, "CITY   [Esc]", new Vector2(1f, 1f), new Vector2(-115f, -48f), new Vector2(190f, 56f), Browse, 22f);

        // The car on display, under the banner.
        var plate = UiBuilder.CreateElement(canvas, "Name Plate", top, top, new Vector2(0f, -66f), new Vector2(420f, 100f));
        plate.AddImage(Panel, ShapeSprites.RoundedRectangle(12), ImageType.Sliced);
        var carName = UiBuilder.CreateElement(plate, "Car Name", top, top, new Vector2(0f, -4f), new Vector2(400f, 54f))
            .AddText("", 42f, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        var priceText = UiBuilder.CreateElement(plate, "Price", top, top, new Vector2(0f, -56f), new Vector2(400f, 38f))
            .AddText("", 30f, MoneyColour, TextAnchor.MiddleCenter, FontStyle.Bold);

        controls[Previous] = Button(canvas, Previous, "←\nPREV", new Vector2(0f, 0.5f), new Vector2(80f, 40f), new Vector2(110f, 110f), Browse, 26f);
        controls[Next] = Button(canvas, Next, "→\nNEXT", new Vector2(1f, 0.5f), new Vector2(-80f, 40f), new Vector2(110f, 110f), Browse, 26f);
        // Each browse button has its own group so that the HUD can fade one without the other. On
        // the first car PREV drops to EndOfShowroomAlpha while NEXT stays at 1. The fade changes
        // the alpha alone.
        var previousLook = controls[Previous].SceneObject.AddComponent<CanvasGroup>();
        var nextLook = controls[Next].SceneObject.AddComponent<CanvasGroup>();

        // Buy or use, and the ad offer, bottom centre.
        var statusPanel = UiBuilder.CreateElement(canvas, "Status", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 124f), new Vector2(560f, 40f));
        statusPanel.AddImage(Panel, ShapeSprites.RoundedRectangle(12), ImageType.Sliced);
        var statusText = UiBuilder.CreateStretched(statusPanel, "Text").AddText("", 18f, Color.White, TextAnchor.MiddleCenter);
        var buy = Button(canvas, Buy, "", new Vector2(0.5f, 0f), new Vector2(-145f, 72f), new Vector2(270f, 76f), BuyColour, 22f);
        // CreateButton returns the button and not its text, so the caption is made separately to
        // give the HUD a Text it can rewrite whenever the price changes.
        var buyLabel = Label(buy, 22f);
        controls[Buy] = buy;
        // Has the same position and size as the buy button, since a car is either for sale or
        // owned. Both are handed to Loja_Botao below, and the HUD calls its refresh when the car
        // on display or its ownership changes.
        var use = Button(canvas, Use, "DRIVE IT   [Enter]", new Vector2(0.5f, 0f), new Vector2(-145f, 72f), new Vector2(270f, 76f), UseColour, 22f);
        controls[Use] = use;
        var ad = Button(canvas, WatchAd, "", new Vector2(0.5f, 0f), new Vector2(145f, 72f), new Vector2(270f, 76f), AdColour, 20f);
        var adLabel = Label(ad, 20f);
        controls[WatchAd] = ad;

        // Paint, bottom left.
        var paintPanel = UiBuilder.CreateElement(canvas, "Paint", Vector2.Zero, Vector2.Zero, new Vector2(20f, 20f), new Vector2(300f, 176f));
        paintPanel.AddImage(Panel, ShapeSprites.RoundedRectangle(12), ImageType.Sliced);
        UiBuilder.CreateElement(paintPanel, "Title", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(16f, -6f), new Vector2(260f, 30f))
            .AddText("PAINT", 20f, Soft, TextAnchor.MiddleLeft, FontStyle.Bold);
        // Both arrays are indexed by part, BodySlot then TrimSlot, and GarageHud.RefreshSlots
        // reads them with the same index.
        var swatches = new Image?[GarageCars.SlotsPerCar];
        var slotLabels = new Text?[GarageCars.SlotsPerCar];
        for (int p = 0; p < GarageCars.SlotsPerCar; p++)
        {
            // The centres are 140 apart and the buttons 130 wide, which leaves a gap of 10: part 0
            // is centred at 80, part 1 at 220. The choice of name covers exactly two parts, so
            // raising SlotsPerCar also needs a new control name, or the extra button would replace
            // Trim in the dictionary.
            var slot = Button(paintPanel, p == 0 ? Body : Trim, "", new Vector2(0f, 1f), new Vector2(80f + p * 140f, -70f), new Vector2(130f, 52f), Browse, 18f);
            var swatch = UiBuilder.CreateElement(slot, "Swatch", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(26f, 26f));
            swatches[p] = swatch.AddImage(Color.White, ShapeSprites.Circle(64));
            // Keeps the colour dot out of pointer hits, so a click on it goes to the slot button
            // underneath.
            swatches[p]!.RaycastTarget = false;
            slotLabels[p] = UiBuilder.CreateElement(slot, "Text", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(38f, 0f), new Vector2(92f, 40f))
                .AddText(GarageCars.SlotNames[p], 16f, Color.White, TextAnchor.MiddleLeft, FontStyle.Bold);
            controls[p == 0 ? Body : Trim] = slot;
        }
        controls[RandomPaint] = Button(paintPanel, RandomPaint, "RANDOM COLOUR   [P]", new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(270f, 56f), PaintColour, 19f);

        // Diamonds, bottom right.
        var diamondPanel = UiBuilder.CreateElement(canvas, "Diamond Shop", new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-20f, 20f), new Vector2(300f, 176f));
        diamondPanel.AddImage(Panel, ShapeSprites.RoundedRectangle(12), ImageType.Sliced);
        UiBuilder.CreateElement(diamondPanel, "Title", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(16f, -6f), new Vector2(260f, 30f))
            .AddText("DIAMONDS", 20f, Soft, TextAnchor.MiddleLeft, FontStyle.Bold);
        controls[Exchange] = Button(diamondPanel, Exchange, $"{DiamondsPerExchange} DIAMONDS → ${DiamondsPerExchange * DinheiroCarteira.MoneyPerDiamond}   [X]",
            new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(270f, 52f), DiamondColour, 17f);
        var skinsArea = UiBuilder.CreateElement(diamondPanel, "Skins", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(270f, 56f));
        // This text lies under the lock button, which has the same size and is opaque, so it can
        // be read only once that button is gone. The wallet receives the button's object for that
        // purpose.
        skinsArea.AddText("CHARACTER SKINS UNLOCKED", 16f, new Color(0.6f, 0.95f, 1f), TextAnchor.MiddleCenter, FontStyle.Bold);
        var skinLock = Button(skinsArea, Skins, $"UNLOCK SKINS: {SkinPrice} DIAMONDS   [K]", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(270f, 56f), Browse with { A = 1f }, 16f);
        controls[Skins] = skinLock;

        // The scene's components, made inactive so each creation step sees its fields set.
        var economy = new SceneObject(engine, "Economy");
        economy.SetActive(false);
        var wallet = economy.AddComponent<DinheiroCarteira>();
        wallet.intragam = goal100.SceneObject;
        wallet.YOUTUB = goal200.SceneObject;
        wallet.btn_bloquarParaUsarSkins = skinLock.SceneObject;
        var adManager = economy.AddComponent<AdManager>();
        var buttons = economy.AddComponent<Loja_Botao>();
        buttons.botcompra = buy.SceneObject;
        buttons.UsarButton = use;
        var sound = economy.AddComponent<AudioSource>();
        sound.Clip = GarageSounds.Purchase();
        // The economy object is activated further down, and without this the purchase chime would
        // sound as the garage opens.
        sound.PlayOnAwake = false;
        // Zero makes the sound fully 2D, equally loud wherever the camera stands.
        sound.SpatialBlend = 0f;
        buttons.comprei = sound;
        adManager.Loja_Botaost = buttons;
        var paint = economy.AddComponent<TrocaDeCor>();
        // The colours and the materials are parallel arrays indexed by car × 2 + part: the trim of
        // car 2 is slot 5 in both. The materials are the engine's shared set, which the city's car
        // also uses, so they must not be replaced by copies.
        paint.cores = GarageCars.SceneColours();
        paint.Materials = GarageCars.PaintMaterials(engine);
        paint.coresPadroes = GarageCars.Palette;

        var shopObject = new SceneObject(engine, "LOJA");
        shopObject.SetActive(false);
        var shop = shopObject.AddComponent<LOJA>();
        // Models and prices are matched by index, so car 1, the sports car, costs 1500. These are
        // the showroom models; the city's shop is given the drivable variants instead.
        shop.carros = GarageCars.Showroom;
        shop.valores = GarageCars.Prices;
        shop.vitrine = turntablePoint;

        var hud = canvas.SceneObject.AddComponent<GarageHud>();
        hud.shop = shop;
        hud.buttons = buttons;
        hud.wallet = wallet;
        // Must be set before the HUD starts: its OnStart subscribes to the failed-load events
        // once, and returns without subscribing if there is no ad manager.
        hud.ads = adManager;
        hud.paint = paint;
        hud.controls = group;
        hud.moneyText = moneyText;
        hud.diamondsText = diamondsText;
        hud.carName = carName;
        hud.priceText = priceText;
        hud.statusText = statusText;
        hud.adLabel = adLabel;
        hud.buyLabel = buyLabel;
        hud.slotSwatches = swatches;
        hud.slotLabels = slotLabels;
        hud.previousLook = previousLook;
        hud.nextLook = nextLook;

        // Switched on only now, when the components hold their references to each other and the
        // HUD is filled in too.
        economy.SetActive(true);
        shopObject.SetActive(true);
        // The part is already the body by default; the call matters because it tells the paint
        // component which slot to work on, for example slot 6 for car 3. The HUD repeats it
        // whenever the car on display changes.
        hud.SelectPart(GarageCars.BodySlot);

        // The scene's bindings: browsing also remembers the car, so the garage opens on it again.
        controls[Previous].OnClick.AddListener(() => { shop.Voltar(); shop.saveMotosID(); });
        // Saving comes after the step, so that the car arrived at is remembered and not the one
        // just left.
        controls[Next].OnClick.AddListener(() => { shop.Proximo(); shop.saveMotosID(); });
        controls[Buy].OnClick.AddListener(buttons.comprar);
        controls[Use].OnClick.AddListener(buttons.Usar);
        // The HUD words this button's caption from the state of rewardedAd2, so the ad played here
        // and the one read there have to stay the same.
        controls[WatchAd].OnClick.AddListener(adManager.WatchAd2);
        controls[RandomPaint].OnClick.AddListener(() => paint.TradeColor(true));
        controls[Body].OnClick.AddListener(() => hud.SelectPart(GarageCars.BodySlot));
        controls[Trim].OnClick.AddListener(() => hud.SelectPart(GarageCars.TrimSlot));
        // Too few diamonds is said on screen, not only in the log.
        controls[Exchange].OnClick.AddListener(() =>
        {
            // Checked before the exchange, because a successful one lowers the balance: 15
            // diamonds would leave 5, and a later check would report a refusal that never
            // happened. With exactly 10 no notice appears. The wallet is called either way, as
            // this test only chooses the message.
            if (wallet.diamantes < DiamondsPerExchange) hud.Notice(TooFewDiamonds(DiamondsPerExchange, wallet.diamantes));
            wallet.trocadiamantes(DiamondsPerExchange);
        });
        controls[Skins].OnClick.AddListener(() =>
        {
            // Once the skins are unlocked a low balance no longer matters, so no notice is shown.
            if (!wallet.SkinsUnlocked && wallet.diamantes < SkinPrice) hud.Notice(TooFewDiamonds(SkinPrice, wallet.diamantes));
            wallet.LiberarSkin(SkinPrice);
        });
        controls[City].OnClick.AddListener(hud.ToCity);

        var keys = new SceneObject(engine, "GarageShortcuts");
        // The key names in the captions are typed by hand, some here and some in GarageHud
        // (\"[B]\", \"[A]\", \"[1]\"), so changing a key means changing its caption as well.
        KeyButtonShortcut.Add(keys, controls[Previous], Key.Left, GamepadButton.LeftShoulder);
        KeyButtonShortcut.Add(keys, controls[Next], Key.Right, GamepadButton.RightShoulder);
        KeyButtonShortcut.Add(keys, controls[Buy], Key.B, GamepadButton.South);
        // South is bound to Buy and Use alike, which relies on just one of the two being available
        // at a time.
        KeyButtonShortcut.Add(keys, controls[Use], Key.Enter, GamepadButton.South);
        // A shortcut takes one key, so the keypad's Enter needs its own; the gamepad button is
        // already covered by the line above.
        KeyButtonShortcut.Add(keys, controls[Use], Key.KeypadEnter);
        KeyButtonShortcut.Add(keys, controls[WatchAd], Key.A, GamepadButton.West);
        KeyButtonShortcut.Add(keys, controls[RandomPaint], Key.P, GamepadButton.North);
        KeyButtonShortcut.Add(keys, controls[Body], Key.D1);
        KeyButtonShortcut.Add(keys, controls[Trim], Key.D2);
        KeyButtonShortcut.Add(keys, controls[Exchange], Key.X);
        KeyButtonShortcut.Add(keys, controls[Skins], Key.K);
        KeyButtonShortcut.Add(keys, controls[City], Key.Escape, GamepadButton.East);

        return new GarageParts(shop, buttons, wallet, adManager, paint, hud, canvas, controls);
    }

    /// <summary>
    /// Shares its name with the UI type: followed by arguments it is this method, elsewhere the
    /// type.
    /// </summary>
    private static Button Button(Component parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Color colour, float fontSize) =>
        UiBuilder.CreateButton(parent, name, label, anchor, position, size, colour, fontSize);

    /// <summary>
    /// Adds an empty text stretched over the whole button and returns it, for captions that the HUD
    /// rewrites while the garage runs.
    /// </summary>
    private static Text Label(Button button, float fontSize) =>
        UiBuilder.CreateStretched(button, "Text").AddText("", fontSize, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);

    /// <summary>The status line's words for a diamond purchase the wallet cannot pay.</summary>
    public static string TooFewDiamonds(int needed, int have) =>
        $"Not enough diamonds: {needed} needed, you have {Math.Max(0, have)}.";
}
