/*
 * Turns the player's options into store entries and back. Load passes the store and log to a
 * Reader, whose methods first check the kind of the stored value, then its content, and repair the
 * store when either is wrong; Save writes the same keys in the forms those methods accept, so a
 * change to one side needs the same change on the other. For the window size and the four assists
 * an absent key has a meaning of its own: nothing was chosen.
 */
using System.Globalization;
using Cidade.Game.Vehicle;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;
using Cidade.Platform.Storage;

namespace Cidade.Game.GameRules;

/// <summary>
/// Keeps <see cref="GameOptions"/> in the progress store, one key each. A stored value of the
/// wrong kind or out of range is logged once and replaced by its default, in the store as well,
/// so the next start reads clean.
/// </summary>
public static class GameOptionsStore
{
    /// <summary>
    /// The three volumes are stored as floats from 0 to 1. Renaming any key here makes values saved
    /// under the old name read as never written.
    /// </summary>
    public const string MasterVolumeKey = "optMasterVolume";
    public const string EngineVolumeKey = "optEngineVolume";
    public const string EffectsVolumeKey = "optEffectsVolume";
    /// <summary>
    /// Stored as the enum member's name, as are the touch layout and speed unit, so renaming a
    /// member turns saved choices into invalid values.
    /// </summary>
    public const string QualityKey = "optQuality";
    public const string FullscreenKey = "optFullscreen";
    /// <summary>string "WIDTHxHEIGHT", one of the offered sizes.</summary>
    public const string WindowSizeKey = "optWindowSize";
    public const string TouchLayoutKey = "optTouchLayout";
    public const string SpeedUnitKey = "optSpeedUnit";
    public const string InvertLookKey = "optInvertLook";
    /// <summary>
    /// The assists have three states: int 1 for on, int 0 for off, and no key for null, which
    /// leaves the car's own setting.
    /// </summary>
    public const string AbsKey = "optABS";
    public const string TcsKey = "optTCS";
    public const string EspKey = "optESP";
    public const string SteeringHelperKey = "optSteeringHelper";

    /// <summary>Every key the options use.</summary>
    public static IReadOnlyList<string> Keys { get; } =
    [
        MasterVolumeKey, EngineVolumeKey, EffectsVolumeKey, QualityKey, FullscreenKey, WindowSizeKey,
        TouchLayoutKey, SpeedUnitKey, InvertLookKey, AbsKey, TcsKey, EspKey, SteeringHelperKey,
    ];

    /// <summary>Reads the options; keys never written read as their defaults without a word.</summary>
    public static GameOptions Load(KeyValueStore store, LogBook log)
    {
        var d = GameOptions.Defaults;
        var reader = new Reader(store, log);
        // Must run before the HasKey call for WindowSizeChosen below: Size deletes an invalid
        // entry, and only then does HasKey rightly answer that no size was chosen.
        var (w, h) = reader.Size(WindowSizeKey, (d.WindowWidth, d.WindowHeight));
        return new GameOptions
        {
            MasterVolume = reader.Volume(MasterVolumeKey, d.MasterVolume),
            EngineVolume = reader.Volume(EngineVolumeKey, d.EngineVolume),
            EffectsVolume = reader.Volume(EffectsVolumeKey, d.EffectsVolume),
            Quality = reader.Choice(QualityKey, d.Quality),
            Fullscreen = reader.Flag(FullscreenKey, d.Fullscreen),
            WindowWidth = w,
            WindowHeight = h,
            WindowSizeChosen = store.HasKey(WindowSizeKey),
            TouchLayout = reader.Choice(TouchLayoutKey, d.TouchLayout),
            SpeedUnit = reader.Choice(SpeedUnitKey, d.SpeedUnit),
            InvertLook = reader.Flag(InvertLookKey, d.InvertLook),
            Abs = reader.OptionalFlag(AbsKey),
            Tcs = reader.OptionalFlag(TcsKey),
            Esp = reader.OptionalFlag(EspKey),
            SteeringHelper = reader.OptionalFlag(SteeringHelperKey),
        };
    }

    /// <summary>Writes every option (the store saves each change as it is made).</summary>
    public static void Save(KeyValueStore store, GameOptions o)
    {
        store.SetFloat(MasterVolumeKey, o.MasterVolume);
        store.SetFloat(EngineVolumeKey, o.EngineVolume);
        store.SetFloat(EffectsVolumeKey, o.EffectsVolume);
        store.SetString(QualityKey, o.Quality.ToString());
        store.SetInt(FullscreenKey, o.Fullscreen ? 1 : 0);
        // Load takes the mere presence of this key as the player's choice, so writing an unchosen
        // size would force it on the window at the next start.
        if (o.WindowSizeChosen) store.SetString(WindowSizeKey, SizeText(o.WindowWidth, o.WindowHeight));
        store.SetString(TouchLayoutKey, o.TouchLayout.ToString());
        store.SetString(SpeedUnitKey, o.SpeedUnit.ToString());
        store.SetInt(InvertLookKey, o.InvertLook ? 1 : 0);
        SetOptional(store, AbsKey, o.Abs);
        SetOptional(store, TcsKey, o.Tcs);
        SetOptional(store, EspKey, o.Esp);
        SetOptional(store, SteeringHelperKey, o.SteeringHelper);
    }

    /// <summary>
    /// Null removes the key, because a stored 0 would switch the assist off in each car instead of
    /// leaving it alone.
    /// </summary>
    private static void SetOptional(KeyValueStore store, string key, bool? value)
    {
        if (value is { } on) store.SetInt(key, on ? 1 : 0);
        else if (store.HasKey(key)) store.DeleteKey(key);
    }

    /// <summary>
    /// Gives 1280 and 720 as "1280x720". Save writes this text and Size compares against it, so
    /// both depend on the one format.
    /// </summary>
    public static string SizeText(int width, int height) =>
        width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture);

    private readonly struct Reader(KeyValueStore store, LogBook log)
    {
        public float Volume(string key, float fallback)
        {
            if (!Has(key, "float", fallback.ToString(CultureInfo.InvariantCulture))) return fallback;
            float v = store.GetFloat(key, fallback);
            // Both ends are valid. A stored 1.2 or NaN falls through, is logged and is overwritten
            // with the fallback.
            if (float.IsFinite(v) && v is >= 0f and <= 1f) return v;
            Replace(key, v.ToString(CultureInfo.InvariantCulture), fallback.ToString(CultureInfo.InvariantCulture));
            store.SetFloat(key, fallback);
            return fallback;
        }

        public bool Flag(string key, bool fallback)
        {
            string shown = fallback ? "1" : "0";
            if (!Has(key, "int", shown)) return fallback;
            int v = store.GetInt(key);
            // Only 0 and 1 count; a 2 is not taken as true but replaced by the fallback.
            if (v is 0 or 1) return v == 1;
            Replace(key, v.ToString(CultureInfo.InvariantCulture), shown);
            store.SetInt(key, fallback ? 1 : 0);
            return fallback;
        }

        public bool? OptionalFlag(string key)
        {
            if (!Has(key, "int", "(the car's own)")) return null;
            int v = store.GetInt(key);
            if (v is 0 or 1) return v == 1;
            Replace(key, v.ToString(CultureInfo.InvariantCulture), "(the car's own)");
            // Deleted rather than overwritten, since no stored number can stand for null.
            store.DeleteKey(key);
            return null;
        }

        /// <summary>
        /// With HIGH as fallback, a stored "high" fails the ordinal comparison, so "HIGH" is
        /// logged, stored and returned.
        /// </summary>
        public T Choice<T>(string key, T fallback) where T : struct, Enum
        {
            if (!Has(key, "string", fallback.ToString())) return fallback;
            string text = store.GetString(key);
            // Only the exact names: a number or a near miss is as wrong as garbage.
            if (Enum.GetNames<T>().Contains(text, StringComparer.Ordinal)) return Enum.Parse<T>(text);
            Replace(key, Quote(text), fallback.ToString());
            store.SetString(key, fallback.ToString());
            return fallback;
        }

        /// <summary>
        /// Compares text with each offered size instead of parsing numbers, so a well-formed size
        /// that is not offered is rejected too.
        /// </summary>
        public (int Width, int Height) Size(string key, (int Width, int Height) fallback)
        {
            string shown = SizeText(fallback.Width, fallback.Height);
            if (!Has(key, "string", shown)) return fallback;
            string text = store.GetString(key);
            foreach (var size in DisplayMode.WindowSizes)
                if (text == SizeText(size.Width, size.Height)) return size;
            Replace(key, Quote(text), shown);
            // No size is chosen now: the window keeps the size it starts at.
            store.DeleteKey(key);
            return fallback;
        }

        // True when the key holds a value of the wanted kind; a value of another kind is replaced.
        private bool Has(string key, string kind, string fallbackShown)
        {
            // Null means the key was never written, which is normal and so not logged.
            string? stored = store.KindOf(key);
            if (stored is null) return false;
            if (stored == kind) return true;
            log.Warning($"option '{key}' is stored as {stored}, not {kind}; using the default {fallbackShown}");
            // With the key gone the next start finds nothing to complain about, and the typed
            // getters are never asked for a value of another kind.
            store.DeleteKey(key);
            return false;
        }

        /// <summary>
        /// Only logs. The caller must then store the fallback or delete the key, or the same
        /// warning returns at each start.
        /// </summary>
        private void Replace(string key, string bad, string fallbackShown) =>
            log.Warning($"option '{key}' holds {bad}, which is not a valid value; using the default {fallbackShown}");

        /// <summary>
        /// Keeps a damaged value from flooding the log: 50 characters show as the first 40 and an
        /// ellipsis, and line feeds are escaped so the entry stays on one line.
        /// </summary>
        private static string Quote(string text) =>
            "'" + (text.Length > 40 ? text[..40] + "…" : text).Replace("\n", "\\n", StringComparison.Ordinal) + "'";
    }
}
