/*
 * Checks what KeyValueStore.Open does with a file or path it cannot use. Damage puts one kind of
 * bad file at the store's path; opening the store then has to move it aside under a timestamped
 * name, log one error and start empty. Where no file can be made at all, the store must work in
 * memory and say so through IsPersistent. A fixed clock makes the timestamped names predictable,
 * and the last test confirms that a good database is left in place.
 */
using Cidade.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Cidade.Platform.Tests.Storage;

public class DamagedFileTests : IDisposable
{
    private static readonly DateTime Clock = new(2026, 12, 30, 2, 15, 0, DateTimeKind.Utc);
    /// <summary>
    /// Must stay equal to Clock written out in UTC, because the tests build the expected file names
    /// from it.
    /// </summary>
    private const string Stamp = "20261230T021500Z";

    private readonly TempDirectory dir = new();
    private readonly RecordingStoreLog log = new();

    public void Dispose() => dir.Dispose();

    private KeyValueStore OpenStore() => KeyValueStore.Open(dir.StoreFile, log, () => Clock);

    /// <summary>
    /// Runs SQL on the file behind the store's back; opening the connection creates the database if
    /// there is none yet.
    /// </summary>
    private void Raw(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={dir.StoreFile};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Puts a damaged file of the given kind where the store lives.</summary>
    private void Damage(string kind)
    {
        switch (kind)
        {
            case "garbage":
                var bytes = new byte[8192];
                // A fixed seed gives the same bytes in every run.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(dir.StoreFile, bytes);
                break;
            case "text":
                File.WriteAllText(dir.StoreFile, "money=100\ndiamantes=5\n");
                break;
            case "short":
                // Six bytes, fewer than the 16 of the SQLite header, so a check that reads the
                // whole header runs out of file.
                File.WriteAllBytes(dir.StoreFile, "SQLite"u8.ToArray());
                break;
            case "header then garbage":
                var tail = new byte[4096];
                new Random(3).NextBytes(tail);
                // The first 16 bytes are the genuine SQLite header, so a look at those alone would
                // accept this file.
                File.WriteAllBytes(dir.StoreFile, [.. "SQLite format 3\0"u8, .. tail]);
                break;
            case "truncated":
                // About 400,000 characters spread the data over many pages. The store is closed
                // before the cut, and a third of the file keeps a valid header while pages it
                // refers to are gone.
                using (var store = KeyValueStore.Open(dir.StoreFile))
                    for (int i = 0; i < 200; i++) store.SetString("k" + i, new string('x', 2000));
                using (var file = new FileStream(dir.StoreFile, FileMode.Open)) file.SetLength(file.Length / 3);
                break;
            case "newer schema":
                using (var store = KeyValueStore.Open(dir.StoreFile)) store.SetInt("money", 5);
                // The file is otherwise a good store holding money = 5; only its schema number is
                // too high.
                Raw("PRAGMA user_version = 2");
                break;
            case "foreign database":
                // A sound SQLite database, but with another program's table and no version set.
                Raw("CREATE TABLE players (name TEXT); INSERT INTO players VALUES ('x')");
                break;
            case "wrong table":
                // Table name and version are acceptable here, so only a look at the columns can
                // reject it.
                Raw("CREATE TABLE entries (k TEXT); PRAGMA user_version = 1");
                break;
            case "directory":
                // The inner folder lets the test confirm that a directory is moved with its
                // contents.
                Directory.CreateDirectory(Path.Combine(dir.StoreFile, "inside"));
                break;
            default:
                throw new ArgumentException(kind);
        }
    }

    [Theory]
    [InlineData("garbage", "is not an SQLite database")]
    [InlineData("text", "is not an SQLite database")]
    [InlineData("short", "is not an SQLite database")]
    [InlineData("header then garbage", "is not an SQLite database")]
    [InlineData("truncated", "is corrupt")]
    [InlineData("newer schema", "newer version of the game (schema 2")]
    [InlineData("foreign database", "something else")]
    [InlineData("wrong table", "progress table")]
    [InlineData("directory", "is a directory")]
    public void A_damaged_file_is_moved_aside_and_the_store_starts_empty(string kind, string reason)
    {
        Damage(kind);
        string aside = dir.StoreFile + ".damaged-" + Stamp;
        // Read before opening, since opening moves the file away; null marks the directory case,
        // which has no bytes to compare.
        byte[]? before = File.Exists(dir.StoreFile) ? File.ReadAllBytes(dir.StoreFile) : null;

        using (var store = OpenStore())
        {
            string error = Assert.Single(log.Errors);
            Assert.Contains(dir.StoreFile, error);
            Assert.Contains(aside, error);
            Assert.Contains(reason, error);
            Assert.Equal(1, log.Count);

            Assert.True(store.IsPersistent);
            // Some of the damaged files did hold these keys, money in the newer schema and k0 in
            // the truncated one, so nothing may be salvaged from them.
            Assert.False(store.HasKey("money"));
            Assert.False(store.HasKey("k0"));
            store.SetInt("money", 77);
        }

        // The damaged bytes are kept as they were, under the documented name.
        if (before is null) Assert.True(Directory.Exists(Path.Combine(aside, "inside")));
        else Assert.Equal(before, File.ReadAllBytes(aside));
        Assert.Equal([Path.GetFileName(aside)], dir.Named(".damaged-"));

        // The fresh file is a good store from then on.
        using (var store = OpenStore()) Assert.Equal(77, store.GetInt("money"));
        // Still one entry: reopening the fresh file reported nothing new.
        Assert.Equal(1, log.Count);
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_does_not_overwrite_the_first()
    {
        // All three opens see the same clock and so want the same name; the later ones must get
        // the suffixes -2 and -3.
        Damage("text");
        OpenStore().Dispose();
        File.WriteAllText(dir.StoreFile, "second");
        OpenStore().Dispose();
        File.WriteAllText(dir.StoreFile, "third");
        OpenStore().Dispose();

        string first = dir.StoreFile + ".damaged-" + Stamp;
        Assert.StartsWith("money=100", File.ReadAllText(first));
        Assert.Equal("second", File.ReadAllText(first + "-2"));
        Assert.Equal("third", File.ReadAllText(first + "-3"));
        Assert.Equal(3, log.Errors.Count);
        Assert.Contains(first + "-3", log.Errors[2]);
    }

    [Fact]
    public void The_log_file_of_a_damaged_database_goes_aside_with_it()
    {
        Damage("garbage");
        // SQLite pairs a log with its database by name, so one left behind would sit beside the
        // fresh database as if it belonged to it.
        File.WriteAllText(dir.StoreFile + "-wal", "stale log");
        using (var store = OpenStore())
        {
            store.SetInt("money", 1);
        }
        string aside = dir.StoreFile + ".damaged-" + Stamp;
        Assert.Equal("stale log", File.ReadAllText(aside + "-wal"));
        using (var store = OpenStore()) Assert.Equal(1, store.GetInt("money"));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void A_data_directory_that_cannot_be_created_gives_an_in_memory_store()
    {
        // A plain file stands where a parent directory is needed, so the directories below it
        // cannot be created.
        string blocker = Path.Combine(dir.Path, "a file");
        File.WriteAllText(blocker, "not a directory");
        string path = Path.Combine(blocker, "cidade", KeyValueStore.FileName);

        using var store = KeyValueStore.Open(path, log);

        string error = Assert.Single(log.Errors);
        Assert.Contains(path, error);
        Assert.Contains("not be saved", error);
        Assert.False(store.IsPersistent);
        // Sets and gets must keep working for the session even though nothing reaches the disk.
        store.SetInt("money", 5);
        store.SetFloat("speed", 1.25f);
        Assert.Equal(5, store.GetInt("money"));
        Assert.Equal(1.25f, store.GetFloat("speed"));
        Assert.Equal(1, log.Count);
        Assert.Equal("not a directory", File.ReadAllText(blocker));
    }

    [Theory]
    [InlineData("")]
    [InlineData("bad\0path")]
    public void An_unusable_path_gives_an_in_memory_store(string path)
    {
        // Open may not throw for such a path; the failure shows up as one logged error and
        // IsPersistent being false.
        using var store = KeyValueStore.Open(path, log);
        Assert.Single(log.Errors);
        Assert.False(store.IsPersistent);
        store.SetString("k", "v");
        Assert.Equal("v", store.GetString("k"));
    }

    [Fact]
    public void A_database_of_ours_is_never_moved_aside()
    {
        using (var store = OpenStore()) store.SetInt("money", 3);
        // Each pass opens and closes the store again, so a wrong verdict on a healthy file would
        // show as a lost value or a file moved aside.
        for (int i = 0; i < 3; i++)
            using (var store = OpenStore()) Assert.Equal(3, store.GetInt("money"));
        Assert.Empty(dir.Named(".damaged-"));
        Assert.Equal(0, log.Count);
    }
}
