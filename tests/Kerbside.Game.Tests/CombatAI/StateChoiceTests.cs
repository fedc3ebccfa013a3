/*
 * Checks how the AI controller keeps, chooses and enters its states, and how it refreshes the
 * situation those decisions rest on. The tables start from one favourable situation, alter it by
 * keywords through Next, and feed it to isStateStillValid or calcState, which answer without the
 * host being stepped in between. The later tests call setState in sequence to follow the burst
 * count and the clock, and updateSituation to see which facts it derives from the gun, the health,
 * the enemy and the target cover.
 */
using System.Numerics;
using Kerbside.Game.CombatAI;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Tests.CombatAI;

/// <summary>
/// xUnit creates a new instance for each test and each table row, so Behaviour switches changed by
/// one row do not reach the next.
/// </summary>
public class StateChoiceTests : IDisposable
{
    readonly CombatWorld _w = new();
    readonly AIController _ai;
    /// <summary>
    /// A is the target cover of the base situation. B serves as a cover that is not the target, and
    /// as the one that gets destroyed.
    /// </summary>
    readonly Cover _a, _b;

    public StateChoiceTests()
    {
        _ai = _w.AI("AI", Vector3.Zero);
        _a = CombatWorld.Cover("A", new Vector3(0f, 0f, 2f), new Vector3(3f, 1f, 0.5f));
        _b = CombatWorld.Cover("B", new Vector3(6f, 0f, 2f), new Vector3(3f, 1f, 0.5f));
        _w.Host.Step();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>A good fight from cover A, far from the enemy; each word of <paramref name="change"/> alters one thing.</summary>
    AISituation Next(string change)
    {
        // The character sits at its target position in its target cover, 18.5 from the enemy. With
        // nothing altered, a rule that fires is therefore due to the state or the time alone.
        var s = new AISituation
        {
            EnemyPosition = new Vector3(0f, 0f, 20f),
            TargetCover = _a,
            TargetPosition = new Vector3(0f, 0f, 1.5f),
            CurrentPosition = new Vector3(0f, 0f, 1.5f),
            CurrentCover = _a,
            IsTargetCoverGood = true,
            CanSeeFromTargetPosition = true,
            IsGunReady = true,
        };
        // Words are applied in turn and may be combined. An empty string must give no words at
        // all: without RemoveEmptyEntries it would yield one empty word and reach the throwing
        // default.
        foreach (var word in change.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (word)
            {
                // Moves the enemy sideways from the position held in Stored. Exactly 4 is still
                // tolerated, while the 4.01 of the next case is too much.
                case "moved4": s.EnemyPosition += new Vector3(4f, 0f, 0f); break;
                case "moved4+": s.EnemyPosition += new Vector3(4.01f, 0f, 0f); break;
                case "enemyCover": s.IsEnemyInCover = true; break;
                case "outOfCover": s.CurrentCover = null; break;
                case "otherCover": s.CurrentCover = _b; break;
                case "newCover": s.IsNewCover = true; break;
                case "notGood": s.IsTargetCoverGood = false; break;
                case "blind": s.CanSeeFromTargetPosition = false; break;
                case "retreating": s.IsRetreating = true; break;
                case "noGun": s.IsGunReady = false; break;
                case "bursts1": s.BurstCount = 1; break;
                case "bursts4": s.BurstCount = 4; break;
                // Puts the target position 11.5 from the enemy instead of 18.5, near enough to
                // change the choice for a fresh cover. The next case does the same to the
                // character itself.
                case "targetNear": s.TargetPosition = new Vector3(0f, 0f, 8.5f); break;
                case "selfNear": s.CurrentPosition = new Vector3(0f, 0f, 8.5f); break;
                // This word and the two after it change the controller, not the situation, so Next
                // has to run before the method under test is called.
                case "openFight": _ai.Behaviour.IsFightingUsingCovers = false; break;
                case "openApproach": _ai.Behaviour.IsApproachingUsingCovers = false; break;
                case "openRetreat": _ai.Behaviour.IsRetreatingUsingCovers = false; break;
                // A misspelt word fails the row; otherwise it would silently test the unaltered
                // situation.
                default: throw new ArgumentException(word);
            }
        }
        return s;
    }

    /// <summary>
    /// The situation at the time the state was entered, against which the enemy's movement is
    /// measured. Its enemy position must equal the one in Next, or every row would start with a
    /// moved enemy.
    /// </summary>
    static AISituation Stored => new() { EnemyPosition = new Vector3(0f, 0f, 20f) };

    /// <summary>
    /// Time limits are inclusive and come in pairs of rows: firing lasts to 1.9, or 1.6 when fights
    /// do not use covers, and hiding to 1.2. Reloading has no such limit: it goes on at 5 while the
    /// gun is not ready and ends at 0 once it is. Taking cover ends on arrival, and a blind target
    /// is tolerated only when retreating. A number outside the tested states, such as 9, is never
    /// valid.
    /// </summary>
    [Theory]
    [InlineData(AIState.none, 0f, "", false)]
    [InlineData((AIState)9, 0f, "", false)]
    [InlineData(AIState.takeCover, 0f, "outOfCover", true)]
    [InlineData(AIState.takeCover, 0f, "outOfCover moved4", true)]       // exactly 4 keeps the state
    [InlineData(AIState.takeCover, 0f, "outOfCover moved4+", false)]
    [InlineData(AIState.takeCover, 0f, "outOfCover enemyCover", false)]
    [InlineData(AIState.takeCover, 0f, "", false)]                       // arrived in the target cover
    [InlineData(AIState.takeCover, 0f, "outOfCover notGood", false)]
    [InlineData(AIState.takeCover, 0f, "outOfCover blind", false)]
    [InlineData(AIState.takeCover, 0f, "outOfCover blind retreating", true)]
    [InlineData(AIState.takeCover, 0f, "outOfCover openApproach", false)]
    [InlineData(AIState.takeCover, 0f, "outOfCover retreating openRetreat", false)]
    [InlineData(AIState.fireInCover, 1.9f, "", true)]
    [InlineData(AIState.fireInCover, 1.91f, "", false)]
    [InlineData(AIState.fireInCover, 1.6f, "openFight", true)]
    [InlineData(AIState.fireInCover, 1.61f, "openFight", false)]
    [InlineData(AIState.hideInCover, 1.2f, "", true)]
    [InlineData(AIState.hideInCover, 1.21f, "", false)]
    [InlineData(AIState.hideInCover, 0.5f, "notGood", false)]
    [InlineData(AIState.reloadInCover, 5f, "noGun moved4+", true)]
    [InlineData(AIState.reloadInCover, 0f, "", false)]
    [InlineData(AIState.approach, 0f, "", false)]                        // with every cover flag set
    [InlineData(AIState.approach, 0f, "openFight", true)]
    [InlineData(AIState.approach, 0f, "openFight blind", false)]
    [InlineData(AIState.approach, 0f, "openApproach retreating", false)]
    [InlineData(AIState.retreat, 0f, "retreating", false)]
    [InlineData(AIState.retreat, 0f, "retreating openRetreat", true)]
    [InlineData(AIState.retreat, 0f, "openRetreat", false)]
    public void A_state_goes_on_while_its_rule_holds(AIState state, float time, string change, bool valid)
    {
        var next = Next(change);
        Assert.Equal(valid, _ai.isStateStillValid(state, time, Stored, next));
    }

    /// <summary>
    /// Each row shows which rule wins when several could apply. After firing for 1.91 the character
    /// hides with one burst behind it but looks for another cover after four; hiding past 1.2
    /// splits the same way. A blind place normally sends it off to take cover, yet a retreating
    /// character stays hidden there. At exactly 1.9 or 1.2 the current state is kept.
    /// </summary>
    [Theory]
    [InlineData("outOfCover", AIState.none, 0f, AIState.takeCover)]
    [InlineData("otherCover", AIState.none, 0f, AIState.takeCover)]
    [InlineData("", AIState.none, 0f, AIState.hideInCover)]
    [InlineData("notGood", AIState.hideInCover, 0f, AIState.takeCover)]
    [InlineData("blind", AIState.hideInCover, 0f, AIState.takeCover)]
    [InlineData("blind retreating", AIState.hideInCover, 0f, AIState.hideInCover)]
    [InlineData("noGun", AIState.hideInCover, 0f, AIState.reloadInCover)]
    [InlineData("bursts1", AIState.fireInCover, 1.9f, AIState.fireInCover)]
    [InlineData("bursts1", AIState.fireInCover, 1.91f, AIState.hideInCover)]
    [InlineData("bursts4", AIState.fireInCover, 1.91f, AIState.takeCover)]
    [InlineData("bursts1", AIState.hideInCover, 1.2f, AIState.hideInCover)]
    [InlineData("bursts1", AIState.hideInCover, 1.21f, AIState.fireInCover)]
    [InlineData("bursts4", AIState.hideInCover, 1.21f, AIState.takeCover)]
    [InlineData("retreating openRetreat", AIState.hideInCover, 0f, AIState.retreat)]
    [InlineData("openApproach", AIState.hideInCover, 0f, AIState.approach)]
    [InlineData("openApproach retreating", AIState.hideInCover, 0f, AIState.hideInCover)]
    [InlineData("openFight", AIState.none, 0f, AIState.approach)]                       // sits in a cover it reached
    [InlineData("openFight newCover", AIState.none, 0f, AIState.hideInCover)]            // fresh cover, all far away
    [InlineData("openFight newCover targetNear", AIState.none, 0f, AIState.approach)]
    [InlineData("openFight newCover selfNear", AIState.none, 0f, AIState.approach)]
    [InlineData("openFight newCover outOfCover", AIState.none, 0f, AIState.takeCover)]
    public void The_next_state_is_chosen_in_rule_order(string change, AIState current, float time, AIState expected)
    {
        Assert.Equal(expected, _ai.calcState(Next(change), current, time));
    }

    /// <summary>
    /// Walks one controller through a chain of states and records the burst count and clock after
    /// each entry. The count rises when firing starts from another state, not when firing is set
    /// again.
    /// </summary>
    [Fact]
    public void Entering_states_counts_bursts_and_a_reload_keeps_the_count_and_the_clock()
    {
        var s = Next("");
        var journal = new List<string>();
        void Enter(AIState state, float after)
        {
            // Stands in for time passing: the clock is moved on by hand, so each entry shows
            // whether setState restarted or kept it.
            _ai.StateTimeValue += after;
            // The first entry supplies the prepared situation. Later ones hand back the
            // controller's own, because the burst count lives there and passing s again would
            // reset it to 0.
            _ai.setState(state, _ai.StateValue == AIState.none ? s : _ai.Situation);
            journal.Add($"{state} {_ai.Situation.BurstCount} {_ai.StateTimeValue:0.0}");
        }

        // Set to a non-zero value so that the assertion after the first entry proves the wait is
        // cleared.
        _ai.WalkingBurstWait = 0.7f;
        Enter(AIState.takeCover, 0f);
        Assert.Equal(0f, _ai.WalkingBurstWait);
        Enter(AIState.hideInCover, 2f);
        Enter(AIState.fireInCover, 1.5f);
        Enter(AIState.fireInCover, 0.5f);   // set again: no new burst, time restarts
        Enter(AIState.reloadInCover, 1f);   // keeps count and clock
        Enter(AIState.fireInCover, 1f);     // from a reload: a new burst, clock kept
        Enter(AIState.hideInCover, 0.5f);
        Enter(AIState.hideInCover, 0.5f);   // again: the hide time restarts
        Enter(AIState.approach, 1f);

        // The reload comes 1.0 after firing began and keeps that time; firing again 1.0 later
        // shows 2.0 and a second burst. Hiding restarts the clock but keeps the count, and
        // approaching clears both.
        Assert.Equal(
        [
            "takeCover 0 0.0", "hideInCover 0 0.0", "fireInCover 1 0.0", "fireInCover 1 0.0",
            "reloadInCover 1 1.0", "fireInCover 2 2.0", "hideInCover 2 0.0", "hideInCover 2 0.0", "approach 0 0.0",
        ], journal);
    }

    [Fact]
    public void The_situation_counts_the_gun_ready_at_the_reload_fraction_and_wounds_only_with_an_enemy()
    {
        var motor = _ai.GetComponent<CharacterMotor>()!;
        var health = _ai.GetComponent<CharacterHealth>()!;
        _w.Host.Step(30); // the weapon switch is over
        var gun = motor.Gun!;
        // Confirms the motor is ready before the bullets are changed, so that the later false
        // comes from the ammunition and not from a weapon switch.
        Assert.True(motor.IsGunReady);

        // Nine loaded bullets count as ready and eight do not, which places the reload threshold
        // between them.
        gun.LoadedBullets = 9;
        Assert.True(_ai.updateSituation(default).IsGunReady);
        gun.LoadedBullets = 8;
        Assert.False(_ai.updateSituation(default).IsGunReady);

        // Health of 40 is low enough to retreat, but without an enemy there is nothing to retreat
        // from, so this check has to precede the player's creation. The limit is inclusive: 40.01
        // no longer counts as wounded.
        health.Health = 40f;
        Assert.False(_ai.updateSituation(default).IsRetreating); // no enemy yet
        var player = _w.Player(new Vector3(0f, 0f, 30f));
        _ai.EnemyValue = player.SceneObject;
        var s = _ai.updateSituation(default);
        Assert.True(s.IsRetreating);
        Assert.Equal(player.Position, s.EnemyPosition);
        health.Health = 40.01f;
        Assert.False(_ai.updateSituation(default).IsRetreating);
    }

    /// <summary>
    /// The situation still holds a C# reference to a cover whose object is gone. updateSituation
    /// has to notice that, and must also turn off IsTargetCoverGood, which the base situation had
    /// set to true.
    /// </summary>
    [Fact]
    public void A_target_cover_removed_mid_fight_is_dropped_and_the_place_counts_as_bad()
    {
        var player = _w.Player(new Vector3(0f, 0f, 30f));
        _ai.EnemyValue = player.SceneObject;
        var s = Next("outOfCover");
        Engine.SceneObject.Destroy(_b.SceneObject);
        _w.Host.Step();
        s.TargetCover = _b;
        var next = _ai.updateSituation(s);
        Assert.Null(next.TargetCover);
        Assert.False(next.IsTargetCoverGood);
    }
}
