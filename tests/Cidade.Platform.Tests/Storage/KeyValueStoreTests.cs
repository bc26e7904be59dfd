/*
 * Exercises the key-value store's normal behaviour against a real SQLite file in a temporary
 * directory, or in memory. The usual path is to write through one store, dispose it, and open a
 * second on the same file, so that what is read back must have come from disk. A shared recording
 * log collects the lines of the stores opened with it, and its counts are part of what is
 * asserted: silence where nothing is wrong, and a fixed number of warnings where something is.
 * Some tests also open the file with a bare SQLite connection, to plant rows or inspect settings
 * that the store's own methods do not show.
 */
using Cidade.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Cidade.Platform.Tests.Storage;

public class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so directory and log start empty and
    /// counts never carry over from another case.
    /// </summary>
    private readonly TempDirectory dir = new();
    private readonly RecordingStoreLog log = new();

    /// <summary>
    /// Runs after the test method has returned, when its using declarations have already closed
    /// their stores, so the directory is deleted last.
    /// </summary>
    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Two calls within one test give two independent stores on the same file. They share the log,
    /// so its counts add up over a reopen.
    /// </summary>
    private KeyValueStore OpenStore() => KeyValueStore.Open(dir.StoreFile, log);

    /// <summary>
    /// The cases aim at places where text could be mangled: quotes and SQL in keys and values,
    /// names that look like SQL parameters, empty strings, line breaks, an embedded NUL, characters
    /// outside ASCII, digits whose leading zeros a number would lose, and long text.
    /// </summary>
    public static TheoryData<string, string> Strings => new()
    {
        { "money", "ativo" },
        { "it's", "O'Brien said \"hi\"" },
        { "'; DROP TABLE entries; --", "x'); DELETE FROM entries; --" },
        { "$key", "$value" },
        { "key with spaces and ? and :name and @p", "?" },
        { "", "value under the empty key" },
        { "salvarcarros3", "" },
        { "números", "ção ✓ 🚗" },
        { "digits", "00123" },
        { "line\nbreak", "a\r\nb\tc" },
        { "nul", "before\0after" },
        { new string('k', 5000), new string('v', 100_000) },
    };

    /// <summary>
    /// Checks the value twice, before and after a reopen, because the first read could be answered
    /// from memory and only the second proves what the file holds.
    /// </summary>
    [Theory]
    [MemberData(nameof(Strings))]
    public void Strings_round_trip_unchanged_across_reopen(string key, string value)
    {
        using (var store = OpenStore())
        {
            store.SetString(key, value);
            // A second row shows damage beyond the tested key: if the DELETE text in one of the
            // cases were run as SQL, this entry would be gone after the reopen.
            store.SetInt("neighbour", 7);
            Assert.Equal(value, store.GetString(key, "default"));
        }
        using (var store = OpenStore())
        {
            Assert.True(store.HasKey(key));
            Assert.Equal(value, store.GetString(key, "default"));
            Assert.Equal(7, store.GetInt("neighbour"));
        }
        // Count also includes info lines, so an ordinary open, write and close must log nothing at
        // all.
        Assert.Equal(0, log.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Ints_round_trip_across_reopen(int value)
    {
        using (var store = OpenStore()) store.SetInt("diamantes", value);
        // The default differs from the four test values, so a lost row would read as 12345 and
        // fail instead of passing by luck, as a default of 0 would for the first case.
        using (var store = OpenStore()) Assert.Equal(value, store.GetInt("diamantes", 12345));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(-0f)]
    [InlineData(float.Epsilon)]
    [InlineData(1e-40f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(16777217f)]
    [InlineData(123456.789f)]
    public void Floats_keep_every_bit_across_reopen(float value)
    {
        // The cases include negative zero, values below the normal float range (float.Epsilon and
        // 1e-40f) and both extremes. 16777217 is 2^24 + 1, which a float cannot hold, so the
        // literal is already 16777216 when it gets here.
        using (var store = OpenStore()) store.SetFloat("car_FrontCamber", value);
        using (var store = OpenStore())
        {
            float read = store.GetFloat("car_FrontCamber", 99f);
            // Bits are compared because ordinary equality treats -0f and 0f as the same number,
            // although their bits are 0x80000000 and 0, so a lost sign would go unnoticed.
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
        }
    }

    /// <summary>
    /// Batches nest, and only the end of the outermost one writes. A second store on the same file
    /// plays the outside observer, as it can see nothing but committed data.
    /// </summary>
    [Fact]
    public void A_batch_reaches_the_file_only_when_its_outermost_scope_ends_and_then_all_at_once()
    {
        using var store = OpenStore();
        using (store.Batch())
        {
            store.SetInt("money", 700);
            // This inner scope ends at once, and the two writes still pending on the next line
            // prove that its end committed nothing.
            using (store.Batch()) store.SetString("salvarcarros1", "ativo");
            Assert.Equal(2, store.PendingWriteCount);
            // Opened while the batch is still running. The zero log count at the end means that
            // this neither fails nor warns.
            using var reader = KeyValueStore.Open(dir.StoreFile, log);
            Assert.False(reader.HasKey("money"), "part of the batch was written early");
        }
        Assert.Equal(0, store.PendingWriteCount);
        using (var reader = KeyValueStore.Open(dir.StoreFile, log))
        {
            Assert.Equal(700, reader.GetInt("money"));
            Assert.Equal("ativo", reader.GetString("salvarcarros1"));
        }
        // Out of a batch every set is written as it is made again.
        store.SetInt("money", 400);
        Assert.Equal(0, store.PendingWriteCount);
        Assert.Equal(0, log.Count);
    }

    /// <summary>
    /// The default is returned exactly as the caller gave it. Without one, numbers read as 0 and
    /// strings as the empty string, not null, and a miss logs nothing.
    /// </summary>
    [Fact]
    public void Absent_keys_read_as_the_callers_default()
    {
        using var store = OpenStore();
        Assert.False(store.HasKey("money"));
        Assert.Equal(0, store.GetInt("money"));
        Assert.Equal(42, store.GetInt("money", 42));
        Assert.Equal(0f, store.GetFloat("hora"));
        Assert.Equal(1.5f, store.GetFloat("hora", 1.5f));
        Assert.Equal("", store.GetString("carrosEscolhida"));
        Assert.Equal("none", store.GetString("carrosEscolhida", "none"));
        Assert.Equal(0, log.Count);
    }

    /// <summary>
    /// The six rows are all the pairs of differing types among int, float and string. Even the
    /// string "5" is not parsed when read as an int: the caller gets the default.
    /// </summary>
    [Theory]
    [InlineData("int", "float", "stored as int, read as float")]
    [InlineData("int", "string", "stored as int, read as string")]
    [InlineData("float", "int", "stored as float, read as int")]
    [InlineData("float", "string", "stored as float, read as string")]
    [InlineData("string", "int", "stored as string, read as int")]
    [InlineData("string", "float", "stored as string, read as float")]
    public void Reading_as_another_type_gives_the_default_and_warns_once(string stored, string readAs, string message)
    {
        using (var store = OpenStore())
        {
            switch (stored)
            {
                case "int": store.SetInt("k", 5); break;
                case "float": store.SetFloat("k", 5f); break;
                default: store.SetString("k", "5"); break;
            }
        }
        using (var store = OpenStore())
        {
            // Repeated reads stand for a game asking on each frame. Three misreads must leave one
            // line, or the log would fill up.
            for (int frame = 0; frame < 3; frame++)
            {
                switch (readAs)
                {
                    case "int": Assert.Equal(-1, store.GetInt("k", -1)); break;
                    case "float": Assert.Equal(-1f, store.GetFloat("k", -1f)); break;
                    default: Assert.Equal("dflt", store.GetString("k", "dflt")); break;
                }
            }
            // A misread does not remove the entry: the key still exists under its stored type.
            Assert.True(store.HasKey("k"));
            string warning = Assert.Single(log.Warnings);
            Assert.Contains(message, warning);
            Assert.Contains("'k'", warning);
        }
    }

    /// <summary>
    /// A key holds one value with one type, so the last set wins whatever came before: int 3, then
    /// string "three", then float 3.5, and only the float survives the reopen.
    /// </summary>
    [Fact]
    public void A_set_of_another_type_replaces_value_and_type()
    {
        using (var store = OpenStore())
        {
            store.SetInt("k", 3);
            store.SetString("k", "three");
            Assert.Equal("three", store.GetString("k"));
            store.SetFloat("k", 3.5f);
        }
        using (var store = OpenStore())
        {
            Assert.Equal(3.5f, store.GetFloat("k"));
            // Both of these misread the same key, yet each warns, so the warn-once rule treats the
            // requested types separately.
            Assert.Equal(0, store.GetInt("k"));
            Assert.Equal("", store.GetString("k"));
            Assert.Equal(2, log.Warnings.Count);   // the two wrong-type reads
            // After a new set the key warns afresh when misread.
            store.SetInt("k", 4);
            // Reading with the right type adds no warning. The float read on the next line takes
            // the count from 2 to 3.
            Assert.Equal(4, store.GetInt("k"));
            Assert.Equal(0f, store.GetFloat("k"));
            Assert.Equal(3, log.Warnings.Count);
        }
    }

    /// <summary>
    /// A refused set changes nothing: an existing key keeps its value and an absent key stays
    /// absent, both in memory and, as the second block shows, in the file.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Non_finite_floats_are_refused_and_the_old_value_kept(float bad)
    {
        using (var store = OpenStore())
        {
            store.SetFloat("speed", 2.5f);
            store.SetFloat("speed", bad);
            store.SetFloat("never", bad);
            Assert.Equal(2.5f, store.GetFloat("speed"));
            Assert.False(store.HasKey("never"));
            Assert.Equal(2, log.Warnings.Count);
            Assert.All(log.Warnings, w => Assert.Contains("refused", w));
        }
        using (var store = OpenStore())
        {
            Assert.Equal(2.5f, store.GetFloat("speed"));
            Assert.False(store.HasKey("never"));
        }
    }

    [Fact]
    public void A_null_string_is_refused_and_the_old_value_kept()
    {
        using var store = OpenStore();
        store.SetString("carrosEscolhida", "Van");
        // The ! only quiets the compiler's null check, so a real null reaches the store. It is
        // refused with a warning and does not act as a delete.
        store.SetString("carrosEscolhida", null!);
        Assert.Equal("Van", store.GetString("carrosEscolhida"));
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void Deletes_are_saved()
    {
        using (var store = OpenStore())
        {
            store.SetInt("a", 1);
            store.SetString("b", "2");
            store.SetFloat("c", 3f);
            store.DeleteKey("a");
            // Deleting a key that does not exist is allowed and silent, which the zero log count
            // at the end confirms.
            store.DeleteKey("not there");
            Assert.False(store.HasKey("a"));
            Assert.Equal(9, store.GetInt("a", 9));
        }
        using (var store = OpenStore())
        {
            Assert.False(store.HasKey("a"));
            Assert.Equal("2", store.GetString("b"));
            store.DeleteAll();
            Assert.False(store.HasKey("b"));
            Assert.False(store.HasKey("c"));
            // A set made after DeleteAll must survive the reopen, so the clearing may not reach
            // the file later than this write.
            store.SetInt("after", 1);
        }
        using (var store = OpenStore())
        {
            Assert.False(store.HasKey("b"));
            Assert.False(store.HasKey("c"));
            Assert.Equal(1, store.GetInt("after"));
        }
        Assert.Equal(0, log.Count);
    }

    [Fact]
    public void Each_set_is_committed_before_it_returns()
    {
        // The writer stays open throughout, so a reader that sees the values proves they were
        // committed by the set itself and not by closing the store.
        using var writer = OpenStore();
        writer.SetInt("money", 1);
        using (var reader = OpenStore()) Assert.Equal(1, reader.GetInt("money"));

        writer.SetInt("money", 2);
        writer.SetString("salvarcarros0", "ativo");
        using (var reader = OpenStore())
        {
            Assert.Equal(2, reader.GetInt("money"));
            Assert.Equal("ativo", reader.GetString("salvarcarros0"));
        }
        Assert.Equal(0, log.Count);
    }

    /// <summary>
    /// Marking a key as rewritten often may change how its write is synced to disk, but not when
    /// others can see it: the reader finds the last of the five values, 4, while the writer is
    /// still open.
    /// </summary>
    [Fact]
    public void Keys_rewritten_often_are_committed_at_once_and_other_writes_still_wait_for_the_disk()
    {
        using var writer = OpenStore();
        writer.MarkRewrittenOften("hora");
        writer.MarkRewrittenOften("minuto");
        for (int minute = 0; minute < 5; minute++) writer.SetInt("minuto", minute);
        using (var reader = OpenStore()) Assert.Equal(4, reader.GetInt("minuto"));
        Assert.Equal(2L, Synchronous(writer)); // back to FULL after each such write

        // A clock write together with money (one batch) waits for the disk as the money must.
        using (writer.Batch())
        {
            writer.SetInt("minuto", 30);
            writer.SetInt("money", 300);
        }
        writer.SetInt("hora", 7);
        using (var reader = OpenStore())
        {
            Assert.Equal(30, reader.GetInt("minuto"));
            Assert.Equal(7, reader.GetInt("hora"));
            Assert.Equal(300, reader.GetInt("money"));
        }
        Assert.Equal(2L, Synchronous(writer));
        Assert.Equal(0, log.Count);

        // The synchronous setting belongs to a connection, not to the file, so it has to be asked
        // on the store's own connection; a new one would only report its own. SQLite integers
        // arrive as boxed longs, hence the cast to long and the 2L above.
        static long Synchronous(KeyValueStore store)
        {
            using var command = store.ConnectionForTests!.CreateCommand();
            command.CommandText = "PRAGMA synchronous";
            return (long)command.ExecuteScalar()!;
        }
    }

    /// <summary>
    /// Unreadable rows are skipped when the file is opened and counted in one warning. They stay in
    /// the file until their key is set or deleted.
    /// </summary>
    [Fact]
    public void Rows_the_game_could_not_have_written_read_as_absent_with_one_warning()
    {
        // Opening a store first creates the entries table that the raw insert needs.
        using (var store = OpenStore()) store.SetInt("good", 1);
        using (var raw = new SqliteConnection($"Data Source={dir.StoreFile};Pooling=False"))
        {
            raw.Open();
            using var command = raw.CreateCommand();
            // The good row above has type 1 for int. These four break the rules in turn: type 9 is
            // unknown, 'x' is no integer, 9999999999 exceeds int.MaxValue (2147483647), and 1e300
            // exceeds float.MaxValue (about 3.4e38).
            command.CommandText =
                "INSERT INTO entries VALUES ('unknown type', 9, 1), ('int as text', 1, 'x'), " +
                "('too big', 1, 9999999999), ('huge float', 2, 1e300)";
            command.ExecuteNonQuery();
        }
        using (var store = OpenStore())
        {
            Assert.Equal(1, store.GetInt("good"));
            Assert.False(store.HasKey("unknown type"));
            // A single warning is expected below although this key is asked for, so reading a
            // skipped key adds no line of its own.
            Assert.Equal(-1, store.GetInt("too big", -1));
            Assert.False(store.HasKey("huge float"));
            string warning = Assert.Single(log.Warnings);
            Assert.Contains("ignored 4 unreadable entries", warning);
            Assert.Empty(log.Errors);

            // Both calls act on rows the store reports as absent. The set replaces one and the
            // delete removes the other, which takes the unreadable rows from 4 to 2 for the next
            // open.
            store.SetInt("int as text", 5);
            store.DeleteKey("unknown type");
        }
        using (var store = OpenStore()) Assert.Equal(5, store.GetInt("int as text"));
        Assert.Equal(2, log.Warnings.Count);   // "too big" and "huge float" are still there
        Assert.Contains("ignored 2 unreadable entries", log.Warnings[1]);
    }

    [Fact]
    public void Disposing_twice_and_using_after_dispose_do_not_throw()
    {
        var store = OpenStore();
        store.SetInt("money", 10);
        store.Dispose();
        store.Dispose();

        Assert.False(store.IsPersistent);
        // Reads after dispose still answer from the values held in memory.
        Assert.Equal(10, store.GetInt("money"));
        store.SetInt("money", 11);
        store.SetInt("money", 12);
        store.DeleteKey("money");
        store.DeleteAll();
        Assert.Single(log.Warnings);   // one note that the store is closed, not one per call

        using var reopened = OpenStore();
        // The file keeps the 10 from before the dispose: neither the later sets nor the two
        // deletes reached it.
        Assert.Equal(10, reopened.GetInt("money"));
    }

    [Fact]
    public void A_missing_directory_is_created()
    {
        // Neither "a" nor "b" exists yet, so two levels have to be created.
        string file = Path.Combine(dir.Path, "a", "b", KeyValueStore.FileName);
        using (var store = KeyValueStore.Open(file, log))
        {
            Assert.True(store.IsPersistent);
            Assert.Equal(file, store.FilePath);
            store.SetInt("hora", 6);
        }
        // Given only the directory, this must arrive at the same file that Open was given in full,
        // or the 6 would not be found.
        using (var store = KeyValueStore.OpenInDirectory(Path.Combine(dir.Path, "a", "b"), log))
            Assert.Equal(6, store.GetInt("hora"));
        Assert.Equal(0, log.Count);
    }

    [Fact]
    public void The_file_uses_the_write_ahead_log_and_the_schema_version()
    {
        using (var store = OpenStore()) store.SetInt("x", 1);
        // A fresh connection can check both settings because SQLite keeps write-ahead mode and
        // user_version in the database file itself.
        using var raw = new SqliteConnection($"Data Source={dir.StoreFile};Pooling=False");
        raw.Open();
        using var command = raw.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", command.ExecuteScalar());
        command.CommandText = "PRAGMA user_version";
        Assert.Equal(1L, command.ExecuteScalar());
    }

    /// <summary>
    /// Without a file, sets, type changes and deletes behave as usual. The store reports itself as
    /// not persistent through its properties and logs nothing about it.
    /// </summary>
    [Fact]
    public void An_in_memory_store_works_for_its_lifetime()
    {
        using var store = KeyValueStore.CreateInMemory(log);
        Assert.False(store.IsPersistent);
        Assert.Equal("", store.FilePath);
        store.SetInt("money", 3);
        store.SetString("money", "x");
        Assert.Equal("x", store.GetString("money"));
        store.DeleteKey("money");
        Assert.False(store.HasKey("money"));
        Assert.Equal(0, log.Count);
    }
}
