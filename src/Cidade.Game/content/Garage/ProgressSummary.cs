/*
 * Copies the player's saved money, diamonds, owned cars and chosen car out of the progress store
 * into one record, with fallbacks for anything not yet saved.
 */
using Cidade.Game.Economy;
using Cidade.Platform.Core;

namespace Cidade.Game.Content.Garage;

/// <summary>The player's progress as the store holds it now, for the run summary.</summary>
public sealed record ProgressSummary(int Money, int Diamonds, IReadOnlyList<string> OwnedVehicles, string? ChosenVehicle)
{
    /// <summary>
    /// Every call reads the store afresh and builds a new list. Record equality compares that list
    /// by reference, so two reads of the same progress are not equal.
    /// </summary>
    public static ProgressSummary Read(Engine engine)
    {
        var store = ProgressKeys.Store(engine);
        var owned = new List<string>();
        // Walks the car indices in order, so the names come out in catalogue order; a car counts
        // only if its stored text matches the owned marker exactly.
        for (int i = 0; i < GarageCars.Count; i++)
            if (store.GetString(ProgressKeys.OwnedCar(i), "") == ProgressKeys.Owned) owned.Add(GarageCars.NameOf(i));
        // An unsaved choice and one saved as empty text both have length 0 and become null below.
        // The choice is passed on as stored, without a check against the owned list.
        string chosen = store.GetString(ProgressKeys.ChosenCar, "");
        return new ProgressSummary(
            store.GetInt(ProgressKeys.Money, 0),
            store.GetInt(ProgressKeys.Diamonds, 0),
            owned,
            chosen.Length == 0 ? null : chosen);
    }
}
