/*
 * Checks how the motor enters, holds and leaves cover, peeks round corners and selects weapons.
 * Tests send requests through the Input methods and then step the host, which is when the motor
 * acts on them. Held actions such as aiming and moving are sent again before each step. Covers are
 * boxes whose front faces -Z, so a character standing there has the left corner at -X and the
 * right corner at +X.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Kits.Shooter;
using static Kerbside.Game.Tests.Kits.Shooter.ShooterFixtures;

namespace Kerbside.Game.Tests.Kits.Shooter;

public class MotorCoverTests
{
    [Fact]
    public void Stopping_at_a_low_cover_takes_it_crouched_at_the_stand_off()
    {
        using var host = new EngineHost();
        host.NewScene();
        // A box 0.5 deep has its front face at Z -0.25, so the character at -1.1 starts 0.85 from
        // it.
        var wall = MakeCover("Low", Vector3.Zero, new Vector3(4f, 1f, 0.5f));
        var m = MakeCharacter("C", new Vector3(0.5f, 0f, -1.1f), collider: false);
        host.Step();
        Assert.True(m.IsInCover);
        Assert.Same(wall, m.Cover);
        Assert.True(m.IsInLowCover);
        Assert.False(m.IsInTallCover);
        Assert.True(m.IsCrouching);
        host.Run(1f);
        // After a second it has been drawn in from 0.85 to about 0.35 from the face.
        Assert.True(MathF.Abs(wall.FrontDistance(m.Position) - 0.35f) < 0.03f, $"front distance {wall.FrontDistance(m.Position)} in cover {m.IsInCover}");
        Assert.True(m.CurrentHeight < m.StandingHeight);

        // Rising to aim over it.
        m.InputAim();
        GiveGun(m);
        // The new gun needs time to come up before it can be aimed, and the aim request has to be
        // repeated for the step that is checked.
        host.Step(20);
        m.InputAim();
        host.Step();
        Assert.True(m.IsAiming);
        Assert.False(m.IsCrouching);
    }

    [Fact]
    public void Walking_away_leaves_the_cover_unless_told_to_keep_it()
    {
        using var host = new EngineHost();
        host.NewScene();
        MakeCover("Low", Vector3.Zero, new Vector3(4f, 1f, 0.5f));
        var m = MakeCharacter("C", new Vector3(0f, 0f, -0.7f), collider: false);
        host.Step();
        Assert.True(m.IsInCover);

        m.InputMovement(-Vector3.UnitZ, 1f);
        // Holds the cover for one step. The same movement without it, just below, leaves at once.
        m.InputMaintainCover();
        host.Step();
        Assert.True(m.IsInCover);

        m.InputMovement(-Vector3.UnitZ, 1f);
        host.Step();
        Assert.False(m.IsInCover);
        Assert.Null(m.Cover);
    }

    [Fact]
    public void The_player_kind_takes_cover_only_when_asked_and_leaves_on_request()
    {
        using var host = new EngineHost();
        host.NewScene();
        MakeCover("Low", Vector3.Zero, new Vector3(4f, 1f, 0.5f));
        var m = MakeCharacter("C", new Vector3(0f, 0f, -0.8f), collider: false);
        m.AutoTakeCover = false;
        // Near enough to take cover, but with the automatic kind switched off nothing happens
        // until InputTakeCover.
        host.Step(5);
        Assert.False(m.IsInCover);
        m.InputTakeCover();
        host.Step();
        Assert.True(m.IsInCover);
        m.InputLeaveCover();
        host.Step();
        Assert.False(m.IsInCover);

        // Too far from the face to reach it.
        m.Transform.Position = new Vector3(0f, 0f, -3f);
        // At Z -3 the face is 2.75 away, so the request is ignored.
        m.InputTakeCover();
        host.Step();
        Assert.False(m.IsInCover);
    }

    [Fact]
    public void Corner_flags_and_peeking_at_a_tall_cover()
    {
        using var host = new EngineHost();
        host.NewScene();
        // Three wide, so its ends are at X -1.5 and 1.5, and the character at -1.1 is 0.4 from the
        // left one.
        var wall = MakeCover("Tall", Vector3.Zero, new Vector3(3f, 2.5f, 0.5f));
        var m = MakeCharacter("C", new Vector3(-1.1f, 0f, -0.6f), collider: false);
        var gun = GiveGun(m);
        // Moving left also turns the character that way, which decides the corner it can peek
        // round.
        m.InputMovement(-Vector3.UnitX, 0.3f);
        host.Step();
        Assert.True(m.IsInTallCover);
        Assert.True(m.IsNearLeftCorner);
        Assert.False(m.IsNearRightCorner);
        Assert.True(m.CanPeekLeftCorner);
        Assert.False(m.CanPeekRightCorner);
        Assert.True(m.CoverState.IsStandingLeft);

        // Looking into the wall there is nothing to aim at.
        host.Step(20);
        // The look target lies beyond the wall, so the wish to aim is kept but the motor neither
        // aims nor steps out.
        m.SetLookTarget(new Vector3(-1f, 1.5f, 10f));
        m.InputAim();
        host.Step();
        Assert.True(m.WantsToAim);
        Assert.False(m.IsAiming);
        Assert.False(m.IsCornerAiming);

        // A forced peek steps out past the corner and aims.
        for (int i = 0; i < 40; i++)
        {
            // Both requests are sent for the whole loop, as stepping out takes time and ends when
            // they stop.
            m.InputAim();
            m.InputCornerAim();
            host.Step();
        }
        Assert.True(m.IsCornerAiming);
        Assert.True(m.IsAiming);
        // Lateral is measured from the middle of the wall and is negative to the left, so below
        // -1.5 means past the end.
        Assert.True(wall.Lateral(m.Position) < -wall.Width * 0.5f, $"lateral {wall.Lateral(m.Position)}");
        Assert.True(m.IsInCover);

        // Letting go returns to the spot behind the wall.
        host.Step(40);
        // With no more requests the character moves back behind the end and remains in cover.
        Assert.False(m.IsCornerAiming);
        Assert.True(wall.Lateral(m.Position) > -wall.Width * 0.5f);
        Assert.True(m.IsInTallCover);
        Assert.NotNull(gun);
    }

    [Fact]
    public void A_cover_that_continues_has_no_corner_there_and_walking_on_moves_into_the_next()
    {
        using var host = new EngineHost();
        host.NewScene();
        var a = MakeCover("A", Vector3.Zero, new Vector3(4f, 1f, 0.5f));
        // A covers X -2 to 2 and B 2 to 6, so they meet at 2. The character at 1.8 is close to A's
        // right end, yet that end is no corner.
        var b = MakeCover("B", new Vector3(4f, 0f, 0f), new Vector3(4f, 1f, 0.5f));
        var m = MakeCharacter("C", new Vector3(1.8f, 0f, -0.6f), collider: false);
        host.Step();
        Assert.Same(a, m.Cover);
        Assert.False(m.IsNearRightCorner);
        Assert.True(m.RightAdjacentCover == b);
        for (int i = 0; i < 60; i++)
        {
            m.InputMovement(Vector3.UnitX, 0.5f);
            host.Step();
        }
        Assert.Same(b, m.Cover);
        // Past X 2 the character belongs to B, having changed cover without stepping out.
        Assert.True(m.Position.X > 2f);
    }

    [Fact]
    public void Weapon_selection_by_number_with_zero_putting_it_away()
    {
        using var host = new EngineHost();
        host.NewScene();
        var m = MakeCharacter("C", new Vector3(0f, 0f, -5f), collider: false);
        var gun = GiveGun(m);
        // GiveGun asks for slot 1, and the motor picks the gun up in this step.
        host.Step();
        Assert.Same(gun, m.Gun);
        Assert.Equal(1, m.WeaponNumber);
        Assert.False(m.IsGunReady); // still bringing it up
        host.Run(0.5f);
        Assert.True(m.IsGunReady);

        m.InputWeapon(0);
        host.Step();
        Assert.Null(m.Gun);
        // Putting the gun away also deactivates its object, and selecting it again turns it back
        // on.
        Assert.False(gun.SceneObject.ActiveSelf);
        m.InputWeapon(7); // clamped to the one slot
        host.Step();
        Assert.Same(gun, m.Gun);
        Assert.True(gun.SceneObject.ActiveSelf);
    }
}
