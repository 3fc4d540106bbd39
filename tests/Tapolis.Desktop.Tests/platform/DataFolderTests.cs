/*
 * Checks how DataFolder.Resolve chooses the save folder from an override, the environment and the
 * home folder. The environment comes in as a lookup and the platform as a flag, so no test changes
 * the process's own variables.
 */
using Tapolis.Desktop.Platform;
namespace Tapolis.Desktop.Tests.Platform;

public sealed class DataFolderTests
{
    /// <summary>
    /// The override is used as it stands, with nothing appended. An empty or relative XDG_DATA_HOME
    /// counts as not set.
    /// </summary>
    [Theory]
    [InlineData("/games/save", "/xdg", false, "/games/save")]
    [InlineData(null, "/xdg", false, "/xdg/tapolis")]
    [InlineData(null, null, false, "/home/p/.local/share/tapolis")]
    [InlineData(null, "", false, "/home/p/.local/share/tapolis")]
    [InlineData(null, "relative/dir", false, "/home/p/.local/share/tapolis")]
    public void The_folder_follows_the_override_then_XDG_then_home(string? overrideDir, string? xdg, bool windows, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg };
        Assert.Equal(expected, DataFolder.Resolve(overrideDir, k => env.GetValueOrDefault(k), windows, "/home/p"));
    }

    [Fact]
    public void On_Windows_the_folder_is_under_APPDATA()
    {
        // XDG_DATA_HOME is set as well, to show that it has no say on Windows.
        var env = new Dictionary<string, string?> { ["APPDATA"] = "C:/Users/p/AppData/Roaming", ["XDG_DATA_HOME"] = "/xdg" };
        Assert.Equal(Path.Combine("C:/Users/p/AppData/Roaming", "Tapolis"), DataFolder.Resolve(null, k => env.GetValueOrDefault(k), true, "C:/Users/p"));
    }
}
