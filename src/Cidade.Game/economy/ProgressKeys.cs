using Cidade.Platform.Core;
using Cidade.Platform.Storage;

namespace Cidade.Game.Economy;

/// <summary>
/// The names under which the wallet, the shop and the paint keep the player's progress, and
/// the store they keep it in.
/// </summary>
public static class ProgressKeys
{
    /// <summary>int: the money balance.</summary>
    public const string Money = "money";
    /// <summary>int: the diamond balance.</summary>
    public const string Diamonds = "diamantes";
    /// <summary>string, followed by the car's index: <see cref="Owned"/> once bought.</summary>
    public const string OwnedCarPrefix = "salvarcarros";
    /// <summary>The value that marks a car as bought.</summary>
    public const string Owned = "ativo";
    /// <summary>string: the garage name of the car to bring to the city.</summary>
    public const string ChosenCar = "carrosEscolhida";
    /// <summary>int: the index the garage opens on.</summary>
    public const string ShownCarIndex = "IdMotoSelect";
    /// <summary>string, followed by the paint slot: "red,green,blue" as decimal bytes.</summary>
    public const string PaintSlotPrefix = "ColorCar";
    /// <summary>int: 1 once the character skins were bought, so they are never paid twice.</summary>
    public const string SkinsUnlocked = "skinsLiberadas";
    /// <summary>int: the hour of the day-night clock, 0..23.</summary>
    public const string Hour = "hora";
    /// <summary>int: the minute of the day-night clock, 0..59.</summary>
    public const string Minute = "minuto";

    public static string OwnedCar(int index) => OwnedCarPrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string PaintSlot(int index) => PaintSlotPrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The engine's progress store. A game always has one; without it (a bare test engine) the
    /// progress lives in memory for the session, and the log says so once.
    /// </summary>
    public static KeyValueStore Store(Engine engine) => engine.Service(static e =>
    {
        e.Log.Info("no progress store: money, cars and paint last for this session only");
        return KeyValueStore.CreateInMemory();
    });
}
