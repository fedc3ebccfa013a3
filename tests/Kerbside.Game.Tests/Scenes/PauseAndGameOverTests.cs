/*
 * Checks on the headless host that pausing freezes the game and that the game-over menu counts
 * down, starts the city again or plays a rewarded advert first. A test opens a FlowWorld, brings
 * up a scene or a bare menu, acts by key taps or direct calls, and steps the host before it reads
 * the outcome. Time.Scale, GameMenu.Current and GameController.Instance are static, and disposing
 * the world puts Time.Scale back to 1. A reload keeps the scene's name, so it is recognised by a
 * new GameController instance.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.UI;
using Kerbside.Game.City;
using Kerbside.Game.Core;
using Kerbside.Game.Scenes.City;
using Timer = Kerbside.Game.Core.Timer;

namespace Kerbside.Game.Tests.Scenes;

public class GameOverTimerTests
{
    sealed class Menu
    {
        public SceneObject Root = null!, Panel = null!, Over = null!;
        public UIText Text = null!;
        public Timer Timer = null!;
    }

    /// <summary>
    /// Builds just the objects the Timer needs, in a scene of its own. The Timer sits on the text
    /// under the panel, so hiding the panel takes the Timer out of the active hierarchy as well.
    /// </summary>
    static Menu Build(FlowWorld w)
    {
        w.Host.NewScene("Game over");
        var m = new Menu { Root = new SceneObject("Game over") };
        // The root goes inactive before the Timer is added, so timerPanel and gameOverText are
        // already set when a test first activates the menu.
        m.Root.SetActive(false);
        m.Panel = new SceneObject("Countdown panel", m.Root.Transform);
        var text = new SceneObject("Countdown", m.Panel.Transform);
        m.Text = text.AddComponent<UIText>();
        m.Timer = text.AddComponent<Timer>();
        m.Over = new SceneObject("Game over text", m.Root.Transform);
        m.Timer.timerPanel = m.Panel;
        m.Timer.gameOverText = m.Over;
        return m;
    }

    [Fact]
    public void The_countdown_starts_at_15_and_ends_on_the_game_over_text_after_15_seconds()
    {
        using var w = new FlowWorld();
        var m = Build(w);
        // Switched on beforehand, so the check before the first step proves that activating the
        // menu hides it without a frame being run.
        m.Over.SetActive(true);
        m.Root.SetActive(true);
        Assert.False(m.Over.ActiveSelf);
        w.Host.Step();
        Assert.Equal("15 ...", m.Text.text);
        w.Host.Run(1.5f);
        Assert.Equal("13 ...", m.Text.text);
        // Brings the total to just over 14.9 s, still short of 15; the 0.15 s after it crosses the
        // end, where panel and text swap.
        w.Host.Run(13.4f);
        Assert.True(m.Panel.ActiveSelf);
        Assert.False(m.Over.ActiveSelf);
        w.Host.Run(0.15f);
        Assert.False(m.Panel.ActiveSelf);
        Assert.True(m.Over.ActiveSelf);
    }

    [Fact]
    public void Paused_the_countdown_stands_still_and_goes_on_when_resumed()
    {
        using var w = new FlowWorld();
        var m = Build(w);
        m.Root.SetActive(true);
        w.Host.Run(2f);
        string before = m.Text.text;
        float left = m.Timer.Remaining;
        // The scale is tiny but above zero, so 30 s of host time take nothing measurable off
        // Remaining while Running stays true.
        Time.Scale = GameMenu.PauseScale;
        w.Host.Run(30f);
        Assert.Equal(before, m.Text.text);
        Assert.Equal(left, m.Timer.Remaining, 4);
        Assert.True(m.Timer.Running);
        Time.Scale = 1f;
        w.Host.Run(13.1f);
        Assert.True(m.Over.ActiveSelf);
    }

    [Fact]
    public void Shown_again_the_countdown_restarts_from_15()
    {
        using var w = new FlowWorld();
        var m = Build(w);
        m.Root.SetActive(true);
        w.Host.Run(16f);
        Assert.True(m.Over.ActiveSelf);
        m.Root.SetActive(false);
        // The finished countdown hid the panel, and the Timer is beneath it; without this line,
        // activating the root would not make the Timer active again.
        m.Panel.SetActive(true);
        m.Root.SetActive(true);
        w.Host.Step();
        Assert.Equal("15 ...", m.Text.text);
        Assert.False(m.Over.ActiveSelf);
    }

    /// <summary>
    /// 14.99 rounds up to 15 and 14.4 down to 14; 0.4 rounds to zero, which prints no digit and
    /// leaves just the space and dots.
    /// </summary>
    [Theory]
    [InlineData(15f, "15 ...")]
    [InlineData(14.99f, "15 ...")]
    [InlineData(14.4f, "14 ...")]
    [InlineData(1.2f, "1 ...")]
    [InlineData(0.4f, " ...")]
    public void The_countdown_text_is_the_rounded_whole_seconds(float seconds, string shown) =>
        Assert.Equal(shown, Timer.Format(seconds));
}

public class CityPauseTests
{
    /// <summary>
    /// Takes down the active direct children of the traffic and crowd containers with their
    /// positions. A container that is not in the scene is skipped, so the list can be empty and the
    /// caller has to check its count.
    /// </summary>
    static List<(Transform T, Vector3 P)> Moving()
    {
        var list = new List<(Transform, Vector3)>();
        foreach (var name in new[] { "_TRAFFIC", "_CROWD_CONTAINER" })
        {
            var root = SceneObject.Find(name);
            if (root == null) continue;
            for (int i = 0; i < root.Transform.ChildCount; i++)
            {
                var c = root.Transform.GetChild(i);
                if (c.SceneObject.ActiveInHierarchy) list.Add((c, c.Position));
            }
        }
        return list;
    }

    [Fact]
    public void Esc_pauses_the_city_so_that_nothing_moves_and_Esc_again_goes_on()
    {
        using var w = new FlowWorld(pedestrians: 12, traffic: 6);
        w.Load(SceneNames.City);
        w.Host.Run(4f);
        var menu = GameMenu.Current!;
        var moving = Moving();
        // On an empty list the loop over the movers would pass without checking anything.
        Assert.True(moving.Count >= 4, $"only {moving.Count} pedestrians and cars out");
        double clock = w.Host.Runtime.Clock.GameTime;

        w.Host.Tap(Key.Escape);
        Assert.True(menu.pauseMenu!.ActiveSelf);
        Assert.Equal(GameMenu.PauseScale, Time.Scale);
        // The frame that handled Esc may still have moved things, so positions are taken again
        // once the pause holds. The loop runs over indexes because writing to the list while
        // enumerating it would throw.
        foreach (var i in Enumerable.Range(0, moving.Count)) moving[i] = (moving[i].T, moving[i].T.Position);
        // A player holding keys on the menu: nothing on game time may move.
        w.Host.Input.SetKey(Key.W, true);
        w.Host.Run(3f);
        w.Host.Input.SetKey(Key.W, false);
        foreach (var (t, p) in moving)
            Assert.True(Vector3.Distance(t.Position, p) < 1e-3f, $"{t.SceneObject.Name} moved {Vector3.Distance(t.Position, p)} m while paused");
        Assert.True(w.Host.Runtime.Clock.GameTime - clock < 0.1, "game time ran on under the pause");

        w.Host.Tap(Key.Escape);
        Assert.False(menu.pauseMenu.ActiveSelf);
        Assert.Equal(1f, Time.Scale);
        w.Host.Run(2f);
        Assert.Contains(moving, m => Vector3.Distance(m.T.Position, m.P) > 0.2f);
    }

    [Fact]
    public void SetPause_is_the_smallest_positive_float_and_freezes_the_player_too()
    {
        using var w = new FlowWorld();
        w.Load(SceneNames.City);
        var utils = SceneObject.FindFirst<Utils>()!;
        var player = SceneObject.Find(CityPlayer.Name)!.Transform;
        utils.SetPause();
        // Bit pattern 1 is about 1.4e-45, the float next to zero. Multiplied by a frame time under
        // half a second it rounds to 0, so scaled time stands still although the scale itself is
        // not zero.
        Assert.Equal(1, BitConverter.SingleToInt32Bits(Time.Scale));
        var at = player.Position;
        w.Host.Input.SetKey(Key.W, true);
        w.Host.Run(2f);
        w.Host.Input.SetKey(Key.W, false);
        Assert.True(Vector3.Distance(player.Position, at) < 1e-3f);
        utils.SetUnpause();
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void Losing_the_focus_opens_the_pause_menu_where_there_is_one()
    {
        using var w = new FlowWorld();
        w.Load(SceneNames.MainMenu);
        Assert.False(GameMenu.PauseForFocusLoss());
        Assert.Equal(1f, Time.Scale);
        w.Load(SceneNames.City);
        Assert.True(GameMenu.PauseForFocusLoss());
        Assert.True(GameMenu.Current!.pauseMenu!.ActiveSelf);
        Assert.True(Time.Scale < 1e-6f);
    }

    [Fact]
    public void Continue_with_ads_only_resumes_and_reloads_the_scene()
    {
        using var w = new FlowWorld();
        w.Load(SceneNames.City);
        var firstController = GameController.Instance;
        var menu = GameMenu.Current!;
        menu.OnBtnPause();
        // Drops what loading and pausing sent, so the last check sees only events from the
        // continue button onward.
        w.Events.Clear();
        menu.OnBtnContinueWithAds();
        Assert.Equal(1f, Time.Scale);
        w.Host.Step(2);
        Assert.Equal(SceneNames.City, w.Active.Name);
        Assert.NotSame(firstController, GameController.Instance);
        Assert.DoesNotContain(w.Events.Events, e => e.Name == "Show Rewarded Ads");
    }

    [Fact]
    public void After_death_the_game_over_menu_counts_down_and_New_game_starts_the_city_again()
    {
        using var w = new FlowWorld();
        w.Load(SceneNames.City);
        var first = GameController.Instance;
        SceneObject.Find(CityPlayer.Name)!.GetComponent<Kerbside.Game.Kits.Shooter.CharacterHealth>()!.Deal(500f);
        w.Host.Run(3.2f);
        var over = first!.gameOverMenu!;
        Assert.True(over.ActiveSelf);
        w.Host.Step();
        Assert.Equal("15 ...", over.GetComponentInChildren<Timer>()!.GetComponent<UIText>()!.text);
        w.Host.Tap(Key.N);
        w.Host.Step(2);
        Assert.NotSame(first, GameController.Instance);
        Assert.False(GameController.Instance!.gameOverMenu!.ActiveSelf);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Prefs.GetInt(SceneNames.SavePointKey, -1));
    }
}

public class PauseSettingsTests
{
    /// <summary>
    /// Settings opened over the pause menu hide it. The first Esc closes the settings only and
    /// brings the menu back; the second ends the pause. The two extra steps would show it if the
    /// first press also reached the pause menu.
    /// </summary>
    [Fact]
    public void Esc_that_closes_the_settings_over_the_pause_menu_leaves_the_game_paused()
    {
        using var w = new FlowWorld();
        w.Load(SceneNames.City);
        w.Host.Tap(Key.Escape);
        var menu = GameMenu.Current!;
        Assert.True(menu.pauseMenu!.ActiveSelf);
        w.Host.Tap(Key.O);
        w.Host.Step();
        Assert.True(Kerbside.Game.Settings.SettingsScreen.IsOpen);
        Assert.False(menu.pauseMenu.ActiveSelf);
        w.Host.Tap(Key.Escape);
        w.Host.Step(2);
        Assert.False(Kerbside.Game.Settings.SettingsScreen.IsOpen);
        Assert.True(menu.pauseMenu.ActiveSelf);
        Assert.Equal(GameMenu.PauseScale, Time.Scale);
        w.Host.Tap(Key.Escape);
        Assert.Equal(1f, Time.Scale);
    }
}

public class ContinueWithAdvertTests
{
    /// <summary>
    /// Loads City with the advert service installed and returns once a rewarded advert is ready.
    /// Registration and installation come before Load so that they are in place when the scene is
    /// built.
    /// </summary>
    static void CityWithRewardedAdvertLoaded(FlowWorld w)
    {
        w.Host.Runtime.Scenes.Register(SceneNames.City, s => CityScene.Build(s, new Kerbside.Game.Scenes.GameOptions { Seed = 3, Pedestrians = 0, TrafficCars = 0 }));
        Kerbside.Game.Ads.AdsSetup.Install(w.Host.Runtime.Scenes, new Kerbside.Game.Kits.Ads.AdNetworkSettings { LatencyMs = 0 });
        w.Load(SceneNames.City);
        // Loading an advert takes real time, not game time, so the loop sleeps and steps until one
        // is ready, a missing AdsManager counting as not ready. After 20 s it gives up and the
        // assertion fails.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (Kerbside.Game.Ads.AdsManager.Instance is not { HasAdsReward: true } && wall.Elapsed.TotalSeconds < 20)
        {
            Thread.Sleep(5);
            w.Host.Step();
        }
        Assert.True(Kerbside.Game.Ads.AdsManager.Instance!.HasAdsReward, "no rewarded advert loaded");
    }

    [Fact]
    public void Continue_on_the_game_over_menu_plays_the_advert_first_and_starts_again_when_it_closes()
    {
        using var w = new FlowWorld();
        CityWithRewardedAdvertLoaded(w);
        int before = Coins.Read(w.Host.Runtime.Prefs, out _).Balance;
        var first = GameController.Instance!;
        SceneObject.Find(CityPlayer.Name)!.GetComponent<Kerbside.Game.Kits.Shooter.CharacterHealth>()!.Deal(500f);
        w.Host.Run(3.2f);
        Assert.True(first.gameOverMenu!.ActiveSelf);
        w.Host.Tap(Key.C);
        var advert = Kerbside.Game.Kits.Ads.AdOverlay.Showing;
        Assert.NotNull(advert);
        // Thirty frames with the advert up, and the controller is still the same: the restart
        // waits for the close.
        w.Host.Step(30);
        Assert.Same(first, GameController.Instance);
        advert.Close();
        w.Host.Step(3);
        Assert.NotSame(first, GameController.Instance);
        Assert.Equal(1f, Time.Scale);
        Assert.Contains(w.Events.Events, e => e.Name == "Show Rewarded Ads");
        // Closed early: nothing paid.
        Assert.Equal(before, Coins.Read(w.Host.Runtime.Prefs, out _).Balance);
    }

    [Fact]
    public void Continue_with_an_advert_watched_to_the_end_pays_the_reward_once()
    {
        using var w = new FlowWorld();
        CityWithRewardedAdvertLoaded(w);
        int before = Coins.Read(w.Host.Runtime.Prefs, out _).Balance;
        SceneObject.Find(CityPlayer.Name)!.GetComponent<Kerbside.Game.Kits.Shooter.CharacterHealth>()!.Deal(500f);
        w.Host.Run(3.2f);
        w.Host.Tap(Key.C);
        Assert.NotNull(Kerbside.Game.Kits.Ads.AdOverlay.Showing);
        w.Host.Run(17f);
        // Runs the full 2 s instead of stopping at the first payment, so a second payment would
        // show in the exact +500 below.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // The reward comes back through the ad network's worker thread.
        while (wall.Elapsed.TotalSeconds < 2) { Thread.Sleep(5); w.Host.Step(); }
        Assert.Null(Kerbside.Game.Kits.Ads.AdOverlay.Showing);
        Assert.Equal(before + 500, Coins.Read(w.Host.Runtime.Prefs, out _).Balance);
    }
}
