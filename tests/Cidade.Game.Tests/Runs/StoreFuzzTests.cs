/*
 * Writes seeded garbage into a fresh store under the keys the game reads, then plays the same
 * script twice on that folder. The first run has to cope with the bad values, and the second
 * starts from whatever the first left on disk. Both must finish without errors or exceptions, and
 * the second may not warn more than the first. At the end the options are loaded once more with an
 * empty log to show that nothing in them still draws a warning.
 */
using System.Text.Json;
using Cidade.Game.Economy;
using Cidade.Game.GameRules;
using Cidade.Game.VehicleView;
using Cidade.Platform.Storage;

namespace Cidade.Game.Tests.Runs;

/// <summary>Garbage under every key the game keeps: it still starts, shops, drives to the city and plays.</summary>
[Collection(Vehicle.DrivingCollection.Name)]
public sealed class StoreFuzzTests
{
    private static IEnumerable<string> AllKeys()
    {
        yield return ProgressKeys.Money;
        yield return ProgressKeys.Diamonds;
        // Starts at -1, so an index below the first car is covered too. A new saved key has to be
        // added to this method, or it goes untested.
        for (int i = -1; i < 8; i++) yield return ProgressKeys.OwnedCar(i);
        yield return ProgressKeys.ChosenCar;
        yield return ProgressKeys.ShownCarIndex;
        for (int i = 0; i < 12; i++) yield return ProgressKeys.PaintSlot(i);
        yield return ProgressKeys.SkinsUnlocked;
        yield return VDX_Spawner.SelectedVehicleKey;
        foreach (var k in GameOptionsStore.Keys) yield return k;
    }

    // Wrong kinds, huge and negative numbers, garbage and empty strings.
    private static void PutGarbage(KeyValueStore store, string key, Random random)
    {
        // Nine equally likely kinds, 0 to 8, with 8 falling to the default arm. A new case needs a
        // larger bound here, or it is never drawn.
        switch (random.Next(9))
        {
            case 0: store.SetInt(key, int.MaxValue); break;
            case 1: store.SetInt(key, int.MinValue); break;
            case 2: store.SetInt(key, -random.Next(1, 1000)); break;
            case 3: store.SetFloat(key, random.Next(2) == 0 ? float.MaxValue : -1e-30f); break;
            case 4: store.SetString(key, ""); break;
            // The upper bound is exclusive and lies below the surrogate range, so the character is
            // valid on its own. It is repeated up to 2999 times.
            case 5: store.SetString(key, new string((char)random.Next(1, 0xD7FF), random.Next(1, 3000))); break;
            case 6: store.SetString(key, "255,255"); break;
            case 7: store.SetString(key, "-1,999,NaN"); break;
            default: store.SetString(key, "'; DROP TABLE entries; --\n\0"); break;
        }
    }

    /// <summary>
    /// Checks the exit code itself and puts stderr in the failure message. The folder comes from
    /// the caller, which lets two plays share one store.
    /// </summary>
    private static JsonElement Play(string dir, string script)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = GameRunner.Run(new RunOptions { Headless = true, Seconds = 8f, DataDir = dir, InputScript = script }, stdout, stderr);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var last = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
        return JsonDocument.Parse(last).RootElement.Clone();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Garbage_under_every_key_still_starts_shops_and_plays_and_the_second_start_complains_no_more(int seed)
    {
        var dir = Directory.CreateTempSubdirectory("cidade-fuzz-");
        try
        {
            // The fixed seed makes each theory case write the same garbage every time, so a
            // failing seed can be repeated.
            var random = new Random(seed);
            // The using block closes the store before the game opens the same folder.
            using (var store = KeyValueStore.OpenInDirectory(dir.FullName))
                foreach (var key in AllKeys()) PutGarbage(store, key, random);
            // Browse, try to buy, pause and resume, then into the city and walk.
            string script = Path.Combine(dir.FullName, "play.txt");
            // B tries to buy at 1 s, Escape at 1.5 s leaves for the city, W walks from 3 to 5 s,
            // and the last two Escape presses pause and resume. The run ends at 8 s.
            File.WriteAllText(script, string.Join('\n',
                "0.5 key down Right", "0.6 key up Right", "1 key down B", "1.1 key up B",
                "1.5 key down Escape", "1.6 key up Escape", "3 key down W", "5 key up W",
                "5.5 key down Escape", "5.6 key up Escape", "6 key down Escape", "6.1 key up Escape") + "\n");

            var first = Play(dir.FullName, script);
            Assert.Equal(0, first.GetProperty("exceptions").GetInt32());
            Assert.Equal(0, first.GetProperty("errors").GetInt32());
            Assert.Equal("3CIDADE", first.GetProperty("scene").GetString());

            // No new garbage goes in between the two plays, so this start sees only what the first
            // one kept or repaired.
            var second = Play(dir.FullName, script);
            Assert.Equal(0, second.GetProperty("exceptions").GetInt32());
            Assert.Equal(0, second.GetProperty("errors").GetInt32());
            // Each bad value was said once and put right (or is read past in silence now).
            Assert.True(second.GetProperty("warnings").GetInt32() <= first.GetProperty("warnings").GetInt32());
            using var after = KeyValueStore.OpenInDirectory(dir.FullName);
            var log = new Platform.Core.LogBook(100) { ConsoleLevel = null };
            // A new log starts with no warnings, so the count below comes from this load alone.
            GameOptionsStore.Load(after, log);
            Assert.Equal(0, log.WarningCount);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
