using Microsoft.Data.Sqlite;

namespace Cidade.Platform.Storage;

/// <summary>
/// The player's persistent progress: int, float and string values under string keys, in one
/// SQLite file. Every set is committed before it returns (the game writes on each change and
/// has no save step); reads come from an in-memory copy, so a UI may read every frame.
/// Nothing here throws: bad input is logged and the store falls back to something safe, down
/// to running in memory for the session when the file cannot be used at all.
/// Main thread only.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    /// <summary>Name of the store's file inside the data directory.</summary>
    public const string FileName = "progress.db";

    private readonly Dictionary<string, StoredValue> values = new(StringComparer.Ordinal);
    // Wrong-type reads already reported, so a UI reading each frame logs once per key and type.
    private readonly HashSet<(string Key, StoredType Wanted)> warnedReads = [];
    // Keys whose last write failed; a later set of the same value must still be written.
    private readonly HashSet<string> unsavedKeys = new(StringComparer.Ordinal);
    private readonly IStoreLog? log;
    private SqliteConnection? connection;
    private SqliteCommand? upsert;
    private SqliteCommand? delete;
    private SqliteCommand? deleteAll;
    private bool writesFailing;
    private bool disposed;
    private bool closedWriteReported;

    private KeyValueStore(string filePath, IStoreLog? log)
    {
        FilePath = filePath;
        this.log = log;
    }

    /// <summary>Full path of the file, or empty for a store made by <see cref="CreateInMemory"/>.</summary>
    public string FilePath { get; }

    /// <summary>False when values last only for this session (in-memory store, or the file was unusable).</summary>
    public bool IsPersistent => connection is not null;

    /// <summary>
    /// Opens (creating it and its directory when missing) the store file at <paramref name="filePath"/>.
    /// A damaged file is renamed to <c>progress.db.damaged-yyyyMMddTHHmmssZ</c> and the store
    /// starts empty; if no usable file can be had, the store runs in memory. Either is logged.
    /// </summary>
    public static KeyValueStore Open(string filePath, IStoreLog? log = null) => Open(filePath, log, static () => DateTime.UtcNow);

    /// <summary>Opens <see cref="FileName"/> in <paramref name="dataDirectory"/>.</summary>
    public static KeyValueStore OpenInDirectory(string dataDirectory, IStoreLog? log = null) =>
        Open(string.IsNullOrEmpty(dataDirectory) ? "" : Path.Combine(dataDirectory, FileName), log);

    /// <summary>A store that keeps values for its own lifetime only (tests, or a game run without a data directory).</summary>
    public static KeyValueStore CreateInMemory(IStoreLog? log = null) => new("", log);

    internal static KeyValueStore Open(string filePath, IStoreLog? log, Func<DateTime> utcNow)
    {
        string fullPath;
        try
        {
            fullPath = Path.GetFullPath(filePath);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            log?.Error($"progress file path '{filePath}' is not usable ({e.Message}); progress will not be saved this session");
            return new KeyValueStore(filePath ?? "", log);
        }

        var store = new KeyValueStore(fullPath, log);
        store.connection = StoreFile.Open(fullPath, log, utcNow, store.values);
        if (store.connection is not null) store.PrepareCommands();
        return store;
    }

    /// <summary>
    /// Where the store lives unless the command line says otherwise: $CIDADE_DATA_DIR, else
    /// $XDG_DATA_HOME/cidade, else ~/.local/share/cidade.
    /// </summary>
    public static string DefaultDataDirectory() =>
        DefaultDataDirectory(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string DefaultDataDirectory(Func<string, string?> environment, string? home)
    {
        string? own = environment("CIDADE_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(own)) return own;
        // The XDG rules say a relative value is to be ignored.
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "cidade");
        if (!string.IsNullOrEmpty(home)) return Path.Combine(home, ".local", "share", "cidade");
        return Path.Combine(AppContext.BaseDirectory, "data");
    }

    public bool HasKey(string key) => key is not null && values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, StoredType.Int, out var value) ? value.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, StoredType.Float, out var value) ? value.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, StoredType.String, out var value) ? value.Text! : defaultValue;

    /// <summary>Stores <paramref name="value"/>, replacing whatever the key held, of any type.</summary>
    public void SetInt(string key, int value) => Set(key, StoredValue.Of(value));

    /// <summary>Stores a finite float exactly; NaN or infinity is refused (logged) and the old value kept.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            log?.Warning($"refused to store {value} under '{key}'; kept the previous value");
            return;
        }
        Set(key, StoredValue.Of(value));
    }

    /// <summary>Stores <paramref name="value"/>; null is refused (logged) and the old value kept.</summary>
    public void SetString(string key, string value)
    {
        if (value is null)
        {
            log?.Warning($"refused to store a null string under '{key}'; kept the previous value");
            return;
        }
        Set(key, StoredValue.Of(value));
    }

    public void DeleteKey(string key)
    {
        if (key is null) return;
        values.Remove(key);
        ForgetWarnings(key);
        unsavedKeys.Remove(key);
        // Runs even for a key not in the cache: it may be a row that could not be read at open.
        Write(delete, $"delete '{key}'", key, null);
    }

    public void DeleteAll()
    {
        values.Clear();
        warnedReads.Clear();
        unsavedKeys.Clear();
        Write(deleteAll, "delete all keys", null, null);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        upsert?.Dispose();
        delete?.Dispose();
        deleteAll?.Dispose();
        // Closing the last connection checkpoints the write-ahead log into the file.
        connection?.Dispose();
        upsert = delete = deleteAll = null;
        connection = null;
    }

    private bool TryGet(string key, StoredType wanted, out StoredValue value)
    {
        value = default;
        if (key is null || !values.TryGetValue(key, out value)) return false;
        if (value.Type == wanted) return true;
        if (warnedReads.Add((key, wanted)))
            log?.Warning($"key '{key}' is stored as {StoredValue.Name(value.Type)}, read as {StoredValue.Name(wanted)}; returned the default");
        return false;
    }

    private void Set(string key, StoredValue value)
    {
        if (key is null)
        {
            log?.Warning("ignored a store write with a null key");
            return;
        }
        // Some keys are set every physics step with the same value; only changes hit the disk.
        if (values.TryGetValue(key, out var old) && old.SameAs(value) && !unsavedKeys.Contains(key)) return;
        values[key] = value;
        ForgetWarnings(key);
        if (Write(upsert, $"save '{key}'", key, value)) unsavedKeys.Remove(key);
        else if (connection is not null) unsavedKeys.Add(key);
    }

    /// <summary>Runs one prepared command in autocommit; false (logged once per run of failures) if it failed.</summary>
    private bool Write(SqliteCommand? command, string what, string? key, StoredValue? value)
    {
        if (command is null)
        {
            if (disposed && FilePath.Length > 0 && !closedWriteReported)
            {
                closedWriteReported = true;
                log?.Warning($"store {FilePath} is closed; could not {what} (changes after closing are kept in memory only)");
            }
            return false;
        }
        try
        {
            if (key is not null) command.Parameters["$key"].Value = key;
            if (value is { } v)
            {
                command.Parameters["$type"].Value = (long)v.Type;
                command.Parameters["$value"].Value = v.DbValue;
            }
            command.ExecuteNonQuery();
            if (writesFailing)
            {
                writesFailing = false;
                log?.Info($"writes to progress file {FilePath} work again");
            }
            return true;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            if (!writesFailing)
            {
                writesFailing = true;
                log?.Error($"could not {what} in progress file {FilePath} ({e.Message}); the value is kept for this session, " +
                           "further write failures are not logged until a write succeeds");
            }
            return false;
        }
    }

    private void ForgetWarnings(string key)
    {
        if (warnedReads.Count == 0) return;
        warnedReads.Remove((key, StoredType.Int));
        warnedReads.Remove((key, StoredType.Float));
        warnedReads.Remove((key, StoredType.String));
    }

    private void PrepareCommands()
    {
        upsert = Prepare(
            "INSERT INTO entries (key, type, value) VALUES ($key, $type, $value) " +
            "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value",
            "$key", "$type", "$value");
        delete = Prepare("DELETE FROM entries WHERE key = $key", "$key");
        deleteAll = Prepare("DELETE FROM entries");
    }

    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var command = connection!.CreateCommand();
        command.CommandText = sql;
        foreach (string name in parameters) command.Parameters.Add(new SqliteParameter { ParameterName = name, Value = DBNull.Value });
        command.Prepare();
        return command;
    }
}
