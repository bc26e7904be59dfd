/*
 * Checks that a store file works between processes and survives a process being killed. StoreChild
 * runs a helper process on the same file: it writes values for this process to read, reads values
 * set here, or reports each finished write on its output until it is killed. The kill tests wait
 * for those reports first, so they know which writes had returned, then check the raw database and
 * only afterwards open it as a store. An empty log and no file moved aside show that the store
 * found nothing to repair.
 */
using System.Globalization;
using System.Text;
using Cidade.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Cidade.Platform.Tests.Storage;

public class CrossProcessTests : IDisposable
{
    /// <summary>
    /// Quotes, semicolons and SQL statements in both key and value would break or alter the table
    /// if either were pasted into the command text.
    /// </summary>
    private const string SqlKey = "it's'; DROP TABLE entries; --";
    private const string SqlValue = "O'Brien said \"hi\"); DELETE FROM entries; --";

    private readonly TempDirectory dir = new();
    private readonly RecordingStoreLog log = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Sends a float as its bit pattern in decimal, so no digits are lost to formatting and -0
    /// stays distinct from 0, which plain equality would not notice.
    /// </summary>
    private static string Bits(float value) => BitConverter.SingleToInt32Bits(value).ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void Values_written_by_another_process_read_back_exactly()
    {
        string[] output = StoreChild.Run(
            "write", dir.StoreFile,
            "int", "money", "1500",
            "int", "diamantes", int.MinValue.ToString(CultureInfo.InvariantCulture),
            "float", "Van_FrontCamber", Bits(0.1f),
            "float", "Van_MaximumSpeed", Bits(-0f),
            "string", SqlKey, SqlValue,
            "string", "ColorCar0", "255,0,12",
            "string", "números", "ção 🚗\nsecond line");
        Assert.Equal(["written"], output);

        using var store = KeyValueStore.Open(dir.StoreFile, log);
        Assert.Equal(1500, store.GetInt("money"));
        Assert.Equal(int.MinValue, store.GetInt("diamantes"));
        Assert.Equal(Bits(0.1f), Bits(store.GetFloat("Van_FrontCamber")));
        // The default of 1 makes a missing key visible, since it could not be mistaken for the
        // stored -0.
        Assert.Equal(Bits(-0f), Bits(store.GetFloat("Van_MaximumSpeed", 1f)));
        Assert.Equal(SqlValue, store.GetString(SqlKey));
        Assert.Equal("255,0,12", store.GetString("ColorCar0"));
        Assert.Equal("ção 🚗\nsecond line", store.GetString("números"));
        Assert.Equal(0, log.Count);
    }

    [Fact]
    public void Values_set_here_are_seen_by_another_process_while_this_store_is_open()
    {
        using var store = KeyValueStore.Open(dir.StoreFile, log);
        store.SetInt("hora", 23);
        store.SetFloat("Van_RearCamber", 1f / 3f);
        store.SetString(SqlKey, SqlValue);
        store.SetString("digits", "0042");

        // Each read is a new process started while this store is still open, so the values must
        // already be visible outside it.
        Assert.Equal(["23"], StoreChild.Run("read", dir.StoreFile, "int", "hora"));
        Assert.Equal([Bits(1f / 3f)], StoreChild.Run("read", dir.StoreFile, "float", "Van_RearCamber"));
        // The child prints strings in Base64, which keeps line breaks and non-ASCII text intact on
        // the way through its output.
        Assert.Equal(SqlValue, Decode(StoreChild.Run("read", dir.StoreFile, "string", SqlKey)));
        // Leading zeros must survive: text made of digits may not turn into the number 42.
        Assert.Equal("0042", Decode(StoreChild.Run("read", dir.StoreFile, "string", "digits")));
        Assert.Equal(["absent"], StoreChild.Run("read", dir.StoreFile, "int", "minuto"));
        Assert.Equal(0, log.Count);
    }

    [Fact]
    public void A_set_that_returned_survives_kill_9()
    {
        using (var child = StoreChild.Start("set-and-wait", dir.StoreFile, "money", "123456"))
        {
            // Waiting for this line guarantees that the set had returned before the kill.
            Assert.Equal("set", child.ReadLine());
            child.Kill();
            // 128 plus the signal number is the usual Unix exit code for a killed process, and 9
            // is SIGKILL.
            Assert.Equal(128 + 9, child.ExitCode);
            Assert.Equal("", child.Errors);
        }
        // The process died holding the store open: its last write is in the log file, not yet folded in.
        Assert.True(File.Exists(dir.StoreFile + "-wal"));

        // Goes before KeyValueStore.Open, which could move a bad file aside and leave a healthy
        // empty one to check.
        AssertHealthy();
        using var store = KeyValueStore.Open(dir.StoreFile, log);
        Assert.Equal(123456, store.GetInt("money"));
        Assert.Equal(0, log.Count);
        Assert.Empty(dir.Named(".damaged-"));
    }

    [Fact]
    public void Kill_9_in_the_middle_of_a_stream_of_sets_keeps_every_set_that_returned()
    {
        int returned = 0;
        using (var child = StoreChild.Start("count", dir.StoreFile, "minuto"))
        {
            while (returned < 300)
            {
                string? line = child.ReadLine();
                Assert.NotNull(line);
                // Lines read "set N"; the number after the prefix is the latest set known to have
                // returned.
                returned = int.Parse(line["set ".Length..], CultureInfo.InvariantCulture);
            }
            child.Kill();
            Assert.Equal(128 + 9, child.ExitCode);
        }

        AssertHealthy();
        using var store = KeyValueStore.Open(dir.StoreFile, log);
        // The child may have finished a few more sets between printing and dying, never fewer.
        Assert.InRange(store.GetInt("minuto"), returned, int.MaxValue);
        Assert.Equal(0, log.Count);
        Assert.Empty(dir.Named(".damaged-"));
    }

    [Fact]
    public void Kill_9_during_purchases_a_hundred_times_never_loses_a_purchase_nor_half_of_one()
    {
        const int Price = 300, Start = 1_000_000;
        using (var seed = KeyValueStore.Open(dir.StoreFile, log)) seed.SetInt("money", Start);
        // The fixed seed repeats the same waits in every run, though the exact moment of each kill
        // still varies.
        var random = new Random(23);
        int confirmed = 0;
        for (int round = 0; round < 100; round++)
        {
            using (var child = StoreChild.Start("buy", dir.StoreFile, Price.ToString(CultureInfo.InvariantCulture)))
            {
                // Kill at a different point each time: after 1 to 12 purchases were reported.
                int wait = random.Next(1, 13);
                for (int i = 0; i < wait; i++)
                {
                    string? line = child.ReadLine();
                    Assert.NotNull(line);
                    confirmed = int.Parse(line["bought ".Length..], CultureInfo.InvariantCulture);
                }
                child.Kill();
            }
            using var store = KeyValueStore.Open(dir.StoreFile, log);
            // Cars are stored under keys numbered from 1, so counting stops at the first number
            // missing.
            int owned = 0;
            while (store.HasKey("salvarcarros" + (owned + 1).ToString(CultureInfo.InvariantCulture))) owned++;
            // Every purchase reported is there, and the money matches the cars exactly.
            Assert.InRange(owned, confirmed, int.MaxValue);
            // Five cars, for example, must leave 1,000,000 - 1,500 = 998,500. A car saved without
            // its payment, or paid for without being saved, breaks this equality.
            Assert.Equal(Start - owned * Price, store.GetInt("money"));
            // Number owned + 1 is known to be missing, so finding owned + 2 would mean a purchase
            // was lost in between.
            Assert.False(store.HasKey("salvarcarros" + (owned + 2).ToString(CultureInfo.InvariantCulture)), "a gap in the cars bought");
        }
        AssertHealthy();
        Assert.Equal(0, log.Count);
        Assert.Empty(dir.Named(".damaged-"));
    }

    private void AssertHealthy()
    {
        // Without pooling, disposing the connection really closes it, so no handle lingers on the
        // file when the store opens it or the directory is deleted.
        using var connection = new SqliteConnection($"Data Source={dir.StoreFile};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", command.ExecuteScalar());
    }

    /// <summary>
    /// Also insists on exactly one line of output from the child.
    /// </summary>
    private static string Decode(string[] output) => Encoding.UTF8.GetString(Convert.FromBase64String(Assert.Single(output)));
}
