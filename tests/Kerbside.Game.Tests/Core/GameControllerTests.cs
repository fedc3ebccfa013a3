/*
 * These tests cover where GameController places the player when a city starts, and the coins it
 * spawns. City writes the spawn preferences, builds a player and a controller, and activates the
 * controller last, which is when the player gets placed. The coin tests give that controller a
 * template, spawn from it and step the host to watch height, value and pick-up.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Services;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Selector;

namespace Kerbside.Game.Tests.Core;

public class GameControllerTests
{
    /// <summary>
    /// The three places lie far apart, so the player's position alone tells which one was chosen.
    /// </summary>
    static readonly Vector3 Start = new(5f, 0f, 5f);
    static readonly Vector3 Home = new(-20f, 0f, 3f);
    static readonly Vector3 Bar = new(40f, 0f, -8f);

    /// <summary>A city whose player stands at <see cref="Start"/> until the controller places it.</summary>
    static CoreWorld City(int? barSpawn, int? homeSpawn)
    {
        var w = new CoreWorld(p =>
        {
            // A null leaves the key out altogether, which the controller treats differently from a
            // stored 0.
            if (barSpawn is { } b) p.SetInt("BarSpawn", b);
            if (homeSpawn is { } h) p.SetInt("HomeSpawn", h);
        }, buildPlayer: false);
        var player = new SceneObject("Player");
        player.Transform.Position = Start;
        player.Transform.Rotation = MathUtil.Euler(0f, 33f, 0f);
        player.AddComponent<Kerbside.Game.Kits.Shooter.ThirdPersonPlayerController>();
        var gcObject = new SceneObject("GameController");
        // Held inactive until the spawn points are set, because activation places the player at
        // once. The player is made earlier so that the controller can find it.
        gcObject.SetActive(false);
        var gc = gcObject.AddComponent<GameController>();
        gc.homeSpawnPoint = new SceneObject("Home").Transform;
        gc.homeSpawnPoint.Position = Home;
        gc.homeSpawnPoint.Rotation = MathUtil.Euler(0f, 180f, 0f);
        gc.barSpawnPoint = new SceneObject("Bar").Transform;
        gc.barSpawnPoint.Position = Bar;
        gcObject.SetActive(true);
        w.Controller = gc;
        w.Player = player;
        return w;
    }

    /// <summary>
    /// A bar value of 1 wins even when home is 1 as well. Home is used when its value is 1, or when
    /// neither key exists, as on a first start. With 0 or 2 and no match, the player stays put and
    /// a warning is logged.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "bar")]
    [InlineData(1, null, "bar")]
    [InlineData(null, null, "home")]
    [InlineData(0, 1, "home")]
    [InlineData(null, 0, "stay")]
    [InlineData(2, 2, "stay")]
    public void Player_starts_at_the_building_used_last(int? barSpawn, int? homeSpawn, string expected)
    {
        using var w = City(barSpawn, homeSpawn);
        var want = expected switch { "bar" => Bar, "home" => Home, _ => Start };
        Assert.Equal(want, w.Player.Transform.Position);
        // Only the position is taken from the spawn point.
        Assert.Equal(33f, w.Player.Transform.EulerAngles.Y, 3);
        Assert.Equal(expected == "stay", w.Logged(LogLevel.Warning, "Something went wrong"));
        Assert.Same(w.Controller, GameController.Instance);
        Assert.Same(w.Player, w.Controller.player);
    }

    [Fact]
    public void Coins_drop_at_height_1_23_in_one_pose_worth_10_20_or_30()
    {
        using var w = City(null, null);
        var template = SceneObject.CreateTemplate("Coin");
        template.AddComponent<Coin>().speedPingPong = 1f;
        w.Controller.coinTemplate = template;

        var seen = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            var rotation = MathUtil.Euler(i * 7f, i * 13f, 5f);
            // Only X and Z of the request count. For i = 2 the asked height is 19.5, yet the coin
            // sits at CoinHeight, and the varied rotations all end in one pose.
            var coin = w.Controller.SpawnCoin(new Vector3(i, 17.5f + i, -i), rotation)!;
            Assert.Equal(new Vector3(i, GameController.CoinHeight, -i), coin.Transform.Position);
            var e = coin.Transform.EulerAngles;
            // The remainder folds a rounded 360 back to 0, since both describe the same angle.
            Assert.Equal((0f, 0f, 90f), (MathF.Round(e.X, 2) % 360f, MathF.Round(e.Y, 2) % 360f, MathF.Round(e.Z, 2)));
        }
        w.Host.Step();
        var coins = new List<Coin>();
        SceneObject.FindAll(coins);
        // The template carries a Coin too, so a count of exactly 40 also shows that templates are
        // not found as live objects.
        Assert.Equal(40, coins.Count);
        foreach (var c in coins)
        {
            Assert.Contains(c.Amount, new[] { 10, 20, 30 });
            seen.Add(c.Amount);
        }
        // If the three values are equally likely, 40 coins miss one of them with a chance of about
        // 3 × (2/3)^40, less than one in a million.
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void Coin_bobs_from_0_2_above_its_spawn_point_down_to_it()
    {
        using var w = City(null, null);
        var template = SceneObject.CreateTemplate("Coin");
        template.AddComponent<Coin>().speedPingPong = 0.5f;
        w.Controller.coinTemplate = template;
        var coin = w.Controller.SpawnCoin(new Vector3(3f, 0f, 4f), Quaternion.Identity)!;
        // Starting at the opposite extremes makes the first sample replace both.
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 240; i++)
        {
            w.Host.Step();
            float y = coin.Transform.Position.Y;
            lo = MathF.Min(lo, y);
            hi = MathF.Max(hi, y);
            Assert.Equal(3f, coin.Transform.Position.X, 4);
        }
        // Height is sampled once per step and can miss the exact turning points, so each range is
        // wider on the inner side, by 0.01, than on the outer.
        Assert.InRange(hi, 1.23f + 0.19f, 1.23f + 0.2001f);
        Assert.InRange(lo, 1.23f - 0.0001f, 1.23f + 0.01f);
    }

    [Fact]
    public void Only_the_player_picks_a_coin_up()
    {
        using var w = City(null, null);
        // Stored before the manager exists, so that it finds 100 coins to add to.
        Prefs.SetString("SaveSelectorDataCharF", new SelectorSaveData { Coins = 100 }.ToXml());
        var manager = new SceneObject("Missions").AddComponent<MissionManager>();
        var template = SceneObject.CreateTemplate("Coin");
        template.AddComponent<Coin>().speedPingPong = 1f;
        var trigger = template.AddComponent<SphereCollider>();
        trigger.radius = 0.5f;
        trigger.isTrigger = true;
        w.Controller.coinTemplate = template;
        var coinObject = w.Controller.SpawnCoin(new Vector3(10f, 0f, 10f), Quaternion.Identity)!;
        w.Host.Step(2);
        // Read now, because the coin no longer exists once it has been picked up.
        int amount = coinObject.GetComponent<Coin>()!.Amount;

        // Builds a kinematic sphere well away from the coin, so that moving it later causes a
        // fresh entry into the trigger. The bodies are built alike apart from name and tag.
        SceneObject Toucher(string name, string tag)
        {
            var o = new SceneObject(name) { Tag = tag };
            o.Transform.Position = new Vector3(-10f, 1f, -10f);
            o.AddComponent<Rigidbody>().isKinematic = true;
            o.AddComponent<SphereCollider>().radius = 0.5f;
            return o;
        }

        var car = Toucher("Car", "VehicleCollider");
        var pedestrian = Toucher("Pedestrian", "Human");
        w.Host.Step(2);
        car.Transform.Position = new Vector3(10f, 1.3f, 10f);
        // Offset by 0.2 from the car, but with two radii of 0.5 it still overlaps the coin's
        // trigger.
        pedestrian.Transform.Position = new Vector3(10f, 1.3f, 10.2f);
        w.Host.Step(10);
        Assert.True(coinObject.Exists);
        Assert.Equal(100, SelectorSaveData.FromXml(Prefs.GetString("SaveSelectorDataCharF"))!.Coins);

        var player = Toucher("PlayerBody", "Player");
        w.Host.Step(2);
        // Same size and place as the car that was ignored, so the tag is what makes the
        // difference.
        player.Transform.Position = new Vector3(10f, 1.3f, 10f);
        w.Host.Step(10);
        Assert.False(coinObject.Exists);
        Assert.Equal(100 + amount, SelectorSaveData.FromXml(Prefs.GetString("SaveSelectorDataCharF"))!.Coins);
        // The manager's own figure must agree with the stored record.
        Assert.Equal(100 + amount, manager.Coins);
    }
}
