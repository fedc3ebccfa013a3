/*
 * Plays timed key and mouse scripts against the real arena scene and checks the player and the
 * dummies at chosen frames. Run owns the host, the script player and the log capture; each test
 * calls Until to move forward, then reads the live scene through Player and Target. The script
 * times and the frame numbers belong together: at 60 frames a second, 1.8 s is frame 108, so
 * moving one can put a check on the wrong side of an input.
 */
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Game.Kits.Shooter;
using Kerbside.Game.Scenes;

namespace Kerbside.Game.Tests.Kits.Shooter;

/// <summary>Scripted runs of the arena: the player walks, takes cover, aims and shoots dummies dead.</summary>
public class ArenaRunTests
{
    sealed class Run : IDisposable
    {
        readonly EngineHost _host = new(1);
        readonly InputScriptPlayer _script;
        readonly LogCapture _log = new();

        public Run(string script)
        {
            _host.Runtime.Scenes.Register(ArenaScene.Name, ArenaScene.Build);
            _host.Runtime.Scenes.Load(ArenaScene.Name);
            _script = new InputScriptPlayer(InputScript.Parse(script));
        }

        /// <summary>
        /// The frame is counted from the start of the script, not from the last call, so a number
        /// already reached does nothing. Input is fed before the step so that the frame being
        /// simulated already sees it.
        /// </summary>
        public void Until(int frame)
        {
            while (_script.Frame < frame)
            {
                _script.FeedFrame(_host.Input);
                _host.Step();
            }
        }

        public CharacterMotor Player => SceneObject.Find(ArenaScene.PlayerName)!.GetComponent<CharacterMotor>()!;
        /// <summary>
        /// Looks the dummy up by name in the loaded scene on every call, so the scene must be
        /// loaded and the dummy present.
        /// </summary>
        public static CharacterHealth Target(int n) => SceneObject.Find("Target " + n)!.GetComponent<CharacterHealth>()!;

        public void Dispose()
        {
            // The host goes first so that the log capture is still open while the host shuts down.
            _host.Dispose();
            _log.Dispose();
        }
    }

    [Fact]
    public void Walking_up_and_shooting_the_standing_dummy_kills_it_and_it_gets_up_later()
    {
        using var run = new Run("""
            @0.3s key down W
            @1.8s key up W
            @1.85s mouse delta -64 0
            @1.9s mouse down right
            @2.4s mouse down left
            @4.4s mouse up left
            @4.6s mouse up right
            """);
        // At 60 frames a second this is about 1.67 s, before W is released at 1.8 s, so the
        // velocity check sees a player still walking.
        run.Until(100);
        Assert.True(run.Player.Position.Z > -5.5f, $"walked to {run.Player.Position}");
        Assert.True(run.Player.Velocity.Length() > 1f);
        run.Until(150);
        Assert.True(run.Player.IsZooming);
        Assert.True(run.Player.IsAiming);
        run.Until(260);
        var target = Run.Target(2);
        Assert.Equal(0f, target.Health);
        Assert.False(target.GetComponent<CharacterMotor>()!.IsAlive);
        Assert.Equal(1, target.GetComponent<ArenaTarget>()!.Deaths);
        Assert.True(run.Player.Gun!.LoadedBullets < 30);
        Assert.Equal(100f, Run.Target(1).Health); // no stray hits on the others
        // The registry drops the dead only when it rebuilds, at most once a second, so this holds
        // only if the dummy died long enough before frame 260.
        Assert.DoesNotContain(CharacterRegistry.Active!.Entries, e => e.Object == target.SceneObject);

        // Six more seconds at 60 frames each, enough for the dummy to stand up again with full
        // health.
        run.Until(260 + 60 * 6);
        Assert.True(target.GetComponent<CharacterMotor>()!.IsAlive);
        Assert.Equal(100f, target.Health);
    }

    [Fact]
    public void Taking_cover_behind_the_low_wall_crouches_and_aiming_rises_over_it()
    {
        using var run = new Run("""
            @0.3s key down W
            @2.45s key up W
            @2.6s key tap Q
            @3.6s mouse delta -69 0
            @3.8s mouse down right
            @4.2s mouse down left
            @6.0s mouse up left
            """);
        // At 60 frames a second this is 3.33 s: after Q at 2.6 s but before the right button at
        // 3.8 s, so the player is in cover and not yet aiming.
        run.Until(200);
        var p = run.Player;
        Assert.Equal("Low Cover Continued", p.Cover?.SceneObject.Name);
        Assert.True(p.IsInLowCover);
        Assert.True(p.IsCrouching);
        Assert.False(p.IsAiming);
        // This is 5.5 s, with both buttons still held until the left is released at 6.0 s. Later
        // frames would no longer test firing from cover.
        run.Until(330);
        Assert.True(p.IsInLowCover);
        Assert.True(p.IsAiming);
        Assert.False(p.IsCrouching);
        Assert.Equal(0f, Run.Target(2).Health);
    }

    [Fact]
    public void At_the_tall_wall_the_player_stands_at_its_left_corner_and_peeks_out_to_fire()
    {
        using var run = new Run("""
            @0.3s key down W
            @0.3s key down D
            @3.1s key up W
            @3.75s key up D
            @3.8s key tap Q
            @4.0s key down A
            @4.15s key up A
            @5.0s mouse delta -480 0
            @5.5s mouse down right
            @6.2s mouse down left
            @7.5s mouse up left
            """);
        run.Until(300);
        var p = run.Player;
        Assert.True(p.IsInTallCover);
        Assert.True(p.CanPeekLeftCorner);
        Assert.False(p.IsCornerAiming);
        var wall = p.Cover!;
        // Lateral is measured along the wall from its middle, with the left end at minus half the
        // width. The player is inside that end now and must be beyond it once corner aiming
        // begins.
        Assert.True(wall.Lateral(p.Position) > -wall.Width * 0.5f);
        run.Until(420);
        Assert.True(p.IsCornerAiming);
        Assert.True(p.IsAiming);
        Assert.True(wall.Lateral(p.Position) < -wall.Width * 0.5f, "stepped out past the corner");
        Assert.True(p.Gun!.LoadedBullets < 30);
    }
}
