/*
 * Checks how a job's stored level is raised, by writing a preferences file, opening a host on it,
 * calling JobHud and reading the result back from memory and from disk.
 */
using Kerbside.Engine;
using Kerbside.Engine.Services;
using Kerbside.Game.Jobs;
using Kerbside.Game.Tests.Kits;

namespace Kerbside.Game.Tests.Jobs;

public sealed class JobLevelTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kerbside-level-" + Guid.NewGuid().ToString("N"));
    readonly LogCapture _log = new();

    public JobLevelTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _log.Dispose();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The limit row must stay at 2147483647 and not wrap round to a negative level. A "5" stored
    /// as text and a 5.0 stored as a float both count as 5 and give 6.
    /// </summary>
    [Theory]
    [InlineData("{\"int\":4}", 5)]
    [InlineData("{\"int\":2147483647}", int.MaxValue)]
    [InlineData("{\"string\":\"5\"}", 6)]
    [InlineData("{\"float\":5.0}", 6)]
    public void A_level_rises_by_one_holds_at_the_limit_and_is_on_disk_at_once(string stored, int expected)
    {
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), "{\"version\":1,\"values\":{\"Taxi\":" + stored + "}}");
        using var host = new EngineHost(prefs: new PreferencesStore(_dir));
        JobHud.RaiseLevel("Taxi");
        Assert.Equal(expected, Prefs.GetInt("Taxi"));
        // No step is run before this second store opens the file, so the raise itself must have
        // written it.
        using var other = new PreferencesStore(_dir);
        Assert.Equal(expected, other.GetInt("Taxi"));
    }

    [Fact]
    public void A_level_that_is_not_a_number_is_left_as_stored()
    {
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), "{\"version\":1,\"values\":{\"Taxi\":{\"string\":\"five\"}}}");
        using var host = new EngineHost(prefs: new PreferencesStore(_dir));
        // An unreadable level reads as 0, yet raising it must not store 1 over the player's value.
        Assert.Equal(0, JobHud.Level("Taxi"));
        JobHud.RaiseLevel("Taxi");
        Assert.Equal("five", Prefs.GetString("Taxi"));
        Assert.True(_log.Has(LogLevel.Warning, "not raised, left as stored"));
    }
}
