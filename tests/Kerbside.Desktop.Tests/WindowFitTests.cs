/*
 * Checks how a first window is fitted to its monitor, both as plain arithmetic on boxes and in the
 * running program. The table feeds Fit a window and a monitor and compares the box it gives back.
 * The second test starts the program with an oversized request and reads the outcome from the
 * screenshot and the log it leaves in a temporary directory.
 */
using static Kerbside.Desktop.WindowFit;

namespace Kerbside.Desktop.Tests;

public class WindowFitTests
{
    static readonly Box Monitor = new(0, 0, 1920, 1080);
    // A second monitor to the right of the first, lower down.
    static readonly Box Right = new(1920, 200, 1280, 1024);

    /// <summary>
    /// A size that is too big is cut per axis, and a box that is cut or sticks out is centred on
    /// both axes: past the bottom edge, x = 100 would fit but still becomes (1920 - 1280) / 2 =
    /// 320.
    /// </summary>
    public static TheoryData<string, Box, Box, Box> Cases => new()
    {
        { "fits: left alone", new(100, 80, 1280, 720), Monitor, new(100, 80, 1280, 720) },
        { "exactly the monitor: left alone", new(0, 0, 1920, 1080), Monitor, new(0, 0, 1920, 1080) },
        { "larger than the monitor: cut and centred", new(-320, -180, 2560, 1440), Monitor, new(0, 0, 1920, 1080) },
        { "too tall only", new(0, 0, 1280, 1440), Monitor, new(320, 0, 1280, 1080) },
        { "off to the left", new(-900, 100, 1280, 720), Monitor, new(320, 180, 1280, 720) },
        { "past the bottom edge", new(100, 900, 1280, 720), Monitor, new(320, 180, 1280, 720) },
        { "on a second monitor", new(2000, 300, 800, 600), Right, new(2000, 300, 800, 600) },
        { "off a second monitor", new(100, 300, 800, 600), Right, new(2160, 412, 800, 600) },
        { "no monitor reported", new(-5000, 0, 9000, 9000), default, new(-5000, 0, 9000, 9000) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_first_window_is_kept_wholly_on_its_monitor(string _, Box window, Box monitor, Box expected) =>
        Assert.Equal(expected, Fit(window, monitor));

    [WindowFact]
    public void A_window_asked_larger_than_any_monitor_opens_cut_to_it_with_a_log_line()
    {
        using var dir = new TempDir();
        string shot = Path.Combine(dir.Path, "shot.png");
        var (code, stdout, stderr) = ProgramRunner.Run(true, "--data-dir", dir.Path, "--scene", "test", "--width", "16000", "--height", "9000", "--frames", "5", "--screenshot", shot, "--mute");
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var img = Png.Read(shot);
        Assert.True(img.Width < 16000 && img.Height < 9000, $"{img.Width} x {img.Height}");
        Assert.Contains("A window of 16000 x 9000 does not fit the monitor", File.ReadAllText(Path.Combine(dir.Path, "kerbside.log")));
    }
}
