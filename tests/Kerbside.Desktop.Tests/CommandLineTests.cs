/*
 * Checks how the desktop program's argument list becomes options or a refusal. Each test hands
 * CommandLine.Parse an array and reads two results: the options object, and an error text through
 * the out parameter. Good input gives options with a null error; bad input gives null options with
 * the exact message.
 */
namespace Kerbside.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void All_options_parse()
    {
        // The seed of -4 shows that a value may start with one dash, while a following option such
        // as --headless is not accepted as the value of --scene.
        var c = CommandLine.Parse(["--data-dir", "/d", "--scene", "Level_03", "--seed", "-4", "--width", "800", "--height", "600",
            "--fullscreen", "--mute", "--headless", "--seconds", "2.5", "--pedestrians", "10", "--traffic", "3", "--frame-times", "t.csv", "--debug-overlay"], out var err)!;
        Assert.Null(err);
        Assert.Equal(("/d", "Level_03", -4, 800, 600), (c.DataDir, c.Scene, c.Seed, c.Width, c.Height));
        Assert.True(c.Fullscreen && c.Mute && c.Headless);
        Assert.Equal(2.5, c.Seconds);
        Assert.Equal((10, 3), (c.Pedestrians, c.TrafficCars));
        Assert.Equal("t.csv", c.FrameTimes);
        Assert.True(c.DebugOverlay);
        Assert.Equal(Kerbside.Game.Kits.Ads.AdNetworkSettings.Default, c.Ads);
    }

    [Theory]
    [InlineData(null, Kerbside.Game.Scenes.ControlScheme.Keyboard)]
    [InlineData("keyboard", Kerbside.Game.Scenes.ControlScheme.Keyboard)]
    [InlineData("touch", Kerbside.Game.Scenes.ControlScheme.Touch)]
    public void Controls_parse(string? value, Kerbside.Game.Scenes.ControlScheme expected)
    {
        // A null value stands for leaving the option out, so the first case pins the default
        // scheme.
        var c = CommandLine.Parse(value == null ? [] : ["--controls", value], out var err)!;
        Assert.Null(err);
        Assert.Equal(expected, c.Controls);
    }

    /// <summary>
    /// Settings left out take their defaults: latency=50 alone comes back as
    /// fill=1,latency=50,fail=0.
    /// </summary>
    [Theory]
    [InlineData("fill=0.9,latency=800,fail=0", "fill=0.9,latency=800,fail=0")]
    [InlineData("off", "off")]
    [InlineData("latency=50", "fill=1,latency=50,fail=0")]
    public void Ads_settings_parse(string value, string expected)
    {
        var c = CommandLine.Parse(["--ads", value], out var err)!;
        Assert.Null(err);
        Assert.Equal(expected, c.Ads.ToString());
    }

    /// <summary>
    /// The expected message comes first in each case; the remaining strings are the command line.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--nope'", "--nope")]
    [InlineData("--controls needs 'keyboard' or 'touch'", "--controls", "mouse")]
    [InlineData("--frames needs a whole number from 1 to 2147483647", "--frames", "0")]
    [InlineData("give --seconds or --frames, not both", "--seconds", "1", "--frames", "2")]
    [InlineData("--scene needs a value", "--scene", "--headless")]
    [InlineData("--frame-times needs a value", "--frame-times")]
    [InlineData("--width needs a whole number from 320 to 16384", "--width", "10")]
    [InlineData("--ads: fill needs a number from 0 to 1, not '2'", "--ads", "fill=2")]
    [InlineData("--ads needs 'off' or settings like fill=0.9,latency=800,fail=0", "--ads", "--mute")]
    public void Bad_values_are_refused_with_a_reason(string expected, params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var err));
        Assert.Equal(expected, err);
    }
}
