using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Cidade.Platform.Storage;

/// <summary>
/// Opens the store's SQLite file: checks that it is ours and readable, moves a damaged one
/// aside (never overwriting it) and creates the table on first use.
/// </summary>
internal static class StoreFile
{
    /// <summary>Schema version kept in PRAGMA user_version; 0 is a file we have not set up yet.</summary>
    public const int SchemaVersion = 1;

    private const string CreateTable =
        // No declared type on value: the column keeps each value exactly as bound (a string
        // "123" stays text), the type column says how the game wrote it.
        "CREATE TABLE entries (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value NOT NULL) WITHOUT ROWID";

    private static readonly string[] Sidecars = ["-wal", "-shm", "-journal"];

    /// <summary>
    /// Seconds a statement waits for another connection's lock before it fails: a second game
    /// on the same folder delays the start by at most this, not half a minute.
    /// </summary>
    public const int BusyTimeoutSeconds = 2;

    private enum Outcome { Opened, Damaged, Unusable }

    /// <summary>An open store file; <see cref="ReadOnly"/> when only reading was possible.</summary>
    public readonly record struct Opened(SqliteConnection Connection, bool ReadOnly);

    /// <summary>
    /// Returns an open connection with the stored values loaded into <paramref name="values"/>,
    /// or null (after one error line) when the store has to run in memory this session.
    /// </summary>
    public static Opened? Open(string path, IStoreLog? log, Func<DateTime> utcNow, Dictionary<string, StoredValue> values)
    {
        try
        {
            string? directory = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log?.Error($"cannot create the data directory for {path} ({e.Message}); progress will not be saved this session");
            return null;
        }

        var outcome = TryOpen(path, log, values, out var connection, out string problem, out bool readOnly);
        if (outcome == Outcome.Damaged)
        {
            values.Clear();
            if (!MoveAside(path, utcNow(), out string aside, out string moveProblem))
            {
                log?.Error($"progress file {path} {problem} and could not be moved aside ({moveProblem}); " +
                           "progress will not be saved this session");
                return null;
            }
            log?.Error($"progress file {path} {problem}; moved it to {aside} and starting with empty progress");
            outcome = TryOpen(path, log, values, out connection, out problem, out readOnly);
            if (outcome == Outcome.Damaged) problem = $"a fresh file {problem}";
        }
        if (outcome != Outcome.Opened)
        {
            values.Clear();
            log?.Error($"cannot use progress file {path} ({problem}); it is left as it is and progress will not be saved this session");
            return null;
        }
        if (readOnly)
            log?.Warning($"progress file {path} is read-only: the game reads your progress from it but saves nothing " +
                         "until the file can be written again");
        return new Opened(connection!, readOnly);
    }

    /// <summary>A read-write connection to a store file already known to be ours, or null while it is still read-only or locked.</summary>
    public static SqliteConnection? OpenWritable(string path)
    {
        var connection = Connect(path, SqliteOpenMode.ReadWrite);
        try
        {
            connection.Open();
            if (raw.sqlite3_db_readonly(connection.Handle, "main") == 1 || !HasOurTable(connection))
            {
                connection.Dispose();
                return null;
            }
            Scalar(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = FULL");
            return connection;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            connection.Dispose();
            return null;
        }
    }


    /// <summary>A reading connection to a store file already known to be ours, or null.</summary>
    public static SqliteConnection? OpenReadOnly(string path)
    {
        var connection = Connect(path, SqliteOpenMode.ReadOnly);
        try
        {
            connection.Open();
            return connection;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            connection.Dispose();
            return null;
        }
    }

    // Reading only, the file is opened as unchanging: SQLite then makes no lock or log files
    // beside it (in a read-only folder it could not; beside a read-only file they would be
    // made read-only and spoil the file for writing once it is writable again).
    private static SqliteConnection Connect(string path, SqliteOpenMode mode) => new(new SqliteConnectionStringBuilder
    {
        DataSource = mode == SqliteOpenMode.ReadOnly
            ? "file:" + path.Replace("%", "%25").Replace("?", "%3f").Replace("#", "%23") + "?immutable=1"
            : path,
        Mode = mode,
        // A pooled connection would keep the file open after Dispose, and a damaged file
        // has to be closed before it is moved aside.
        Pooling = false,
        Cache = SqliteCacheMode.Private,
        DefaultTimeout = BusyTimeoutSeconds,
    }.ToString());

    private static Outcome TryOpen(string path, IStoreLog? log, Dictionary<string, StoredValue> values,
                                   out SqliteConnection? opened, out string problem, out bool readOnly)
    {
        opened = null;
        readOnly = false;
        var precheck = CheckHeader(path, out problem);
        if (precheck != Outcome.Opened) return precheck;
        bool exists = File.Exists(path);
        // A folder the game may not write in (or a file it may only read): open for reading only.
        var connection = Connect(path, exists && !CanWrite(path) ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate);
        try
        {
            connection.Open();
            // SQLite quietly opens a write-protected file read-only: read it, save nothing.
            readOnly = raw.sqlite3_db_readonly(connection.Handle, "main") == 1;

            long version = Convert.ToInt64(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
            if (version > SchemaVersion || version < 0)
            {
                problem = $"was written by a newer version of the game (schema {version}, this build reads up to {SchemaVersion})";
                return Outcome.Damaged;
            }
            string check = Scalar(connection, "PRAGMA quick_check") as string ?? "";
            if (check != "ok")
            {
                problem = $"is corrupt ({check})";
                return Outcome.Damaged;
            }
            long foreign = (long)Scalar(connection, "SELECT count(*) FROM sqlite_master WHERE name NOT LIKE 'sqlite\\_%' ESCAPE '\\'")!;
            if (version == 0 && foreign > 0)
            {
                problem = "is an SQLite database of something else (it has tables but no progress schema)";
                return Outcome.Damaged;
            }
            if (version == SchemaVersion && !HasOurTable(connection))
            {
                problem = "lacks the progress table or has it in an unexpected shape";
                return Outcome.Damaged;
            }
            if (readOnly)
            {
                if (version == SchemaVersion) Load(connection, path, log, values);
                opened = connection;
                return Outcome.Opened;
            }

            string mode = Scalar(connection, "PRAGMA journal_mode = WAL") as string ?? "";
            if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
                log?.Warning($"progress file {path} stays in journal mode '{mode}' (write-ahead log unavailable)");
            // FULL syncs the log on every commit: a set that returned survives a crash or power loss.
            Execute(connection, "PRAGMA synchronous = FULL");

            if (version == 0)
            {
                using var transaction = connection.BeginTransaction();
                Execute(connection, CreateTable, transaction);
                Execute(connection, $"PRAGMA user_version = {SchemaVersion}", transaction);
                transaction.Commit();
            }
            Load(connection, path, log, values);
            opened = connection;
            return Outcome.Opened;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB)
        {
            problem = e.SqliteErrorCode == raw.SQLITE_NOTADB ? $"is not an SQLite database ({e.Message})" : $"is corrupt ({e.Message})";
            return Outcome.Damaged;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is raw.SQLITE_BUSY or raw.SQLITE_LOCKED)
        {
            problem = $"another program holds it locked for over {BusyTimeoutSeconds} s: is a second game running on this data folder? ({e.Message})";
            return Outcome.Unusable;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Read-only directory, disk full, I/O error: the file may be fine, so leave it alone.
            problem = e.Message;
            return Outcome.Unusable;
        }
        finally
        {
            if (opened is null)
            {
                values.Clear();
                connection.Dispose();
            }
        }
    }

    /// <summary>Rejects, before SQLite sees it, a path that is not a readable SQLite file.</summary>
    private static Outcome CheckHeader(string path, out string problem)
    {
        problem = "";
        if (Directory.Exists(path))
        {
            problem = "is a directory, not a file";
            return Outcome.Damaged;
        }
        if (!File.Exists(path)) return Outcome.Opened;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (stream.Length == 0) return Outcome.Opened;   // SQLite's own empty database
            Span<byte> header = stackalloc byte[16];
            int read = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
            if (read < header.Length || !header.SequenceEqual("SQLite format 3\0"u8))
            {
                problem = "is not an SQLite database";
                return Outcome.Damaged;
            }
            return Outcome.Opened;
        }
        catch (UnauthorizedAccessException e)
        {
            // Not damaged: the game may not open it. Moving it aside would look like lost progress on every later run.
            problem = $"may not be opened: permission denied ({e.Message})";
            return Outcome.Unusable;
        }
        catch (IOException e)
        {
            problem = $"cannot be read ({e.Message})";
            return Outcome.Unusable;
        }
    }

    // Whether this process may write the file and create its log files beside it.
    private static bool CanWrite(string path)
    {
        try
        {
            using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        string? directory = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(directory)) return true;
        string probe = Path.Combine(directory, $".{Path.GetFileName(path)}.probe-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder the game may not write in: the write-ahead log could not be made.
            return false;
        }
    }

    private static bool HasOurTable(SqliteConnection connection)
    {
        // A view or a virtual table of that name passes the column check but cannot take writes.
        if (Scalar(connection, "SELECT type FROM sqlite_master WHERE name = 'entries'") as string != "table") return false;
        var columns = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM pragma_table_info('entries')";
        using var reader = command.ExecuteReader();
        while (reader.Read()) columns.Add(reader.GetString(0));
        return columns.SetEquals(["key", "type", "value"]);
    }

    private static void Load(SqliteConnection connection, string path, IStoreLog? log, Dictionary<string, StoredValue> values)
    {
        values.Clear();
        int skipped = 0;
        string? firstSkipped = null;
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, type, value FROM entries";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (reader.GetValue(0) is string key && TryDecode(reader.GetValue(1), reader.GetValue(2), out var value))
            {
                values[key] = value;
                continue;
            }
            skipped++;
            firstSkipped ??= Convert.ToString(reader.GetValue(0), CultureInfo.InvariantCulture);
        }
        if (skipped > 0)
            log?.Warning($"progress file {path}: ignored {skipped} unreadable entr{(skipped == 1 ? "y" : "ies")} " +
                         $"(first: key '{firstSkipped}'); they read as absent until set again");
    }

    /// <summary>Only values the game itself could have written come back; anything else reads as absent.</summary>
    private static bool TryDecode(object type, object stored, out StoredValue value)
    {
        value = default;
        switch ((type as long?, stored))
        {
            case ((long)StoredType.Int, long i) when i is >= int.MinValue and <= int.MaxValue:
                value = StoredValue.Of((int)i);
                return true;
            case ((long)StoredType.Float, double d) when double.IsFinite(d) && float.IsFinite((float)d):
                value = StoredValue.Of((float)d);
                return true;
            case ((long)StoredType.Float, long i):
                value = StoredValue.Of((float)i);
                return true;
            case ((long)StoredType.String, string s):
                value = StoredValue.Of(s);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Renames the file (and its log files, so they stay a pair) to
    /// <c>name.damaged-yyyyMMddTHHmmssZ</c>, adding -2, -3, … when that name is taken.
    /// </summary>
    private static bool MoveAside(string path, DateTime utcNow, out string aside, out string problem)
    {
        string stamp = utcNow.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        aside = $"{path}.damaged-{stamp}";
        for (int n = 2; Taken(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";
        problem = "";
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside, overwrite: false);
            // A leftover log file would be replayed into the fresh database, so it goes along.
            foreach (string suffix in Sidecars)
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix, overwrite: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    private static bool Taken(string name) =>
        File.Exists(name) || Directory.Exists(name) || Sidecars.Any(s => File.Exists(name + s));

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }
}
