using Kerbside.Engine.Services;

namespace Kerbside.Engine.Tests.Services;

public sealed class DataFolderTests
{
    static string Resolve(DesktopPlatform platform, string? xdg, string? home, string localAppData = "") =>
        DataFolder.Resolve(
            platform,
            name => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null },
            folder => folder == Environment.SpecialFolder.LocalApplicationData ? localAppData : "");

    [Theory]
    [InlineData("/data/xdg", "/home/kim", "/data/xdg/kerbside")]
    [InlineData("relative/xdg", "/home/kim", "/home/kim/.local/share/kerbside")]
    [InlineData("", "/home/kim", "/home/kim/.local/share/kerbside")]
    [InlineData(null, "/home/kim", "/home/kim/.local/share/kerbside")]
    public void Unix_desktops_follow_xdg(string? xdg, string home, string expected)
    {
        Assert.Equal(expected, Resolve(DesktopPlatform.Linux, xdg, home));
        Assert.Equal(expected, Resolve(DesktopPlatform.MacOS, xdg, home));
    }

    [Fact]
    public void Windows_uses_local_app_data_and_ignores_xdg()
    {
        Assert.Equal(Path.Combine("/appdata/local", "Kerbside"), Resolve(DesktopPlatform.Windows, "/data/xdg", "/home/kim", "/appdata/local"));
    }

    [Fact]
    public void No_home_falls_back_to_the_temp_folder()
    {
        Assert.Equal(Path.Combine(Path.GetTempPath(), "kerbside"), Resolve(DesktopPlatform.Linux, null, null));
    }

    [Fact]
    public void EnsureExists_creates_nested_folders_and_reports_failure()
    {
        using var dir = new TempFolder();
        var nested = Path.Combine(dir.Path, "a", "b");
        Assert.True(DataFolder.EnsureExists(nested));
        Assert.True(Directory.Exists(nested));
        Assert.True(DataFolder.EnsureExists(nested));

        File.WriteAllText(dir["file"], "");
        using var log = new LogCapture();
        Assert.False(DataFolder.EnsureExists(Path.Combine(dir["file"], "sub")));
        Assert.Equal(1, log.Count(LogLevel.Error, dir["file"]));
    }
}
