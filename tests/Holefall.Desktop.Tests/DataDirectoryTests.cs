/*
 * Pins the default save folder on Linux: holefall under an absolute XDG_DATA_HOME, otherwise under
 * .local/share in the home folder.
 */
namespace Holefall.Desktop.Tests;

public sealed class DataDirectoryTests
{
    [LinuxTheory]
    [InlineData(null, "/home/ana/.local/share/holefall")]
    [InlineData("", "/home/ana/.local/share/holefall")]
    [InlineData("/srv/xdg", "/srv/xdg/holefall")]
    [InlineData("relative/data", "/home/ana/.local/share/holefall")] // the XDG rules ignore a relative value
    [InlineData("./data", "/home/ana/.local/share/holefall")]
    public void Saves_go_to_an_absolute_XDG_data_home_else_to_the_home_folder(string? xdg, string expected)
    {
        // The lookup is passed in, so the process's own environment stays untouched.
        Assert.Equal(expected, DataDirectories.Default(name => name == "XDG_DATA_HOME" ? xdg : null, "/home/ana"));
    }
}
