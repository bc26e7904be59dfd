/*
 * Pins how the data directory is chosen from two environment values and a home path, which are
 * handed in as a lookup and an argument so that the process environment need not be changed.
 */
using Cidade.Platform.Storage;

namespace Cidade.Platform.Tests.Storage;

public class DataDirectoryTests
{
    [Theory]
    [InlineData("/games/cidade", "/xdg", "/games/cidade")]
    [InlineData(null, "/xdg", "/xdg/cidade")]
    [InlineData("", "/xdg", "/xdg/cidade")]
    [InlineData(null, null, "/home/p/.local/share/cidade")]
    [InlineData(null, "", "/home/p/.local/share/cidade")]
    [InlineData(null, "relative/xdg", "/home/p/.local/share/cidade")]
    public void The_data_directory_follows_the_environment(string? own, string? xdg, string expected)
    {
        // A null here and a name missing from the dictionary both come back from the lookup as
        // null.
        var environment = new Dictionary<string, string?> { ["CIDADE_DATA_DIR"] = own, ["XDG_DATA_HOME"] = xdg };
        Assert.Equal(expected, KeyValueStore.DefaultDataDirectory(name => environment.GetValueOrDefault(name), "/home/p"));
    }

    [Fact]
    public void Without_a_home_the_data_directory_is_still_a_rooted_path()
    {
        string found = KeyValueStore.DefaultDataDirectory(_ => null, "");
        Assert.True(Path.IsPathRooted(found));
    }
}
