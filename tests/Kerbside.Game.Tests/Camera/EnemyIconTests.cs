/*
 * Runs enemies with mini-map icons through whole engine frames and reads back the icon objects
 * they spawn. World builds the player, an optional mini-map and one enemy; the tests then advance
 * the host and inspect the near and far indicators. The host must exist and have opened a scene
 * before World is called, because the objects are made in that scene. Icons come only after a
 * one-second wait, so the tests that need them run past it first.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Cameras;
using Kerbside.Game.Core;

namespace Kerbside.Game.Tests.Cameras;

public class EnemyIconTests
{
    /// <summary>A mini-map following a player at the origin, its indicator 300 m up; and an enemy with an icon.</summary>
    static (MiniMap Map, Transform Player, EnemyIcon Icon) World(Vector3 enemyAt, bool withMap = true)
    {
        var player = new SceneObject("Player").Transform;
        MiniMap? mm = null;
        if (withMap)
        {
            var indicator = new SceneObject("Indicator").Transform;
            mm = new SceneObject("MiniMap").AddComponent<MiniMap>();
            mm.playerTransform = player;
            mm.playerIndicatorTransform = indicator;
        }
        var enemy = new SceneObject("Enemy");
        enemy.Transform.Position = enemyAt;
        // The enemy stays inactive until both templates are assigned, so the activation that
        // starts the one-second wait finds them in place.
        enemy.SetActive(false);
        var icon = enemy.AddComponent<EnemyIcon>();
        icon.iconTemplateNear = SceneObject.CreateTemplate("Near");
        icon.iconTemplateFar = SceneObject.CreateTemplate("Far");
        enemy.SetActive(true);
        // Map is null when withMap is false, whatever the tuple type says.
        return (mm!, player, icon);
    }

    [Fact]
    public void Icons_come_a_second_after_activation_and_go_with_deactivation()
    {
        using var host = new EngineHost();
        host.NewScene();
        var (_, _, icon) = World(new Vector3(10f, 0f, 0f));
        // 0.9 s stops just short of the wait, and the 0.2 s after it brings the total to 1.1 s.
        host.Run(0.9f);
        Assert.Null(icon.IndicatorNear);
        host.Run(0.2f);
        var near = icon.IndicatorNear;
        Assert.NotNull(near);
        Assert.NotNull(icon.IndicatorFar);
        icon.SceneObject.SetActive(false);
        host.Step();
        Assert.False(near!.Exists);
        Assert.Null(icon.IndicatorNear);
        // Back on: new icons after another second.
        icon.SceneObject.SetActive(true);
        // 0.5 s and then 0.6 s count from the reactivation; the null in between shows that the
        // wait starts afresh.
        host.Run(0.5f);
        Assert.Null(icon.IndicatorNear);
        host.Run(0.6f);
        Assert.NotNull(icon.IndicatorNear);
    }

    [Fact]
    public void At_45_m_the_near_icon_lies_at_the_enemy_and_at_47_m_the_far_icon_sits_on_the_46_m_rim()
    {
        using var host = new EngineHost();
        host.NewScene();
        var (map, player, icon) = World(new Vector3(0f, 0f, 45f));
        player.Position = Vector3.Zero;
        host.Run(1.2f);
        var near = icon.IndicatorNear!;
        var far = icon.IndicatorFar!;
        Assert.True(near.ActiveSelf);
        Assert.False(far.ActiveSelf);
        Assert.Equal(new Vector3(0f, EnemyIcon.NearIconHeight, 45f), near.Transform.Position);
        Assert.Equal(90f, near.Transform.EulerAngles.X, 0.5f);

        // 47 m along +x is one metre past the rim, so the far icon's offset from the indicator is
        // 46 on X alone.
        icon.Transform.Position = new Vector3(47f, 0f, 0f);
        host.Step();
        Assert.False(near.ActiveSelf);
        Assert.True(far.ActiveSelf);
        var ind = map.playerIndicatorTransform!.Position;
        Assert.Equal(ind.X + 46f, far.Transform.Position.X, 3);
        Assert.Equal(ind.Y, far.Transform.Position.Y, 3);
        Assert.Equal(ind.Z, far.Transform.Position.Z, 3);
        // It looks back at the indicator (toward −x).
        Assert.True(Vector3.Dot(far.Transform.Forward, -Vector3.UnitX) > 0.999f);
    }

    [Fact]
    public void Without_a_mini_map_the_icon_removes_itself()
    {
        using var host = new EngineHost();
        host.NewScene();
        var (_, _, icon) = World(new Vector3(10f, 0f, 0f), withMap: false);
        var enemy = icon.SceneObject;
        // Longer than the one-second wait, so the removal has happened whether it comes at the
        // start or at the end of it.
        host.Run(1.5f);
        Assert.Null(enemy.GetComponent<EnemyIcon>());
    }
}
