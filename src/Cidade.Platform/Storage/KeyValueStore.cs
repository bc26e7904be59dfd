using Microsoft.Data.Sqlite;

namespace Cidade.Platform.Storage;

/// <summary>
/// The player's persistent progress: int, float and string values under string keys, in one
/// SQLite file. Every set is committed before it returns (the game writes on each change and
/// has no save step); reads come from an in-memory copy, so a UI may read every frame.
/// Nothing here throws: bad input is logged and the store falls back to something safe, down
/// to running in memory for the session when the file cannot be used at all.
/// When writes fail (another program holds the file's write lock, the disk is full, the file
/// is read-only) the values are kept, the failure is logged once, and every change made
/// meanwhile is written as soon as writing works again: at the next set, at
/// <see cref="RetryPendingWrites"/> (the game loop calls it) or at the latest on dispose, which
/// names what could still not be saved. While writes fail, a set does not wait on the file
/// again until <see cref="RetryInterval"/> has passed, so play does not stall.
/// Main thread only.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    /// <summary>Name of the store's file inside the data directory.</summary>
    public const string FileName = "progress.db";

    /// <summary>After a failed write, the file is not tried again for this long.</summary>
    public static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(10);

    private readonly Dictionary<string, StoredValue> values = new(StringComparer.Ordinal);
    // Wrong-type reads already reported, so a UI reading each frame logs once per key and type.
    private readonly HashSet<(string Key, StoredType Wanted)> warnedReads = [];
    // Keys changed (set or deleted) since the file last took a write: the file still has their old state.
    private readonly HashSet<string> unsavedKeys = new(StringComparer.Ordinal);
    private readonly IStoreLog? log;
    private readonly Func<DateTime> clock;
    private SqliteConnection? connection;
    private SqliteCommand? upsert;
    private SqliteCommand? delete;
    private SqliteCommand? deleteAll;
    private SqliteCommand? syncNormal;
    private SqliteCommand? syncFull;
    // Keys the game rewrites all the time (the clock, every game minute): see MarkRewrittenOften.
    private readonly HashSet<string> oftenKeys = new(StringComparer.Ordinal);
    private bool clearPending;
    private bool writesFailing;
    private bool readOnly;
    private DateTime retryAt;
    private bool disposed;
    private bool closedWriteReported;

    private KeyValueStore(string filePath, IStoreLog? log, Func<DateTime>? clock = null)
    {
        FilePath = filePath;
        this.log = log;
        this.clock = clock ?? (static () => DateTime.UtcNow);
    }

    /// <summary>Full path of the file, or empty for a store made by <see cref="CreateInMemory"/>.</summary>
    public string FilePath { get; }

    /// <summary>False when values last only for this session (in-memory store, or the file was unusable).</summary>
    public bool IsPersistent => connection is not null;

    /// <summary>True while the file is only read: it was read-only when opened and has not become writable since.</summary>
    public bool IsReadOnly => readOnly;

    /// <summary>The open connection, for tests that make the file misbehave.</summary>
    internal SqliteConnection? ConnectionForTests => connection;

    /// <summary>Changes the file has not taken yet (kept in memory, written when writing works again).</summary>
    public int PendingWriteCount => unsavedKeys.Count + (clearPending ? 1 : 0);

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

        var store = new KeyValueStore(fullPath, log, utcNow);
        var opened = StoreFile.Open(fullPath, log, utcNow, store.values);
        if (opened is { } o && store.Attach(o.Connection)) store.readOnly = o.ReadOnly;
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

    /// <summary>What <paramref name="key"/> holds: "int", "float", "string", or null when it is not set.</summary>
    public string? KindOf(string key) =>
        key is not null && values.TryGetValue(key, out var value) ? StoredValue.Name(value.Type) : null;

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

    /// <summary>
    /// Marks <paramref name="key"/> as one the game rewrites all the time (the day-night clock, every
    /// game minute). A write holding only such keys is committed like any other, so a game killed
    /// a moment later keeps it, but without waiting for the disk to confirm it: each wait is a
    /// stall of the frame (a millisecond or more, much more on a slow disk), and all a power cut
    /// can take is the last few values of a key that moves on anyway. Every other write (money,
    /// purchases, options) still waits for the disk.
    /// </summary>
    public void MarkRewrittenOften(string key)
    {
        if (key is not null) oftenKeys.Add(key);
    }

    public void DeleteKey(string key)
    {
        if (key is null) return;
        values.Remove(key);
        ForgetWarnings(key);
        // Written even for a key not in the cache: it may be a row that could not be read at open.
        Changed(key, $"delete '{key}'");
    }

    public void DeleteAll()
    {
        values.Clear();
        warnedReads.Clear();
        unsavedKeys.Clear();
        clearPending = true;
        Changed(null, "delete all keys");
    }

    /// <summary>
    /// Writes the changes kept while writes were failing, if it is time to try the file again;
    /// true when nothing is left unsaved. Cheap when nothing is pending: the game loop calls it
    /// every frame.
    /// </summary>
    public bool RetryPendingWrites()
    {
        if (PendingWriteCount == 0) return true;
        if (connection is null || clock() < retryAt) return false;
        return Flush("save the kept changes");
    }

    public void Dispose()
    {
        if (disposed) return;
        // A last try for what is still unsaved; what the file cannot take is named, never dropped silently.
        if (PendingWriteCount > 0 && connection is not null && !readOnly)
        {
            retryAt = DateTime.MinValue;
            if (!Flush("save the kept changes"))
                log?.Error($"progress file {FilePath}: {PendingWriteCount} change(s) could not be saved and are lost when the game ends " +
                           $"({string.Join(", ", unsavedKeys.Take(8).Select(k => $"'{k}'"))}{(unsavedKeys.Count > 8 ? ", …" : "")})");
        }
        disposed = true;
        DisposeCommands();
        // Closing the last connection checkpoints the write-ahead log into the file.
        connection?.Dispose();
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
        Changed(key, $"save '{key}'");
    }

    private int batchDepth;

    /// <summary>
    /// Groups the changes made until the returned scope is disposed into one write, so they reach
    /// the file together or not at all (a purchase: the money spent and the car owned). Scopes
    /// may nest; the outermost one writes.
    /// </summary>
    public IDisposable Batch()
    {
        batchDepth++;
        return new BatchScope(this);
    }

    private sealed class BatchScope(KeyValueStore store) : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            if (done) return;
            done = true;
            if (--store.batchDepth == 0 && store.PendingWriteCount > 0) store.Changed(null, "save a group of changes");
        }
    }

    // Notes a change and writes it, with everything else still unsaved, unless writes are resting
    // or a batch is still gathering changes.
    private void Changed(string? key, string what)
    {
        if (connection is null)
        {
            if (disposed && FilePath.Length > 0 && !closedWriteReported)
            {
                closedWriteReported = true;
                log?.Warning($"store {FilePath} is closed; could not {what} (changes after closing are kept in memory only)");
            }
            return;
        }
        if (key is not null) unsavedKeys.Add(key);
        if (batchDepth > 0) return;
        if ((writesFailing || readOnly) && clock() < retryAt) return;
        Flush(what);
    }

    /// <summary>Writes every unsaved change in one transaction; false (logged once per run of failures) if it failed.</summary>
    private bool Flush(string what)
    {
        if (readOnly && !TryReopenWritable()) return false;
        int count = PendingWriteCount;
        SqliteTransaction? transaction = null;
        bool light = !clearPending && oftenKeys.Count > 0 && oftenKeys.IsSupersetOf(unsavedKeys);
        try
        {
            if (light) syncNormal!.ExecuteNonQuery();
            if (count > 1) transaction = connection!.BeginTransaction();
            if (clearPending) Run(deleteAll!, transaction, null, null);
            foreach (string key in unsavedKeys)
            {
                if (values.TryGetValue(key, out var v)) Run(upsert!, transaction, key, v);
                else Run(delete!, transaction, key, null);
            }
            transaction?.Commit();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            try { transaction?.Rollback(); }
            catch (Exception r) when (r is SqliteException or InvalidOperationException) { /* the failed commit already ended it */ }
            retryAt = clock() + RetryInterval;
            if (!writesFailing)
            {
                writesFailing = true;
                log?.Error($"could not {what} in progress file {FilePath} ({Reason(e)}); the game keeps the value and saves it " +
                           "as soon as writing works again (further failures are not logged until then)");
            }
            return false;
        }
        finally
        {
            transaction?.Dispose();
            if (light) RestoreFullSync();
        }
        unsavedKeys.Clear();
        clearPending = false;
        if (writesFailing)
        {
            writesFailing = false;
            log?.Info($"writes to progress file {FilePath} work again; saved {count} change(s) kept meanwhile");
        }
        return true;
    }

    private void RestoreFullSync()
    {
        try { syncFull?.ExecuteNonQuery(); }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            log?.Warning($"progress file {FilePath}: could not set full disk sync again ({e.Message})");
        }
    }

    private static void Run(SqliteCommand command, SqliteTransaction? transaction, string? key, StoredValue? value)
    {
        command.Transaction = transaction;
        if (key is not null) command.Parameters["$key"].Value = key;
        if (value is { } v)
        {
            command.Parameters["$type"].Value = (long)v.Type;
            command.Parameters["$value"].Value = v.DbValue;
        }
        command.ExecuteNonQuery();
    }

    private static string Reason(Exception e) => e is SqliteException s ? s.SqliteErrorCode switch
    {
        SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED => "another program is writing to it (is a second game running?)",
        SQLitePCL.raw.SQLITE_FULL => "the disk is full",
        SQLitePCL.raw.SQLITE_READONLY => "the file is read-only",
        _ => e.Message,
    } : e.Message;

    // A store opened read-only looks again whether the file has become writable.
    private bool TryReopenWritable()
    {
        retryAt = clock() + RetryInterval;
        // The reading connection goes first: beside it the file could not take a write.
        DisposeCommands();
        connection?.Dispose();
        connection = null;
        var writable = StoreFile.OpenWritable(FilePath);
        if (writable is null)
        {
            connection = StoreFile.OpenReadOnly(FilePath);
            if (connection is not null) Attach(connection);
            return false;
        }
        if (!Attach(writable)) return false;
        readOnly = false;
        log?.Info($"progress file {FilePath} can be written again; saving the changes kept meanwhile");
        return true;
    }

    private void DisposeCommands()
    {
        upsert?.Dispose();
        delete?.Dispose();
        syncNormal?.Dispose();
        syncFull?.Dispose();
        syncNormal = syncFull = null;
        deleteAll?.Dispose();
        upsert = delete = deleteAll = null;
    }

    private void ForgetWarnings(string key)
    {
        if (warnedReads.Count == 0) return;
        warnedReads.Remove((key, StoredType.Int));
        warnedReads.Remove((key, StoredType.Float));
        warnedReads.Remove((key, StoredType.String));
    }

    // Takes the connection with its commands; a file whose table cannot take them is not used.
    private bool Attach(SqliteConnection opened)
    {
        connection = opened;
        try
        {
            upsert = Prepare(
                "INSERT INTO entries (key, type, value) VALUES ($key, $type, $value) " +
                "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value",
                "$key", "$type", "$value");
            delete = Prepare("DELETE FROM entries WHERE key = $key", "$key");
            deleteAll = Prepare("DELETE FROM entries");
            syncNormal = Prepare("PRAGMA synchronous = NORMAL");
            syncFull = Prepare("PRAGMA synchronous = FULL");
            return true;
        }
        catch (SqliteException e)
        {
            log?.Error($"progress file {FilePath} cannot be written ({e.Message}); progress will not be saved this session");
            DisposeCommands();
            connection.Dispose();
            connection = null;
            return false;
        }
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
