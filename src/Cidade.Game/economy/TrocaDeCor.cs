using System.Globalization;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Economy;

/// <summary>
/// Car paint: a list of paint slots, each a colour on one material. One button picks the slot,
/// another gives it a random colour from the palette. The slots are kept in the progress store
/// ("ColorCar" + slot, "red,green,blue"), read back when first enabled, so paint survives
/// scene changes and restarts.
/// </summary>
public sealed class TrocaDeCor : Component
{
    /// <summary>The colour of each slot (the scene's colours at first).</summary>
    public Color32[] cores = [];
    /// <summary>The material each slot paints, same index.</summary>
    public Material?[] Materials = [];
    /// <summary>The pieces of the last value read from the store.</summary>
    public string[] partes = [];
    /// <summary>The slot whose material is repainted.</summary>
    public int CurrentMaterial;
    /// <summary>The slot whose colour is replaced.</summary>
    public int CurrentColor;
    /// <summary>The palette random colours come from.</summary>
    public Color32[] coresPadroes = [];

    private bool enabledOnce;

    protected override void OnEnable()
    {
        if (enabledOnce) return;
        enabledOnce = true;
        Restore();
    }

    protected override void OnDisable() => Save(log: true);

    /// <summary>Selects slot <paramref name="n"/> for both the colour and the material.</summary>
    public void currentMaterial(int n)
    {
        CurrentMaterial = n;
        CurrentColor = n;
    }

    /// <summary>Paints the selected slot with a random palette colour (the flag is not used).</summary>
    public void TradeColor(bool flag)
    {
        if (coresPadroes.Length == 0)
        {
            Engine.Log.Warning("TrocaDeCor: the palette is empty; nothing painted");
            return;
        }
        if ((uint)CurrentColor >= (uint)cores.Length)
        {
            Engine.Log.Warning($"TrocaDeCor: paint slot {CurrentColor} is outside the {cores.Length} slots; nothing painted");
            return;
        }
        var colour = coresPadroes[Engine.Random.Range(0, coresPadroes.Length)];
        cores[CurrentColor] = colour;
        if ((uint)CurrentMaterial < (uint)Materials.Length && Materials[CurrentMaterial] is { } material)
            material.Color = colour.ToColor();
        // Kept at once as well: a game that is killed never reaches the save on disable.
        Save(log: false);
    }

    /// <summary>The stored text of a colour: red, green and blue as decimal bytes joined by ",".</summary>
    public static string Format(Color32 c) =>
        string.Create(CultureInfo.InvariantCulture, $"{c.R},{c.G},{c.B}");

    private void Restore()
    {
        var store = ProgressKeys.Store(Engine);
        if (!store.HasKey(ProgressKeys.PaintSlot(0))) return;
        for (int i = 0; i < cores.Length; i++)
        {
            string key = ProgressKeys.PaintSlot(i);
            string value = store.GetString(key, "");
            partes = value.Split(',');
            if (partes.Length >= 3 && Byte(partes[0], out byte r) && Byte(partes[1], out byte g) && Byte(partes[2], out byte b))
                cores[i] = cores[i] with { R = r, G = g, B = b };
            else
                Engine.Log.Warning($"TrocaDeCor: stored paint \"{key}\" = \"{value}\" is not three bytes; slot {i} keeps its colour");
        }
        for (int i = 0; i < cores.Length && i < Materials.Length; i++)
            if (Materials[i] is { } material) material.Color = cores[i].ToColor();
    }

    private void Save(bool log)
    {
        var store = ProgressKeys.Store(Engine);
        for (int i = 0; i < cores.Length; i++)
        {
            var c = cores[i];
            store.SetString(ProgressKeys.PaintSlot(i), Format(c));
            if (log) Engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"{c.R},{c.G}, {c.B}"));
        }
    }

    private static bool Byte(string s, out byte value) =>
        byte.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
