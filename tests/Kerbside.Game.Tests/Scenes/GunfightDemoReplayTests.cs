/*
 * Replays a recorded input script against the seeded city and counts what happens in the fight.
 * Each frame feeds the recorded input and steps the host; every thirtieth frame looks for new guns
 * to listen to and for newly dead gang members. The totals are returned as one record, which the
 * test checks against minimums.
 */
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Services;
using Kerbside.Game.City;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Shooter;
using Kerbside.Game.Kits.Selector;
using Kerbside.Game.Scenes;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Tests.Scenes;

/// <summary>The recorded gunfight replays headless to its fight: gang members down, a coin taken, officers firing.</summary>
public class GunfightDemoReplayTests
{
    /// <summary>
    /// Climbs from the test binaries to the first folder that holds the solution file, so it works
    /// from any build output folder below it.
    /// </summary>
    static string DemoPath
    {
        get
        {
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d != null && !File.Exists(Path.Combine(d.FullName, "Kerbside.slnx"))) d = d.Parent;
            return Path.Combine(d!.FullName, "demos", "gunfight.input");
        }
    }

    /// <summary>
    /// As a record it prints all its values, which the asserts use as their failure text.
    /// </summary>
    sealed record Fight(int GangShots, int GangKilled, int Coins, int OfficerShots, bool PlayerAlive);

    static Fight Replay()
    {
        var script = InputScript.Load(DemoPath);
        Assert.Empty(script.Errors);
        // The recording fits only the city it was made in, so its own seed goes to both the host
        // and the options.
        using var host = new EngineHost(seed: script.Seed!.Value);
        SceneCatalog.RegisterAll(host.Runtime.Scenes, new GameOptions { Seed = script.Seed.Value });
        host.Runtime.Scenes.Load(CityScene.Name);
        var player = new InputScriptPlayer(script);
        var hooked = new HashSet<Gun>();
        var dead = new HashSet<GangMember>();
        int gangShots = 0, officerShots = 0;
        long frame = 0;
        while (!player.IsFinished)
        {
            // Input goes in before the step, so the frame it was recorded for sees it.
            player.FeedFrame(host.Input);
            host.Step();
            // Shots fired before a gun is first noticed, up to 29 frames, are missed, so the
            // counts are lower bounds.
            if (++frame % 30 != 0) continue;
            // Every gun of a gang member or an officer on the scene counts its shots from when it shows up.
            var gang = new List<GangMember>();
            SceneObject.FindAll(gang);
            foreach (var m in gang)
            {
                // The set counts each member once, and keeps the count even if the body is later
                // removed.
                if (m.IsDead) dead.Add(m);
                // Add returns false for a gun already known. Without that, each scan would
                // subscribe again and one shot would count several times.
                foreach (var g in m.GetComponent<CharacterMotor>()!.Weapons)
                    if (g != null && hooked.Add(g)) g.Fired += (_, _) => gangShots++;
            }
            // There may be no police container yet, and a child without a motor gives an empty
            // list.
            if (CreateAI.CopsContainer is { } cops)
                for (int i = 0; i < cops.Transform.ChildCount; i++)
                    foreach (var g in cops.Transform.GetChild(i).SceneObject.GetComponent<CharacterMotor>()?.Weapons ?? [])
                        if (g != null && hooked.Add(g)) g.Fired += (_, _) => officerShots++;
        }
        var alive = GameController.Instance?.player?.GetComponent<CharacterMotor>()?.IsAlive ?? false;
        // The coins are read while the host is still alive; it is disposed once this value has
        // been made.
        return new Fight(gangShots, dead.Count, SelectorSaveStore.Load()?.Coins ?? 0, officerShots, alive);
    }

    [Fact]
    public void The_gunfight_demo_downs_two_gang_members_takes_a_coin_and_draws_police_fire()
    {
        Log.ConsoleEnabled = false;
        try
        {
            var first = Replay();
            Assert.True(first.GangShots > 0, $"{first}");
            Assert.True(first.GangKilled >= 2, $"{first}");
            Assert.True(first.Coins > 0, $"{first}");
            Assert.True(first.OfficerShots > 0, $"{first}");
        }
        finally { Log.ConsoleEnabled = true; }
    }
}
