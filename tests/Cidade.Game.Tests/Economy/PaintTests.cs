/*
 * Exercises the paint selector TrocaDeCor, which keeps one colour per material slot and stores
 * each as "r,g,b" under ColorCar plus the slot number. Bare makes an engine current and registers
 * its store, which must happen before Selector switches a selector on, since stored colours are in
 * place by the time Selector returns. From there a test picks a slot with currentMaterial, paints
 * it with TradeColor, and compares the slot colours, the materials and the stored text. The last
 * test follows the same paint through the real garage and city.
 */
using Cidade.Game.Content.Garage;
using Cidade.Game.Economy;
using Cidade.Platform.Core;
using Cidade.Platform.Input;
using Cidade.Platform.Rendering;
using Cidade.Platform.Storage;

namespace Cidade.Game.Tests.Economy;

[Collection(Cidade.Game.Tests.Vehicle.DrivingCollection.Name)]
public sealed class PaintTests
{
    /// <summary>
    /// The three alphas differ from each other and from the palettes' alphas, so a test can tell
    /// which colour an alpha came from.
    /// </summary>
    private static readonly Color32[] Authored = [new(10, 20, 30, 200), new(40, 50, 60, 210), new(70, 80, 90, 220)];

    // A paint selector over three materials, as a scene sets one up.
    private static (TrocaDeCor Paint, Material[] Materials) Selector(Engine engine, params Color32[] palette)
    {
        var materials = Authored.Select((c, i) => new Material("slot " + i, c.ToColor())).ToArray();
        var o = new SceneObject(engine, "TrocaDeCor");
        // Kept inactive while its fields are set, so that code run on activation finds the
        // colours, materials and palette in place.
        o.SetActive(false);
        var paint = o.AddComponent<TrocaDeCor>();
        // Painting writes into this array; without the copy, one test would change the authored
        // colours for the others.
        paint.cores = (Color32[])Authored.Clone();
        paint.Materials = materials;
        paint.coresPadroes = palette;
        o.SetActive(true);
        return (paint, materials);
    }

    private static Engine Bare(KeyValueStore store)
    {
        var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        engine.MakeCurrent();
        engine.SetService(store);
        return engine;
    }

    [Fact]
    public void A_first_run_reads_nothing_and_keeps_the_authored_colours()
    {
        using var engine = Bare(KeyValueStore.CreateInMemory());
        var (_, materials) = Selector(engine, new Color32(1, 2, 3));
        Assert.Equal(Authored.Select(c => c.ToColor()), materials.Select(m => m.Color));
        // A missing key is the normal first run and must not be reported as a damaged one.
        Assert.Equal(0, engine.Log.WarningCount);
    }

    [Fact]
    public void Trading_paints_the_selected_slot_with_the_palette_colour_stores_it_at_once_and_logs_on_disable()
    {
        var store = KeyValueStore.CreateInMemory();
        using var engine = Bare(store);
        // TradeColor picks from the palette, so a palette of one colour makes the result certain.
        var (paint, materials) = Selector(engine, new Color32(255, 0, 10, 77));
        paint.currentMaterial(2);
        paint.TradeColor(false);
        Assert.Equal(new Color32(255, 0, 10, 77), paint.cores[2]);
        Assert.Equal(new Color32(255, 0, 10, 77).ToColor(), materials[2].Color);
        Assert.Equal(Authored[0].ToColor(), materials[0].Color);
        // The alpha of 77 reaches the slot and its material, but the stored text holds only red,
        // green and blue.
        Assert.Equal("255,0,10", store.GetString("ColorCar2"));
        // Slot 0 was not painted, yet its colour is stored too: a trade saves more than the
        // selected slot.
        Assert.Equal("10,20,30", store.GetString("ColorCar0"));

        paint.SceneObject.SetActive(false);
        // The logged form has a space before the last number, unlike the stored one, and the whole
        // line is compared.
        Assert.Contains(engine.Log.Lines, l => l.Text == "255,0, 10");
    }

    [Fact]
    public void Paint_comes_back_after_a_restart_with_the_scenes_alpha()
    {
        var dir = Directory.CreateTempSubdirectory("cidade-paint-");
        try
        {
            string file = Path.Combine(dir.FullName, KeyValueStore.FileName);
            using (var engine = Bare(KeyValueStore.Open(file)))
            {
                var (paint, _) = Selector(engine, new Color32(255, 0, 10, 77));
                paint.currentMaterial(1);
                paint.TradeColor(true);
            } // disposing the engine disables the selector, which saves, then closes the store
            using (var engine = Bare(KeyValueStore.Open(file)))
            {
                // This palette differs from the first run's, so a colour taken from it could not
                // pass for a restored one.
                var (paint, materials) = Selector(engine, new Color32(9, 9, 9));
                // Alpha is not stored, so slot 1 comes back with the authored 210 and not the 77
                // it was painted with.
                Assert.Equal(new Color32(255, 0, 10, Authored[1].A), paint.cores[1]);
                Assert.Equal(new Color32(255, 0, 10, Authored[1].A).ToColor(), materials[1].Color);
                Assert.Equal(Authored[0], paint.cores[0]);
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Too few parts, text that is not a number, values outside 0 to 255 and a leading space each
    /// reject the whole slot, not just the bad part.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("12,34")]
    [InlineData("a,b,c")]
    [InlineData("256,0,0")]
    [InlineData("-1,0,0")]
    [InlineData(" 1,2,3")]
    public void A_damaged_stored_slot_keeps_its_colour_and_the_others_are_restored(string damaged)
    {
        var store = KeyValueStore.CreateInMemory();
        store.SetString("ColorCar0", "1,2,3");
        store.SetString("ColorCar1", damaged);
        // Parts after the third are ignored, so this still restores 7, 8, 9.
        store.SetString("ColorCar2", "7,8,9,extra");
        using var engine = Bare(store);
        var (paint, materials) = Selector(engine);
        Assert.Equal(new Color32(1, 2, 3, Authored[0].A), paint.cores[0]);
        Assert.Equal(Authored[1], paint.cores[1]);
        Assert.Equal(Authored[1].ToColor(), materials[1].Color);
        Assert.Equal(new Color32(7, 8, 9, Authored[2].A), paint.cores[2]);
        Assert.Contains(engine.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("ColorCar1"));
    }

    [Fact]
    public void A_one_colour_palette_always_paints_that_colour_and_an_empty_one_paints_nothing()
    {
        using var engine = Bare(KeyValueStore.CreateInMemory());
        var (paint, materials) = Selector(engine, new Color32(5, 6, 7));
        for (int i = 0; i < 5; i++)
        {
            // Five rounds select slots 0, 1, 2, 0, 1, so each of the three materials is painted at
            // least once.
            paint.currentMaterial(i % 3);
            paint.TradeColor(true);
        }
        Assert.All(materials, m => Assert.Equal(new Color32(5, 6, 7).ToColor(), m.Color));

        paint.coresPadroes = [];
        // Slot 0 holds the palette colour by now; putting the authored one back makes any further
        // painting visible.
        paint.cores[0] = Authored[0];
        paint.currentMaterial(0);
        paint.TradeColor(true);
        Assert.Equal(Authored[0], paint.cores[0]);
    }

    [Fact]
    public void Paint_picked_in_the_garage_is_on_the_city_car_and_on_the_garage_car_after_a_restart()
    {
        // Car 0 is seeded as owned, so that Enter drives it to the city instead of trying to buy
        // it.
        using var world = new GarageWorld(s => s.SetString("salvarcarros0", "ativo"));
        world.Tap(Key.D2);
        Assert.Equal(GarageCars.TrimSlot, world.Paint.CurrentColor);
        // Goes back from the trim to the body slot, so P paints the part that DisplayedBody reads.
        world.Tap(Key.D1);
        world.Tap(Key.P);
        var body = world.Paint.cores[GarageCars.BodySlot];
        Assert.Equal(body.ToColor(), DisplayedBody(world.Shop.carroatualobj!).Color);

        world.Tap(Key.Enter);
        var car = world.Engine.FindFirst<Cidade.Game.VehicleView.VDX_SceneManager>()!.activePlayerVehicle!;
        // Alpha is forced to 1 on both sides, so only red, green and blue are compared.
        Assert.Equal(body.ToColor() with { A = 1f }, DisplayedBody(car.SceneObject).Color with { A = 1f });

        world.Restart();
        Assert.Equal(body.ToColor() with { A = 1f }, DisplayedBody(world.Shop.carroatualobj!).Color with { A = 1f });
    }

    private static Material DisplayedBody(SceneObject car) => car.Transform.Find("Body")!.SceneObject.GetComponent<MeshRenderer>()!.Material!;
}
