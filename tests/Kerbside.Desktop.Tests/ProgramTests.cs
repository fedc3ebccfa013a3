/*
 * Runs the built program as a separate process and judges it from outside, by exit code, console
 * output and the files it leaves. Each run that needs a data folder gets a temporary one, so no
 * test sees another's preferences or logs. ProgramRunner starts the process, and Png reads the
 * screenshot back.
 */
namespace Kerbside.Desktop.Tests;

public class ProgramTests
{
    /// <summary>
    /// Needs a window, so it is skipped where neither a display nor xvfb-run exists.
    /// </summary>
    [WindowFact]
    public void Window_opens_runs_a_second_and_saves_a_screenshot_of_the_test_scene()
    {
        using var dir = new TempDir();
        string shot = Path.Combine(dir.Path, "shot.png");
        string times = Path.Combine(dir.Path, "times.csv");
        var (code, stdout, stderr) = ProgramRunner.Run(true, "--data-dir", dir.Path, "--scene", "test", "--seconds", "1", "--screenshot", shot, "--mute", "--frame-times", times);
        // The message carries both output streams, as a bare exit code would not tell why the
        // child process failed.
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains("fps:", stdout);
        Assert.Contains("work_ms: median", stdout);
        var rows = File.ReadAllLines(times);
        Assert.StartsWith("frame,logic_ms,physics_ms", rows[0]);
        Assert.True(rows.Length > 10, $"{rows.Length} rows of frame times in a second");
        // The header is left out; each data row must have exactly 11 columns.
        Assert.All(rows[1..], r => Assert.Equal(11, r.Split(',').Length));
        var img = Png.Read(shot);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        // A drawn scene has many colours; a blank or failed frame has one or two.
        var colours = new HashSet<int>();
        // Every eighth pixel both ways gives 160 * 90 = 14400 samples, plenty for counting
        // colours. Each colour is packed into one int for the set.
        for (int y = 0; y < img.Height; y += 8)
            for (int x = 0; x < img.Width; x += 8)
            {
                var (r, g, b) = img.Pixel(x, y);
                colours.Add(r << 16 | g << 8 | b);
            }
        Assert.True(colours.Count > 8, $"only {colours.Count} colours in the screenshot");
        // Nothing stands in the top rows: the sky shows there, blue and lighter towards the horizon.
        var (skyR, skyG, skyB) = img.Pixel(640, 2);
        var (lowR, lowG, lowB) = img.Pixel(640, 100);
        // Blue must lead red by more than 40, so a grey or white clear colour does not pass as
        // sky. The sample at row 100 lies lower in the view than the one at row 2.
        Assert.True(skyB > skyR + 40 && skyB > 150, $"the top of the view is ({skyR}, {skyG}, {skyB}), not sky");
        Assert.True(lowR + lowG + lowB > skyR + skyG + skyB, "the sky does not lighten towards the horizon");
        Assert.True(File.Exists(Path.Combine(dir.Path, "kerbside.log")));
    }

    [Fact]
    public void Headless_run_with_a_corrupt_preferences_file_exits_0_with_a_warning()
    {
        using var dir = new TempDir();
        // Cut-off JSON makes the load fail. The run must go on regardless, and a file whose name
        // starts with prefs.json.corrupt must be there afterwards.
        File.WriteAllText(Path.Combine(dir.Path, "prefs.json"), "{ this is not json");
        var (code, stdout, stderr) = ProgramRunner.Run(false, "--data-dir", dir.Path, "--headless", "--frames", "30");
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains("[warning]", stderr);
        Assert.Contains(Directory.GetFiles(dir.Path), f => Path.GetFileName(f).StartsWith("prefs.json.corrupt", StringComparison.Ordinal));
    }

    [Fact]
    public void Quit_in_the_main_menu_ends_the_run_with_exit_code_0()
    {
        using var dir = new TempDir();
        string script = Path.Combine(dir.Path, "quit.input");
        // Skip the splash, then Quit from the menu; the script would run on far longer.
        File.WriteAllText(script, "seed 1\n@20 key tap Space\n@120 key tap Q\n@3000 end\n");
        var (code, stdout, stderr) = ProgramRunner.Run(false, "--data-dir", dir.Path, "--headless", "--input-script", script);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains("Quit requested", stderr + stdout);
        // Takes the number between the label "frames: " and the end of that line.
        var frames = int.Parse(stdout.Split("frames: ")[1].Trim().Split('\n')[0], System.Globalization.CultureInfo.InvariantCulture);
        // Quit is tapped at frame 120 and the script ends at 3000, so a count from 121 to 200
        // proves that the button ended the run and not the script.
        Assert.InRange(frames, 121, 200);
        Assert.Contains("Button Quit", File.ReadAllText(Path.Combine(dir.Path, "analytics.jsonl")));
    }

    /// <summary>
    /// The cases cover an unknown option, malformed or missing values, a scene that does not exist,
    /// and a screenshot asked of a headless run.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--seed", "abc")]
    [InlineData("--seconds", "-1")]
    [InlineData("--width")]
    [InlineData("--scene", "nowhere", "--headless")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--ads", "fill=x")]
    public void Bad_command_line_exits_2_with_a_message(params string[] args)
    {
        using var dir = new TempDir();
        // The data folder goes first so that a case such as a lone --width still ends the command
        // line without its value.
        var (code, _, stderr) = ProgramRunner.Run(false, ["--data-dir", dir.Path, .. args]);
        Assert.Equal(2, code);
        Assert.StartsWith("kerbside: ", stderr);
    }

    [Fact]
    public void Help_prints_usage_and_exits_0()
    {
        // No scene, frame limit or data folder is given: help has to print and exit by itself.
        var (code, stdout, _) = ProgramRunner.Run(false, "--help");
        Assert.Equal(0, code);
        Assert.Contains("--headless", stdout);
        Assert.Contains("--screenshot FILE", stdout);
    }
}
