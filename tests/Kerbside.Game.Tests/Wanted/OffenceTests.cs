/*
 * Checks how offences raise the wanted level and how that level drives the stars, the siren and
 * the requests for officers. Each test works on a fresh WantedWorld, whose stub records every
 * request and lets Answer decide whether it succeeds. A pedestrian or a car adds one level and an
 * officer adds two, and a rise whose requests all fail is undone. Raise reaches a starting level
 * through pedestrian kills, so it leaves requests behind that tests clear when they count later
 * ones.
 */
using Kerbside.Game.Wanted;

namespace Kerbside.Game.Tests.Wanted;

public class OffenceTests
{
    [Fact]
    public void Starts_dark_and_silent()
    {
        using var w = new WantedWorld();
        Assert.Same(w.Offence, Offence.Instance);
        Assert.Equal(0, w.Offence.Level);
        Assert.Equal(0, w.StarsLit());
        Assert.False(w.Offence.sirenFX!.isPlaying);
        Assert.Equal(5, w.Offence.stars.Length);
    }

    // Level after each pedestrian kill: stars shown, and the officer (power) sent by the rise ending there.
    [Theory]
    [InlineData(1, 0, -1)]
    [InlineData(2, 1, 0)]
    [InlineData(3, 1, -1)]
    [InlineData(4, 2, 1)]
    [InlineData(5, 2, -1)]
    [InlineData(6, 3, 2)]
    [InlineData(7, 3, 2)]
    [InlineData(12, 3, 2)]
    public void Each_rise_lights_its_stars_and_sends_the_officer_its_level_calls_for(int level, int stars, int power)
    {
        using var w = new WantedWorld();
        // Stops one short so that the next kill is the rise under test. For level 7 this already
        // sends officers at levels 2, 4 and 6, which is why the record is cleared next.
        w.Raise(level - 1);
        w.Requests.Clear();
        w.Offence.PedastrianKilled();

        Assert.Equal(level, w.Offence.Level);
        Assert.Equal(stars, w.StarsLit());
        // Stars light from the first slot on.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i < stars).ToArray(), w.LitStars());
        // The siren follows the stars: silent at level 1, playing from level 2.
        Assert.Equal(stars > 0, w.Offence.sirenFX!.isPlaying);
        // The stub accepts the first attempt, so a sent officer shows up as exactly one near
        // request.
        if (power < 0) Assert.Empty(w.Requests);
        else Assert.Equal([(power, Offence.NearDistance)], w.Requests);
    }

    [Fact]
    public void Every_counted_offence_from_level_6_sends_a_strong_officer()
    {
        using var w = new WantedWorld();
        w.Raise(6);
        w.Requests.Clear();
        // From 6 the level goes to 7 for the car, 9 for the officer and 10 for the pedestrian. The
        // step of two still sends only one officer, giving three requests.
        w.Offence.CarsExploded();
        w.Offence.CopsKilled();
        w.Offence.PedastrianKilled();
        Assert.Equal(10, w.Offence.Level);
        Assert.Equal(3, w.Requests.Count);
        Assert.All(w.Requests, r => Assert.Equal(2, r.Power));
    }

    // Which attempt succeeds (0 = none): requests made, near ones first, and whether the rise counted.
    [Theory]
    [InlineData(1, 1, 0, true)]
    [InlineData(10, 10, 0, true)]
    [InlineData(11, 10, 1, true)]
    [InlineData(20, 10, 10, true)]
    [InlineData(0, 10, 10, false)]
    public void An_officer_request_tries_ten_times_near_then_ten_times_far_and_undoes_the_rise_when_all_fail(
        int succeedOn, int near, int far, bool counted)
    {
        using var w = new WantedWorld();
        // Reaches level 1 without a request, so the attempts of the second kill are numbered from
        // 1.
        w.Offence.PedastrianKilled();
        // The number passed in is the count of requests including the current one. It starts at 1,
        // so 0 matches no attempt, and 11 succeeds on the first far one.
        w.Answer = n => n == succeedOn;
        w.Offence.PedastrianKilled();

        Assert.Equal(near + far, w.Requests.Count);
        Assert.Equal(near, w.Requests.Count(r => r.Distance == Offence.NearDistance));
        Assert.Equal(far, w.Requests.Count(r => r.Distance == Offence.FarDistance));
        // Near requests all come before the far ones.
        Assert.True(w.Requests.Take(near).All(r => r.Distance == Offence.NearDistance));
        Assert.All(w.Requests, r => Assert.Equal(0, r.Power));
        // A failed rise goes back from 2 to 1, which also leaves the star dark and the siren off.
        Assert.Equal(counted ? 2 : 1, w.Offence.Level);
        Assert.Equal(counted ? 1 : 0, w.StarsLit());
        Assert.Equal(counted, w.Offence.sirenFX!.isPlaying);
        // The kill is reported and counted even when the rise is undone.
        Assert.Equal(2, w.EventCount("Pedastrian Killed"));
        Assert.Equal(2, w.Offence.PedestriansKilledCount);
    }

    [Fact]
    public void An_undone_cop_kill_at_level_5_returns_to_5()
    {
        using var w = new WantedWorld();
        w.Raise(5);
        // Set only after Raise, whose own requests at levels 2 and 4 have to succeed for the level
        // to reach 5.
        w.Answer = _ => false;
        w.Requests.Clear();
        w.Offence.CopsKilled();
        Assert.Equal(20, w.Requests.Count);
        Assert.All(w.Requests, r => Assert.Equal(2, r.Power));
        // The rise went from 5 to 7, so undoing it must take off both levels, not just one.
        Assert.Equal(5, w.Offence.Level);
        Assert.Equal(2, w.StarsLit());
    }

    [Fact]
    public void Killing_an_officer_at_level_1_gives_level_3_with_one_star_and_no_new_officer()
    {
        using var w = new WantedWorld();
        w.Offence.PedastrianKilled();
        // Jumps from 1 to 3 and so passes over level 2. The officer is chosen by the level where
        // the rise ends, and level 3 calls for none.
        w.Offence.CopsKilled();
        Assert.Equal(3, w.Offence.Level);
        Assert.Equal(1, w.StarsLit());
        Assert.Empty(w.Requests);
        Assert.Equal(1, w.EventCount("Cops Killed"));
        Assert.Equal(1, w.Offence.CopsKilledCount);
    }

    /// <summary>
    /// The clamp applies when lowering, not when raising: 120 is reached by kills, and 120 - 5 =
    /// 115 is then cut to 100. Likewise 3 - 5 = -2 becomes 0, and a negative amount raises the
    /// level, 4 + 3 = 7.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 0)]
    [InlineData(120, 5, 100)]
    [InlineData(7, 2, 5)]
    [InlineData(4, -3, 7)]
    public void Lowering_clamps_the_level_to_0_to_100(int level, int amount, int expected)
    {
        using var w = new WantedWorld();
        w.Raise(level);
        Assert.Equal(level, w.Offence.Level);
        w.Offence.DangerousLevelDown(amount);
        Assert.Equal(expected, w.Offence.Level);
        Assert.Equal(Offence.StarsFor(expected), w.StarsLit());
        Assert.Equal(expected > 1, w.Offence.sirenFX!.isPlaying);
    }

    [Fact]
    public void The_siren_restarts_whenever_the_stars_are_recomputed_while_lit()
    {
        using var w = new WantedWorld();
        var siren = w.Offence.sirenFX!;
        w.Raise(2);
        int plays = siren.PlayCount;
        // Level 3 shows the same single star as level 2, so the restart does not depend on the
        // number of stars changing.
        w.Offence.PedastrianKilled();
        Assert.Equal(plays + 1, siren.PlayCount);
        w.Offence.DangerousLevelDown(1);
        Assert.Equal(plays + 2, siren.PlayCount);
        // Drops from 2 to 0, where no star is lit: the siren stops and the play count stays as it
        // was.
        w.Offence.DangerousLevelDown(5);
        Assert.False(siren.isPlaying);
        Assert.Equal(plays + 2, siren.PlayCount);
    }

    [Fact]
    public void Exploded_cars_are_reported_and_counted()
    {
        using var w = new WantedWorld();
        w.Offence.CarsExploded();
        Assert.Equal(1, w.EventCount("Cars Exploded"));
        Assert.Equal(1, w.Offence.CarsExplodedCount);
        // A car alone lifts the level to 1, below the first star.
        Assert.Equal(1, w.Offence.Level);
    }

    [Fact]
    public void Without_a_siren_or_with_too_few_stars_the_level_still_works()
    {
        using var w = new WantedWorld();
        w.Offence.sirenFX = null;
        // Level 6 calls for three stars but only one slot is left, so that one lights and the
        // shortage is logged as a warning.
        w.Offence.stars = [w.Offence.stars[0]];
        w.Raise(6);
        Assert.Equal(6, w.Offence.Level);
        Assert.True(w.Offence.stars[0]!.ActiveSelf);
        Assert.True(w.LogLines.Contains(Kerbside.Engine.Services.LogLevel.Warning, "star icons"));
    }
}
