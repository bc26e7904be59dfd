/*
 * Puts the progress file into states the store cannot fully use, or makes its writes fail midway,
 * and checks what is logged, what stays in memory and what ends up on disk. Tests first save known
 * progress with a plain store, then break something through file modes, a second SQLite connection
 * or a page limit, and open the store under test with a recording log and a clock they move by
 * hand. Afterwards the file is read directly with SQL, so that the verdict does not depend on the
 * store itself. Permissions and locks have to be undone before those final reads.
 */
using System.Diagnostics;
using Cidade.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Cidade.Platform.Tests.Storage;

/// <summary>
/// A progress file the game cannot fully use (locked by another game, read-only, forbidden, of
/// the wrong shape) and writes that fail during play: what the player is told, and that no
/// progress is lost or moved away.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class StoreFailureTests : IDisposable
{
    private readonly TempDirectory dir = new();
    private readonly RecordingStoreLog log = new();
    /// <summary>
    /// The store's clock. OpenStore passes a lambda that reads this field, so adding to it moves
    /// time for a store already open, and no test has to sleep through a retry interval.
    /// </summary>
    private DateTime now = new(2026, 12, 30, 8, 0, 0, DateTimeKind.Utc);

    public void Dispose()
    {
        // A test may have left the folder without write permission, and its entries could not be
        // deleted then.
        File.SetUnixFileMode(dir.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        dir.Dispose();
    }

    private KeyValueStore OpenStore() => KeyValueStore.Open(dir.StoreFile, log, () => now);

    private void SaveProgress()
    {
        // Opened without the recording log, so the setup never adds to the counts under test.
        using var store = KeyValueStore.Open(dir.StoreFile);
        store.SetInt("money", 1500);
        store.SetString("carrosEscolhida", "Van");
    }

    private SqliteConnection Other()
    {
        // The short timeout limits how long this connection waits for a lock. Without pooling,
        // disposing it really closes the file and releases what it holds.
        var c = new SqliteConnection($"Data Source={dir.StoreFile};Pooling=False;Default Timeout=1");
        c.Open();
        return c;
    }

    private static void Sql(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Runs on the store's own connection because a page limit applies only to the connection that
    /// sets it.
    /// </summary>
    private static void OnStore(KeyValueStore store, string sql)
    {
        using var command = store.ConnectionForTests!.CreateCommand();
        command.CommandText = sql;
        command.ExecuteScalar();
    }

    private static int? ReadBack(string file, string key)
    {
        // Read-only mode keeps the check from creating or changing the file it inspects. The
        // result is null if the key is absent or its value is not an integer.
        using var c = new SqliteConnection($"Data Source={file};Pooling=False;Mode=ReadOnly");
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = "SELECT value FROM entries WHERE key = $k";
        command.Parameters.AddWithValue("$k", key);
        return command.ExecuteScalar() is long v ? (int)v : null;
    }

    private const UnixFileMode ReadOnlyMode = UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    private const UnixFileMode Writable = ReadOnlyMode | UnixFileMode.UserWrite;

    [Theory]
    // case, the store keeps the file's progress, the store may write, level of the one line, what it says, the file is moved aside
    [InlineData("read-only file", true, false, "warning", "is read-only", false)]
    [InlineData("read-only folder", true, false, "warning", "is read-only", false)]
    [InlineData("no permission", false, false, "error", "permission denied", false)]
    [InlineData("locked by another game", false, false, "error", "second game", false)]
    [InlineData("entries is a view", false, true, "error", "unexpected shape", true)]
    [InlineData("damaged", false, true, "error", "is not an SQLite database", true)]
    public void A_file_the_game_cannot_fully_use_is_reported_once_and_kept(string kind, bool keepsProgress, bool writes, string level, string says, bool movedAside)
    {
        SaveProgress();
        // Kept to prove that a file moved aside is byte for byte the old one. The two cases that
        // alter the content themselves take this copy again.
        byte[] before = File.ReadAllBytes(dir.StoreFile);
        SqliteConnection? holder = null;
        switch (kind)
        {
            case "read-only file": File.SetUnixFileMode(dir.StoreFile, ReadOnlyMode); break;
            case "read-only folder": File.SetUnixFileMode(dir.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute); break;
            case "no permission": File.SetUnixFileMode(dir.StoreFile, UnixFileMode.None); break;
            case "locked by another game":
                holder = Other();
                // Exclusive locking mode is needed to shut out readers too: in write-ahead mode an
                // ordinary write transaction would still let the store read. The transaction stays
                // open until holder is disposed.
                Sql(holder, "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; INSERT INTO entries VALUES ('x', 1, 1)");
                break;
            case "damaged":
                File.WriteAllText(dir.StoreFile, "money=1500");
                before = File.ReadAllBytes(dir.StoreFile);
                break;
            case "entries is a view":
                // Reading through the view would still work, but it is no table that rows can be
                // inserted into.
                using (var c = Other()) Sql(c, "ALTER TABLE entries RENAME TO kept; CREATE VIEW entries AS SELECT * FROM kept");
                before = File.ReadAllBytes(dir.StoreFile);
                break;
        }
        var clock = Stopwatch.StartNew();
        try
        {
            WithoutFileOverride.Run(() =>
            {
                using var store = OpenStore();
                // Covers the open alone, so a store that sat waiting for a lock for too long would
                // fail here.
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"the start waited {clock.Elapsed}");
                Assert.True(log.Count == 1 && (level == "warning" ? log.Warnings : log.Errors).Count == 1, string.Join(" | ", log.Errors.Concat(log.Warnings).Concat(log.Infos)));
                var line = level == "warning" ? Assert.Single(log.Warnings) : Assert.Single(log.Errors);
                Assert.Contains(dir.StoreFile, line);
                Assert.Contains(says, line);

                // When the progress cannot be read, the store starts empty, so money reads as 0
                // and the string as empty.
                Assert.Equal(keepsProgress ? 1500 : 0, store.GetInt("money"));
                Assert.Equal(keepsProgress ? "Van" : "", store.GetString("carrosEscolhida"));
                // Read-only means that progress was loaded but cannot be written. A store that
                // could not load the file at all does not report it.
                Assert.Equal(keepsProgress && !writes, store.IsReadOnly);
                // The game plays on: a change is held in memory, and nothing more is said.
                store.SetInt("money", 1600);
                store.SetInt("diamantes", 3);
                Assert.Equal(1600, store.GetInt("money"));
                Assert.Equal(1, log.Count);
            });
        }
        finally
        {
            // The lock must be gone before the file is read back below.
            holder?.Dispose();
        }
        File.SetUnixFileMode(dir.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        if (movedAside)
        {
            var aside = Assert.Single(dir.Named(".damaged-"));
            Assert.Equal(before, File.ReadAllBytes(Path.Combine(dir.Path, aside)));
        }
        else
        {
            Assert.Empty(dir.Named(".damaged-"));
            File.SetUnixFileMode(dir.StoreFile, Writable);
            // Still 1500, not the 1600 set during play: that change lived only in memory and the
            // saved progress was left as it was.
            Assert.Equal(1500, ReadBack(dir.StoreFile, "money"));
        }
    }

    [Theory]
    [InlineData("another writer holds the lock", "another program is writing")]
    [InlineData("the disk is full", "the disk is full")]
    public void A_value_set_while_writes_fail_reaches_the_disk_once_writing_works_again(string failure, string says)
    {
        SaveProgress();
        using var store = OpenStore();
        var holder = Other();
        switch (failure)
        {
            case "another writer holds the lock":
                // Takes the write lock only, so the open store can go on reading while its own
                // writes fail.
                Sql(holder, "BEGIN IMMEDIATE; INSERT OR REPLACE INTO entries VALUES ('other', 1, 1)");
                break;
            default:
                // The file may not grow by a page: the next write fails as on a full disk.
                OnStore(store, "PRAGMA max_page_count = 1");
                break;
        }

        // Three changes in a row fail, but they produce one error line. Each stays visible in
        // memory and counts as pending, the delete included.
        store.SetString("big", new string('x', 20_000));
        store.SetInt("money", 1700);
        store.DeleteKey("carrosEscolhida");
        string error = Assert.Single(log.Errors);
        Assert.Contains(says, error);
        Assert.Contains("as soon as writing works again", error);
        Assert.Equal(1700, store.GetInt("money"));
        Assert.Equal(3, store.PendingWriteCount);

        // Still failing: the retry waits its turn, then fails without a second line.
        Assert.False(store.RetryPendingWrites());
        now += KeyValueStore.RetryInterval;
        Assert.False(store.RetryPendingWrites());
        Assert.Single(log.Errors);

        if (failure == "the disk is full")
            OnStore(store, "PRAGMA max_page_count = 1000000");
        // Closing the connection rolls back its unfinished insert and frees the write lock.
        holder.Dispose();
        now += KeyValueStore.RetryInterval;
        Assert.True(store.RetryPendingWrites());
        Assert.Equal(0, store.PendingWriteCount);
        Assert.Contains(log.Infos, l => l.Contains("work again") && l.Contains("3 change"));

        Assert.Equal(1700, ReadBack(dir.StoreFile, "money"));
        using var reopened = KeyValueStore.Open(dir.StoreFile);
        Assert.Equal(20_000, reopened.GetString("big").Length);
        // The delete was held back and replayed like the two sets, so the key is gone from the
        // file too.
        Assert.False(reopened.HasKey("carrosEscolhida"));
    }

    [Fact]
    public void A_change_the_file_never_takes_is_named_when_the_game_ends()
    {
        SaveProgress();
        var store = OpenStore();
        using (var holder = Other())
        {
            Sql(holder, "BEGIN IMMEDIATE; INSERT OR REPLACE INTO entries VALUES ('other', 1, 1)");
            store.SetInt("money", 1800);
            // Disposed while the other connection still holds the lock, so the last chance to save
            // fails as well. The first error came from the set, the second from this call and
            // names the lost key.
            store.Dispose();
        }
        Assert.Equal(2, log.Errors.Count);
        Assert.Contains("could not be saved", log.Errors[1]);
        Assert.Contains("'money'", log.Errors[1]);
        Assert.Equal(1500, ReadBack(dir.StoreFile, "money"));
    }

    [Fact]
    public void A_read_only_file_made_writable_again_takes_the_changes_made_meanwhile()
    {
        SaveProgress();
        File.SetUnixFileMode(dir.StoreFile, ReadOnlyMode);
        WithoutFileOverride.Run(() =>
        {
            using var store = OpenStore();
            Assert.True(store.IsReadOnly);
            store.SetInt("money", 1900);
            now += KeyValueStore.RetryInterval;
            // An interval has passed but the file is still read-only, so the retry fails quietly
            // and the warning from the open remains the only one.
            Assert.False(store.RetryPendingWrites());
            Assert.Single(log.Warnings);

            File.SetUnixFileMode(dir.StoreFile, Writable);
            Assert.False(store.RetryPendingWrites());   // not yet time to look again
            now += KeyValueStore.RetryInterval;
            // The same store turns writable without being reopened by the caller, and the 1900 set
            // while it was read-only goes to the file.
            Assert.True(store.RetryPendingWrites(), string.Join(" | ", log.Errors.Concat(log.Warnings).Concat(log.Infos)));
            Assert.False(store.IsReadOnly);
            // A set made after the recovery has to reach the file as well, which the read-back of
            // 4 confirms.
            store.SetInt("diamantes", 4);
        });
        Assert.Empty(log.Errors);
        Assert.Equal(1900, ReadBack(dir.StoreFile, "money"));
        Assert.Equal(4, ReadBack(dir.StoreFile, "diamantes"));
    }
}

