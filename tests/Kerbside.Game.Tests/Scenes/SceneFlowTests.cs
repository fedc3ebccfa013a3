/*
 * Follows a player through the splash, the main menu, the city and the interiors, checking doors,
 * links, quitting and which scene loads. FlowWorld carries it: the constructor points logging and
 * analytics at in-memory sinks, creates the host and registers the scenes; a test then requests a
 * scene, steps frames so that the load happens, and reads the active scene, the recorded events or
 * Prefs. Log, Analytics, Time.Scale and the link opener are process-wide, so a world must be
 * disposed, and a test that sets an opener clears it in a finally block.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Services;
using Kerbside.Engine.UI;
using Kerbside.Game.Core;
using Kerbside.Game.Scenes;
using Kerbside.Game.Scenes.City;
using Kerbside.Game.Scenes.Menus;

namespace Kerbside.Game.Tests.Scenes;

/// <summary>The game's scenes as a player moves through them, on the headless host.</summary>
sealed class FlowWorld : IDisposable
{
    public readonly EngineHost Host;
    public readonly MemoryAnalyticsSink Events = new();
    public readonly MemoryLogSink LogLines = new();

    /// <summary>
    /// With cityLife the population is left to GameOptions' own defaults, and pedestrians and
    /// traffic are ignored; otherwise both default to 0 for an empty city. The sinks go in before
    /// the host is created, so what it logs or sends while starting is caught.
    /// </summary>
    public FlowWorld(IPreferences? prefs = null, int pedestrians = 0, int traffic = 0, int seed = 3, bool cityLife = false)
    {
        Log.ConsoleEnabled = false;
        Log.AddSink(LogLines);
        Analytics.SetSink(Events);
        Engine.Rendering.Screen.Reset();
        Host = new EngineHost(seed, prefs);
        SceneCatalog.RegisterAll(Host.Runtime.Scenes, cityLife ? new GameOptions { Seed = seed } : new GameOptions { Seed = seed, Pedestrians = pedestrians, TrafficCars = traffic });
    }

    /// <summary>
    /// Null until a scene has been activated, in spite of the type, since the constructor only
    /// registers scenes.
    /// </summary>
    public Scene Active => Host.Runtime.Scenes.Active!;

    /// <summary>
    /// The runtime's Load only files the request; the scene becomes active in a following step, so
    /// frames must be at least 1 for Active to change.
    /// </summary>
    public void Load(string scene, int frames = 2)
    {
        Host.Runtime.Scenes.Load(scene);
        Host.Step(frames);
    }

    /// <summary>Steps until the named scene is active; the frames it took.</summary>
    public int StepUntilScene(string name, int maxFrames = 1200)
    {
        // Looks before it steps, so 0 means the scene was active already. Only the name is
        // compared: waiting for a reload of the current scene would return at once.
        for (int i = 0; i < maxFrames; i++)
        {
            if (Host.Runtime.Scenes.Active?.Name == name) return i;
            Host.Step();
        }
        throw new Xunit.Sdk.XunitException($"scene '{name}' did not load within {maxFrames} frames (now '{Host.Runtime.Scenes.Active?.Name}')");
    }

    /// <summary>Puts the player inside a door's trigger, as walking into it would.</summary>
    public void WalkInto(EnterExitHome door)
    {
        var player = SceneObject.Find(CityPlayer.Name)!;
        var at = door.Transform.Position;
        // Only moves the player; the door reacts in a later step, when physics finds the overlap.
        player.Transform.Position = new Vector3(at.X, at.Y + 0.05f, at.Z);
    }

    public void Dispose()
    {
        // The host goes first, while the sinks can still take what its shutdown logs. Time.Scale
        // is set back because a test may end paused, and the next would then start frozen.
        Host.Dispose();
        Analytics.SetSink(null);
        Log.RemoveSink(LogLines);
        Log.ConsoleEnabled = true;
        Time.Scale = 1f;
    }
}

public class DoorTests
{
    /// <summary>
    /// The spawn keys say which building was used: home stores 1 and 0, bar 0 and 1. Home with
    /// enter, for example, gives (1, 0), the home event and Interiors. A null event means that none
    /// was recorded, and a null scene that "Street" stays active.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, false, 1, 0, SceneNames.EventHomeFromCity, SceneNames.Interiors)]
    [InlineData(false, true, true, false, 0, 1, SceneNames.EventBarFromCity, SceneNames.Interiors)]
    [InlineData(false, true, false, true, 0, 1, SceneNames.EventCityFromBar, SceneNames.City)]
    [InlineData(true, false, false, true, 1, 0, SceneNames.EventCityFromHome, SceneNames.City)]
    // Both buildings: the home's step runs last and wins.
    [InlineData(true, true, true, false, 1, 0, SceneNames.EventHomeFromCity, SceneNames.Interiors)]
    // Neither way: the keys and the event still, but no scene.
    [InlineData(false, true, false, false, 0, 1, null, null)]
    public void A_door_records_the_building_sends_its_event_and_loads_the_other_side(bool home, bool bar, bool enter, bool exit, int homeSpawn, int barSpawn, string? lastEvent, string? loads)
    {
        using var w = new FlowWorld();
        w.Host.NewScene("Street");
        var loading = new SceneObject("Loading");
        loading.SetActive(false);
        var door = new SceneObject("Door").AddComponent<EnterExitHome>();
        (door.isHome, door.isBar, door.isEnter, door.isExit, door.loading) = (home, bar, enter, exit, loading);
        door.Use();
        Assert.Equal(homeSpawn, Prefs.GetInt(SceneNames.HomeSpawnKey, -1));
        Assert.Equal(barSpawn, Prefs.GetInt(SceneNames.BarSpawnKey, -1));
        Assert.Equal(lastEvent, w.Events.Events.LastOrDefault()?.Name);
        Assert.True(loading.ActiveSelf);
        w.Host.Step();
        Assert.Equal(loads ?? "Street", w.Active.Name);
    }

    [Theory]
    [InlineData(false, "Interiors")]
    // Seated in a car driven onto the mat: the car and a job would be left behind.
    [InlineData(true, "Street")]
    public void A_door_lets_in_a_player_on_foot_but_not_one_seated_in_a_car(bool seated, string loads)
    {
        using var w = new FlowWorld();
        w.Host.NewScene("Street");
        var door = new SceneObject("Door");
        var box = door.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2f, 2f, 2f);
        door.AddComponent<EnterExitHome>().isEnter = true;

        var car = new SceneObject("Car");
        // The trigger reaches 1 m from the door's centre, so at 10 m nothing overlaps during the
        // first two frames. Moving the car to the origin then carries the player, its child, into
        // the box.
        car.Transform.Position = new Vector3(0f, 0f, 10f);
        car.AddComponent<Tarvo_EnterExitCar>().isPlayerIn = seated;
        var player = new SceneObject("Player", car.Transform) { Tag = CityTags.Player };
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.isTrigger = seated;
        player.AddComponent<Rigidbody>().isKinematic = true;
        w.Host.Step(2);

        car.Transform.Position = Vector3.Zero;
        w.Host.Step(3);
        Assert.Equal(loads, w.Active.Name);
    }

    [Fact]
    public void Into_the_bar_and_out_again_puts_the_player_back_in_the_city_at_the_bar()
    {
        using var w = new FlowWorld();
        w.Load(SceneNames.City);
        var barDoor = SceneObject.Find("Bar door")!.GetComponent<EnterExitHome>()!;
        w.WalkInto(barDoor);
        w.StepUntilScene(SceneNames.Interiors, 30);
        w.Host.Step(2);
        var bar = SceneObject.Find("Bar")!;
        Assert.True(bar.ActiveSelf);
        Assert.Null(SceneObject.Find("Home"));
        var player = SceneObject.Find(CityPlayer.Name)!;
        var barSpawn = bar.Transform.Find("Bar spawn")!;
        Assert.True(Vector3.Distance(player.Transform.Position, barSpawn.Position) < 0.3f, $"inside at {player.Transform.Position}, the bar's spawn is {barSpawn.Position}");

        w.WalkInto(bar.GetComponentInChildren<EnterExitHome>()!);
        w.StepUntilScene(SceneNames.City, 30);
        w.Host.Step(2);
        // The city was built anew on the way back, so the player found earlier belongs to a scene
        // that is gone.
        player = SceneObject.Find(CityPlayer.Name)!;
        var spawn = SceneObject.Find("BarSpawnPoint")!.Transform.Position;
        var p = player.Transform.Position;
        Assert.True(new Vector2(p.X - spawn.X, p.Z - spawn.Z).Length() < 0.3f, $"back outside at {p}, the bar's spawn is {spawn}");
        Assert.Equal([SceneNames.EventBarFromCity, SceneNames.EventCityFromBar], w.Events.Events.Select(e => e.Name).Where(n => n.StartsWith("Go to", StringComparison.Ordinal)));
    }

    [Fact]
    public void Interiors_with_neither_spawn_key_set_logs_and_shows_the_rooms_as_built()
    {
        // Both keys are stored as 0, so neither room is chosen and both can still be found; after
        // entering by the bar door, "Home" cannot.
        var prefs = new InMemoryPreferences();
        prefs.SetInt(SceneNames.HomeSpawnKey, 0);
        prefs.SetInt(SceneNames.BarSpawnKey, 0);
        using var w = new FlowWorld(prefs);
        w.Load(SceneNames.Interiors);
        Assert.True(w.LogLines.Contains(LogLevel.Warning, "Something went wrong"));
        Assert.NotNull(SceneObject.Find("Home"));
        Assert.NotNull(SceneObject.Find("Bar"));
    }
}

public class SplashAndMenuTests
{
    [Fact]
    public void The_splash_shows_the_logo_and_loads_the_main_menu_about_five_seconds_after_start()
    {
        using var w = new FlowWorld();
        // One frame instead of the usual two, since the time is measured from the start of the
        // splash.
        w.Load(SceneNames.Splash, 1);
        var logo = SceneObject.Find("Logo")!;
        w.Host.Run(1f);
        Assert.Equal(1f, logo.GetComponent<UIImage>()!.color.a, 2);
        Assert.Equal(1f, logo.GetComponent<UIText>()!.color.a, 2);
        int frames = w.StepUntilScene(SceneNames.MainMenu, 600);
        // The 1 s already run plus the counted frames; with a frame of 1/60 s, 240 frames would
        // give 1 + 4 = 5 s, inside the window.
        float at = 1f + frames * w.Host.FrameTime;
        Assert.InRange(at, 4.95f, 5.2f);
    }

    [Fact]
    public void A_key_skips_the_splash()
    {
        using var w = new FlowWorld();
        w.Load(SceneNames.Splash);
        w.Host.Tap(Key.Space);
        Assert.InRange(w.StepUntilScene(SceneNames.MainMenu, 60), 0, 5);
    }

    [Fact]
    public void Play_shows_the_loading_card_then_the_city()
    {
        using var w = new FlowWorld();
        w.Load(SceneNames.MainMenu);
        var loading = SceneObject.FindFirst<MainMenu>()!.loading!;
        Assert.False(loading.ActiveSelf);
        w.Host.Input.SetKey(Key.Enter, true);
        // The frame is run in its parts, because the card must be seen after the key is handled
        // but before the requested scene replaces the menu. Enter is released only after
        // BeginFrame, which has to see it held.
        w.Host.Runtime.BeginFrame(w.Host.FrameTime);
        w.Host.Input.SetKey(Key.Enter, false);
        Assert.True(loading.ActiveInHierarchy);
        w.Host.Runtime.GuiPass();
        w.Host.Runtime.EndFrame();
        w.Host.Step();
        Assert.Equal(SceneNames.City, w.Active.Name);
    }

    [Fact]
    public void Quit_from_the_menu_sends_its_event_flushes_the_preferences_and_asks_the_host_to_stop()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kerbside-quit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The world is closed by this inner using before the finally block deletes the folder
            // that its store writes to.
            using (var w = new FlowWorld(new PreferencesStore(dir)))
            {
                w.Load(SceneNames.MainMenu);
                Prefs.SetInt("settings.test_marker", 42);
                w.Host.Tap(Key.Q);
                Assert.True(w.Host.Runtime.QuitRequested);
                Assert.Contains(w.Events.Events, e => e.Name == SceneNames.EventQuit);
                // On disk already, before the host has shut anything down.
                Assert.Contains("settings.test_marker", File.ReadAllText(Path.Combine(dir, "prefs.json")));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Both ways ask the host to stop, but only Utils.Quit sends the event; OnBtnQuit by itself
    /// sends none.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Only_the_bound_Utils_quit_sends_Button_Quit(bool viaUtils, bool eventSent)
    {
        using var w = new FlowWorld();
        w.Load(SceneNames.MainMenu);
        var menu = SceneObject.FindFirst<MainMenu>()!;
        if (viaUtils) menu.GetComponent<Utils>()!.Quit();
        else menu.OnBtnQuit();
        Assert.True(w.Host.Runtime.QuitRequested);
        Assert.Equal(eventSent, w.Events.Events.Any(e => e.Name == SceneNames.EventQuit));
    }

    [Theory]
    [InlineData("https://kerbside.example/rate", true)]
    [InlineData("http://kerbside.example/rate", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("", false)]
    public void Menu_links_open_only_https_addresses(string url, bool opened)
    {
        var launcher = new RecordingLauncher();
        // The recording launcher takes the browser's place, so Started counts launches without any
        // taking place. The opener is static and is cleared in the finally block for the tests
        // that follow.
        Links.SetOpener(new LinkOpener(launcher, DesktopPlatform.Linux));
        using var log = new FlowWorld();
        try
        {
            Assert.Equal(opened, MainMenu.OpenLink(url, "rate"));
            Assert.Equal(opened ? 1 : 0, launcher.Started);
        }
        finally { Links.SetOpener(null); }
    }

    /// <summary>
    /// Of these values only market 1 hides the button; no market at all counts as shown. The cast
    /// keeps null as null and turns the other numbers into Market values.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void The_rate_button_follows_the_store(int? market, bool shown)
    {
        using var w = new FlowWorld();
        w.Host.NewScene("Menu");
        var rate = new SceneObject("Rate");
        MainMenu.ApplyMarket(rate, (Kerbside.Game.Ads.Market?)market);
        Assert.Equal(shown, rate.ActiveSelf);
    }

    /// <summary>
    /// The http row has a working browser and is still told that the link is not set up: the
    /// address decides first. When an https address is accepted but the browser fails, the message
    /// spells the address out.
    /// </summary>
    [Theory]
    [InlineData("https://kerbside.example/rate", true, "Opened in your browser: https://kerbside.example/rate")]
    [InlineData("https://kerbside.example/rate", false, "No browser could be opened. The address: https://kerbside.example/rate")]
    [InlineData("http://kerbside.example/rate", true, "This link is not set up.")]
    public void The_menu_says_whether_a_link_opened_and_the_line_goes_after_a_while(string url, bool browser, string said)
    {
        var prefs = new InMemoryPreferences();
        prefs.SetString(MenuLinks.RateKey, url);
        var launcher = new RecordingLauncher { Succeeds = browser };
        Links.SetOpener(new LinkOpener(launcher, DesktopPlatform.Linux));
        try
        {
            using var w = new FlowWorld(prefs);
            w.Load(SceneNames.MainMenu);
            w.Host.Tap(Key.R);
            var line = SceneObject.FindFirst<MainMenu>()!.linkMessage!;
            Assert.True(line.SceneObject.ActiveInHierarchy);
            Assert.Equal(said, line.text);
            w.Host.Run(6f);
            Assert.False(line.SceneObject.ActiveInHierarchy);
        }
        finally { Links.SetOpener(null); }
    }

    /// <summary>
    /// Counts attempts, not successes: Started goes up also when Succeeds is false. No process is
    /// started.
    /// </summary>
    sealed class RecordingLauncher : IProcessLauncher
    {
        public int Started;
        public bool Succeeds = true;
        public bool Start(System.Diagnostics.ProcessStartInfo startInfo) { Started++; return Succeeds; }
    }
}

