/*
 * Checks that the program protects the player's saved data and explains itself when it cannot
 * start or save. Most tests run the real program on a temporary folder prepared to cause one
 * failure, then check the exit code, the message and what is left on disk. Exit code 1 means that
 * it refused to start, and SaveGuard.NotSavedExitCode that the values could not be written. The
 * display check and the folder lock are also tested directly, without a process.
 */
using System.Diagnostics;
using Kerbside.Engine.Services;

namespace Kerbside.Desktop.Tests;

public class SaveGuardTests
{
    /// <summary>
    /// On Linux an unset or empty DISPLAY means no display even though the fake server would
    /// answer. Windows and macOS count as having one even though it would not.
    /// </summary>
    [Theory]
    [InlineData(DesktopPlatform.Linux, null, true, false)]
    [InlineData(DesktopPlatform.Linux, "", true, false)]
    [InlineData(DesktopPlatform.Linux, ":77", false, false)]
    [InlineData(DesktopPlatform.Linux, ":0", true, true)]
    [InlineData(DesktopPlatform.Windows, null, false, true)]
    [InlineData(DesktopPlatform.MacOS, null, false, true)]
    public void A_display_is_there_only_when_DISPLAY_names_a_server_that_answers(DesktopPlatform platform, string? display, bool answers, bool expected)
    {
        var asked = new List<string>();
        // Both the environment and the server are passed in as functions, so the result does not
        // depend on the machine running the test. The second function also records each name it is
        // asked about.
        bool found = DisplayCheck.Available(platform, name => name == "DISPLAY" ? display : null, d => { asked.Add(d); return answers; });
        Assert.Equal(expected, found);
        // The server is asked only for a DISPLAY that is set.
        Assert.Equal(platform == DesktopPlatform.Linux && !string.IsNullOrEmpty(display) ? [display!] : [], asked);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":77")]
    public void Without_a_display_the_window_run_says_what_to_do_and_exits_1(string? display)
    {
        using var dir = new TempDir();
        // The window argument is false although the program will try to open one: true could wrap
        // it in xvfb-run, which would supply the very display this test takes away.
        var (code, _, stderr) = ProgramRunner.Run(psi =>
        {
            if (display == null) psi.Environment.Remove("DISPLAY");
            else psi.Environment["DISPLAY"] = display;
            // Removed as well, so that a developer's own Wayland session cannot stand in for the
            // missing display.
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }, false, "--data-dir", dir.Path, "--scene", "test", "--seconds", "1");
        Assert.Equal(1, code);
        Assert.Contains("no display found; run with --headless, or set DISPLAY", stderr);
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_exits_1_and_a_killed_copy_leaves_no_lock()
    {
        using var dir = new TempDir();
        // A million seconds keeps the first copy alive until the test kills it.
        var first = Process.Start(ProgramRunner.Start(false, "--data-dir", dir.Path, "--headless", "--scene", "test", "--seconds", "1000000"))!;
        try
        {
            // The first copy holds the lock once its log has started.
            var log = Path.Combine(dir.Path, "kerbside.log");
            // Polls for up to 60 seconds, since starting a process takes an unpredictable time;
            // the second copy must not start before the lock is held.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!File.Exists(log) && DateTime.UtcNow < until) Thread.Sleep(50);
            Assert.True(File.Exists(log), "the first copy did not start");

            var (code, _, stderr) = ProgramRunner.Run(false, "--data-dir", dir.Path, "--headless", "--scene", "test", "--frames", "5");
            Assert.Equal(1, code);
            Assert.Contains("another copy of the game is running on the data folder " + dir.Path, stderr);
        }
        finally
        {
            // In the finally block, so a failed check does not leave the endless copy running.
            first.Kill(); // SIGKILL: nothing of the copy's own runs
            // The lock ends with the process, so the next run may start only after the exit is
            // complete.
            first.WaitForExit();
            first.Dispose();
        }
        // Uses the same folder again; exit code 0 shows that the kill left nothing that blocks a
        // new start.
        var after = ProgramRunner.Run(false, "--data-dir", dir.Path, "--headless", "--scene", "test", "--frames", "5");
        Assert.Equal(0, after.Code);
    }

    [Fact]
    public void The_folder_lock_is_exclusive_and_ends_with_its_holder()
    {
        using var dir = new TempDir();
        using (var a = DataFolderLock.TryAcquire(dir.Path, out _, out _))
        {
            Assert.NotNull(a);
            // A second attempt fails even within one process, returning null and setting the flag
            // that tells a lock held elsewhere from other failures.
            Assert.Null(DataFolderLock.TryAcquire(dir.Path, out bool elsewhere, out _));
            Assert.True(elsewhere);
        }
        // The holder was disposed at the end of its block, so the same folder can be locked again.
        using var b = DataFolderLock.TryAcquire(dir.Path, out _, out _);
        Assert.NotNull(b);
    }

    [Fact]
    public void An_unreadable_prefs_file_stops_the_game_with_a_message_and_stays_as_it_was()
    {
        using var dir = new TempDir();
        // A folder in place of the file: unreadable even for root.
        Directory.CreateDirectory(Path.Combine(dir.Path, "prefs.json"));
        var (code, _, stderr) = ProgramRunner.Run(false, "--data-dir", dir.Path, "--headless", "--scene", "Level_03", "--frames", "5");
        Assert.Equal(1, code);
        Assert.Contains("cannot read " + Path.Combine(dir.Path, "prefs.json"), stderr);
        Assert.True(Directory.Exists(Path.Combine(dir.Path, "prefs.json")));
        // Unlike a corrupt file, an unreadable one is not set aside: no entry with a name such as
        // prefs.json.corrupt may appear beside it.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(dir.Path), e => Path.GetFileName(e).StartsWith("prefs.json.", StringComparison.Ordinal));
    }

    [Fact]
    public void Data_dir_that_is_a_file_stops_the_game_with_a_message()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "not-a-folder");
        File.WriteAllText(file, "x");
        var (code, _, stderr) = ProgramRunner.Run(false, "--data-dir", file, "--headless", "--frames", "5");
        Assert.Equal(1, code);
        Assert.Contains(file + " is a file, not a folder", stderr);
        // The refusal must leave the file as it was, not replace it with a folder.
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Fact]
    public void A_save_that_keeps_failing_ends_with_exit_code_3_the_path_and_a_copy_of_the_values()
    {
        using var dir = new TempDir();
        // A folder where the temporary file goes makes every write fail, root or not.
        Directory.CreateDirectory(Path.Combine(dir.Path, "prefs.json.tmp"));
        var (code, _, stderr) = ProgramRunner.Run(false, "--data-dir", dir.Path, "--headless", "--scene", "Level_03", "--frames", "5");
        // The run itself gets through its frames; only the save fails, which is why the code
        // differs from the 1 of a refused start.
        Assert.Equal(SaveGuard.NotSavedExitCode, code);
        Assert.Contains("could not save to " + Path.Combine(dir.Path, "prefs.json"), stderr);

        // The place of the copy is known only from the message. Without a match the group is
        // empty, the file check fails, and the error output is shown.
        var copy = System.Text.RegularExpressions.Regex.Match(stderr, @"in (\S+kerbside-unsaved-\S+\.json):").Groups[1].Value;
        Assert.True(File.Exists(copy), stderr);
        try
        {
            // The copy is a prefs.json that loads, with the run's save record in it.
            var rescued = Path.Combine(dir.Path, "rescued");
            // A fresh folder is needed because the first one still has its blocked temporary path.
            Directory.CreateDirectory(rescued);
            File.Copy(copy, Path.Combine(rescued, "prefs.json"));
            // Disposed at the end of the try block, before the copy and the temporary folder are
            // deleted.
            using var prefs = new PreferencesStore(rescued);
            Assert.True(prefs.HasKey("SaveSelectorDataCharF"));
        }
        finally
        {
            File.Delete(copy);
        }
    }
}
