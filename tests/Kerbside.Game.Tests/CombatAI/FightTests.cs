/*
 * Plays whole fights between one AI and a player dummy in a CombatWorld and checks the states,
 * shots and positions that come out. Each test builds a Fight, which places the covers, then the
 * player, then the AI, and counts the shots of the AI's first weapon through its Fired event.
 * Fight.Run steps the frames and journals the AI's state after each step, so States and Count know
 * only frames that went through Run, while Shots also grows on frames stepped directly on the
 * host. Waits carry a time limit and return false when it runs out, which is why their results are
 * asserted.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.CombatAI;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Tests.CombatAI;

/// <summary>Whole fights in a tiny scene, stepped frame by frame.</summary>
public class FightTests
{
    sealed class Fight : IDisposable
    {
        public readonly CombatWorld W = new();
        public readonly CharacterMotor Player;
        public readonly AIController AI;
        public readonly CharacterMotor Motor;
        public readonly List<AIState> States = [];
        public int Shots;

        /// <summary>
        /// The optional build step runs before either character exists, so covers are already in
        /// the scene when the AI first looks for one.
        /// </summary>
        public Fight(Vector3 player, Vector3 ai, Action<CombatWorld>? build = null)
        {
            build?.Invoke(W);
            Player = W.Player(player);
            var health = Player.GetComponent<CharacterHealth>()!;
            // With a million points the player outlives the bursts of a test, and a float of that
            // size still resolves steps of 0.0625, so a single ordinary hit shows as less than
            // 1e6.
            health.MaxHealth = health.Health = 1e6f;
            AI = W.AI("AI", ai);
            Motor = AI.GetComponent<CharacterMotor>()!;
            Motor.Weapons[0]!.Fired += (_, _) => Shots++;
        }

        /// <summary>Runs, journaling each change of state; true when <paramref name="until"/> held in time.</summary>
        public bool Run(float seconds, Func<bool>? until = null) => W.RunUntil(() =>
        {
            // Only a state that differs from the last entry is added, so Count gives the number of
            // times a state was entered, not the frames spent in it. A state entered and left
            // within one frame is not recorded.
            if (States.Count == 0 || States[^1] != AI.State) States.Add(AI.State);
            // Without a condition this stays false, and the run lasts its full time.
            return until != null && until();
        }, seconds);

        public int Count(AIState s) => States.Count(x => x == s);

        public void Dispose() => W.Dispose();
    }

    static Cover LowCover(CombatWorld _, Vector3 at) => CombatWorld.Cover("Low", at, new Vector3(2.4f, 1f, 0.5f));

    [Fact]
    public void An_ai_that_sees_the_player_takes_a_cover_and_fires_bursts_from_it_hiding_between()
    {
        Cover? cover = null;
        // The player starts 40 away, where the AI stays unaware, so the faint cone material can be
        // read before the sighting.
        using var f = new Fight(new Vector3(0f, 0f, 40f), new Vector3(1f, 0f, -6f), w => cover = LowCover(w, new Vector3(0f, 0f, -3f)));
        f.Run(0.1f);
        var sight = f.AI.GetComponent<SightCone>()!;
        Assert.NotNull(sight.Renderer);
        Assert.True(sight.Renderer!.SceneObject.ActiveInHierarchy);
        var faint = sight.Renderer.sharedMaterial;
        Assert.False(f.AI.IsAware);
        f.Player.Transform.Position = new Vector3(0f, 0f, 10f); // walks into view

        Assert.True(f.Run(3f, () => f.Motor.IsInCover), "reached the cover");
        Assert.Same(cover, f.Motor.Cover);
        Assert.NotSame(faint, sight.Renderer.sharedMaterial); // aware: the cone turned red
        // Three entries into fireInCover mean that the AI left the state and came back at least
        // twice.
        Assert.True(f.Run(8f, () => f.Count(AIState.fireInCover) >= 3));
        Assert.True(f.Shots > 0);
        Assert.True(f.Player.GetComponent<CharacterHealth>()!.Health < 1e6f, "hit the player");
        // Entry 0 is the state before the sighting, so entry 1 is the AI's first reaction to it.
        Assert.Equal(AIState.takeCover, f.States[1]);
        // Hides between bursts, and fires every burst from the same cover.
        int fire = f.States.IndexOf(AIState.fireInCover);
        Assert.Equal(AIState.hideInCover, f.States[fire - 1]);
        Assert.Same(cover, f.Motor.Cover);
    }

    [Fact]
    public void With_an_almost_empty_gun_the_ai_reloads_in_its_cover_and_fights_on()
    {
        using var f = new Fight(new Vector3(0f, 0f, 10f), new Vector3(1f, 0f, -6f), w => LowCover(w, new Vector3(0f, 0f, -3f)));
        Assert.True(f.Run(4f, () => f.Motor.IsInCover && f.AI.State == AIState.hideInCover));
        var gun = f.Motor.Gun!;
        // Set only once the AI hides in its cover, so that the shortage is met there and not on
        // the way.
        gun.LoadedBullets = 3;
        // The hide runs out first; then the gun counts as not ready.
        Assert.True(f.Run(2f, () => f.AI.State == AIState.reloadInCover));
        Assert.True(f.Motor.IsInCover);
        Assert.True(f.Run(0.5f, () => gun.IsReloading));
        f.W.Host.Step();
        Assert.True(f.Motor.PendingReload); // asked again every frame while the reload lasts
        Assert.True(f.Run(4f, () => f.AI.State == AIState.fireInCover));
        // Refilled. The clock ran on through the reload, so this burst may already be firing.
        Assert.True(gun.LoadedBullets >= gun.ClipSize - 2, $"{gun.LoadedBullets} rounds");
        Assert.True(f.Motor.IsInCover);
    }

    [Fact]
    public void An_ai_approaching_in_the_open_flanks_a_player_in_cover()
    {
        // The cover fills z 0.35 to 0.85 just in front of the player, and the AI starts at z -8,
        // so the open side is the one with the smaller z.
        using var f = new Fight(Vector3.Zero, new Vector3(8f, 0f, -8f), w => LowCover(w, new Vector3(0f, 0f, 0.6f)));
        f.AI.Behaviour.IsApproachingUsingCovers = false;
        f.Player.InputTakeCover();
        f.Run(0.05f);
        Assert.True(f.Player.IsInCover);
        // A hit without an attacker starts the fight without waiting for a sighting.
        f.AI.OnHit(null);
        Assert.True(f.Run(8f, () => Vector3.Distance(f.AI.Transform.Position, f.Player.Position) < 3.3f), $"at {f.AI.Transform.Position}");
        Assert.Contains(AIState.approach, f.States);
        Assert.True(f.AI.Transform.Position.Z < 0.1f, "on the open side of the player's cover");
        Assert.True(f.Run(3f, () => f.Shots > 0));
    }

    [Fact]
    public void A_wounded_ai_that_may_not_use_covers_to_retreat_runs_away()
    {
        using var f = new Fight(new Vector3(0f, 0f, 8f), Vector3.Zero);
        f.AI.Behaviour.IsRetreatingUsingCovers = false;
        f.AI.GetComponent<CharacterHealth>()!.Health = 30f;
        f.AI.OnHit(null);
        // It keeps shooting back, so it backs off at aiming pace.
        Assert.True(f.Run(12f, () => Vector3.Distance(f.AI.Transform.Position, f.Player.Position) > 24f), $"at {f.AI.Transform.Position}");
        Assert.Equal(AIState.retreat, f.AI.State);
        // The enemy stands at z 8 and the AI backs off along the z axis alone, so the target is 8
        // - 40 = -32 and x stays exactly 0.
        Assert.Equal(new Vector3(0f, 0f, -32f), f.AI.Situation.TargetPosition); // 40 from the enemy, straight away from it
        Assert.True(f.Shots > 0);
    }

    [Fact]
    public void A_dead_enemy_freezes_the_ai_and_a_destroyed_one_is_replaced_by_the_next_enemy()
    {
        using var f = new Fight(new Vector3(0f, 0f, 10f), Vector3.Zero);
        var second = f.W.Player(new Vector3(5f, 0f, 10f));
        f.AI.OnHit(null);
        f.Run(1f);
        var state = f.AI.State;
        // Twice the health the Fight gave the player, so this one blow kills.
        f.Player.GetComponent<CharacterHealth>()!.Deal(2e6f);
        f.W.Host.Step();
        f.W.Host.Step();
        Assert.Equal(-1, f.Motor.PendingWeapon);
        Assert.False(f.Motor.PendingFire);
        // The state from before the death is kept, although weapon and fire requests are gone.
        Assert.Equal(state, f.AI.State);

        // Death alone does not make the AI change its enemy; the object has to be gone, and 1.5 s
        // leave time for a new choice.
        SceneObject.Destroy(f.Player.SceneObject);
        f.Run(1.5f);
        Assert.Same(second.SceneObject, f.AI.Enemy);
    }

    [Fact]
    public void Without_a_motor_the_ai_does_nothing_and_keeps_its_agent_off()
    {
        using var f = new Fight(new Vector3(0f, 0f, 10f), Vector3.Zero);
        f.AI.OnHit(null);
        f.Run(0.5f);
        // Removes only the motor component; the AI and its agent live on and must cope without it.
        SceneObject.Destroy(f.Motor);
        f.Run(0.2f);
        Assert.Equal(AIState.none, f.AI.State);
        Assert.False(f.AI.GetComponent<Engine.Navigation.NavAgent>()!.Enabled);
    }
}
