/*
 * Loads the real firefight scene and watches both squads through its two phases: a quiet guard of
 * 3.5 s without shots or awareness, then 10 s of fighting. The six fighters are found by name
 * once, and their references are kept even after the scene destroys the fallen. Each frame of the
 * fight records who used which cover and when each fighter was first seen dead, and the final
 * checks read those records.
 */
using Kerbside.Engine;
using Kerbside.Game.CombatAI;
using Kerbside.Game.Kits.Shooter;
using Kerbside.Game.Scenes;

namespace Kerbside.Game.Tests.CombatAI;

public class FirefightSceneTests
{
    [Fact]
    public void In_the_yard_both_squads_stand_guard_then_fight_from_covers_and_the_fallen_are_cleared()
    {
        using var host = new EngineHost(1);
        host.Runtime.Scenes.Register(FirefightScene.Name, FirefightScene.Build);
        host.Runtime.Scenes.Load(FirefightScene.Name);
        host.Step();
        var fighters = new List<AIController>();
        foreach (var n in new[] { "Blue 1", "Blue 2", "Blue 3", "Red 1", "Red 2", "Red 3" })
            fighters.Add(SceneObject.Find(n)!.GetComponent<AIController>()!);
        int shots = 0;
        foreach (var ai in fighters) ai.GetComponent<CharacterMotor>()!.Weapons[0]!.Fired += (_, _) => shots++;

        host.Run(3.5f);
        Assert.Equal(0, shots);
        Assert.All(fighters, ai => Assert.False(ai.IsAware));

        var inCover = new HashSet<string>();
        var deadSince = new Dictionary<AIController, int>();
        // The referee's delay plus a quarter second of slack, in frames at 60 per second: a delay
        // of 2 s would allow 135 frames.
        float clearFrames = (SceneObject.FindFirst<FirefightReferee>()!.ClearAfter + 0.25f) * 60f;
        for (int f = 0; f < 60 * 10; f++)
        {
            host.Step();
            foreach (var ai in fighters)
            {
                // A cleared fighter is still in the list but has no components left to ask, so
                // this check comes first.
                if (!ai.Exists) continue;
                var motor = ai.GetComponent<CharacterMotor>()!;
                if (motor.Cover is { } c) inCover.Add(ai.Name + " " + c.Name);
                if (motor.IsAlive) continue;
                // Stores the frame of the first sighting as dead; later frames find it and leave
                // it alone.
                if (!deadSince.TryGetValue(ai, out int since)) deadSince[ai] = since = f;
                Assert.True(f - since <= clearFrames, $"{ai.Name} lies dead more than the clearing time");
            }
        }
        Assert.True(shots > 50, $"{shots} shots");
        Assert.Contains(inCover, s => s.StartsWith("Red", StringComparison.Ordinal));
        Assert.Contains(inCover, s => s.StartsWith("Blue", StringComparison.Ordinal));
        // Fighters that died within the last clearFrames may still be lying there when the loop
        // ends, so only earlier deaths must be gone.
        Assert.All(deadSince.Keys, ai => Assert.True(!ai.Exists || deadSince[ai] > 60 * 10 - clearFrames, $"{ai.Name} was never cleared"));
    }
}
