/*
 * Drives the game's settings from stored text to what the player sees: key bindings, mouse feel,
 * HUD scale, hints, pause menu, window, car throttle and enemy icons. Where storage matters, a
 * prefs.json is written or left over in a temporary folder, and a host is launched on that folder
 * to load it. Tests on a running host edit SettingsService's Current, call Changed to publish the
 * edit, and step the host before reading input or text. Rules on conflicts, refusals and resets
 * are tested on a bare ActionBindings with no host. Canvas.hudScale and the Screen values are
 * static, so SettingsTests puts them back after each case.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Services;
using Kerbside.Engine.UI;
using Kerbside.Game.Kits.OnScreenInput;
using Kerbside.Game.Kits.Shooter;
using Kerbside.Game.Settings;
using Kerbside.Game.Tests.Kits;
using static Kerbside.Game.Tests.Kits.Shooter.ShooterFixtures;

namespace Kerbside.Game.Tests.Settings;

/// <summary>
/// xUnit builds a new instance for each test case, so the folder made in the constructor belongs to
/// one case, and Dispose runs after that case even when it failed.
/// </summary>
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// The Guid keeps two cases or two test runs from reading each other's prefs.json; "N" prints
    /// it as 32 hex digits without hyphens.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kerbside-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A scale or screen size left behind here would carry into the next test in the process,
        // since both are static.
        Canvas.hudScale = 1f;
        Screen.Reset();
        // A folder that is still held open is left in the temp directory instead of failing a test
        // that has already passed. Only IOException is swallowed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    static GameAction Act(string id) => GameAction.Find(id)!;

    /// <summary>A host on the store in the test's folder, with its settings loaded as the program loads them.</summary>
    EngineHost Launch()
    {
        var host = new EngineHost(0, new PreferencesStore(_dir));
        host.NewScene();
        // readStored lets the values in prefs.json replace the defaults, and applyDisplay: false
        // keeps the load from touching the window, which the display test relies on.
        SettingsService.Of(host.Runtime).Load(host.Runtime.Prefs, readStored: true, applyDisplay: false);
        return host;
    }

    /// <summary>
    /// Holds the key for one step and reads the button within it, because a button counts as down
    /// only in the step where the press begins. The release and second step leave the key up, so a
    /// following call starts from a clean press.
    /// </summary>
    static bool PressJumpWith(EngineHost host, Key key)
    {
        host.Input.SetKey(key, true);
        host.Step();
        bool down = VirtualInput.GetButtonDown(InputNames.Jump);
        host.Input.SetKey(key, false);
        host.Step();
        return down;
    }

    [Fact]
    public void A_remap_survives_a_restart_and_only_the_new_key_drives_the_action()
    {
        // The first host is disposed before the second starts on the same folder. The test never
        // saves by itself, so the remap has to reach the store by the time this block ends.
        using (var host = Launch())
        {
            var s = SettingsService.Of(host.Runtime);
            var r = s.Current.Bindings.Remap(Act(InputNames.Jump), BindingSlot.Key1, InputBinding.Of(Key.J));
            Assert.Equal(RemapOutcome.Done, r.Outcome);
            // Remap edits the binding table, which also works without a host; Changed is what
            // passes the table on to the running input.
            s.Changed();
            Assert.True(PressJumpWith(host, Key.J));
            Assert.False(PressJumpWith(host, Key.Space));
        }
        using (var host = Launch())
        {
            // This service belongs to a new host, so J can only have come from the stored file.
            Assert.Equal(InputBinding.Of(Key.J), SettingsService.Of(host.Runtime).Current.Bindings.Get(Act(InputNames.Jump), BindingSlot.Key1));
            Assert.True(PressJumpWith(host, Key.J));
            Assert.False(PressJumpWith(host, Key.Space));
        }
    }

    [Fact]
    public void A_taken_key_is_swapped_and_a_key_shared_by_actions_never_read_together_is_allowed()
    {
        // Starts from the default bindings, with Space on Jump and R on Reload.
        var b = new ActionBindings();
        // R reloads on foot; putting Jump on R hands Jump's Space to Reload.
        var r = b.Remap(Act(InputNames.Jump), BindingSlot.Key1, InputBinding.Of(Key.R));
        Assert.Equal(RemapOutcome.Swapped, r.Outcome);
        // Other is the action that gave up the key. It receives the mover's old key, so neither
        // action ends up unbound.
        Assert.Same(Act(InputNames.Reload), r.Other);
        Assert.Equal(InputBinding.Of(Key.Space), b.Get(Act(InputNames.Reload), BindingSlot.Key1));
        Assert.Contains("Reload", r.Message);

        // The handbrake (in a car) and jumping (on foot) share Space by default: no conflict.
        var fresh = new ActionBindings();
        // ConflictOf returns null when no action read in the same situation holds the key, which
        // is why a plain search for the same key would be too strict.
        Assert.Null(fresh.ConflictOf(Act(ActionNames.Handbrake), BindingSlot.Key1, InputBinding.Of(Key.Space)));
        // Getting in or out is read everywhere, so it clashes with both.
        Assert.NotNull(fresh.ConflictOf(Act(InputNames.InOutCar), BindingSlot.Key1, InputBinding.Of(Key.Space)));
        // Repair reports what it had to mend, so an empty result shows that the defaults satisfy
        // the conflict rule themselves.
        Assert.Empty(fresh.Repair());
    }

    [Theory]
    [InlineData("MoveForward", BindingSlot.Key1, "Mouse:Left", "mouse")]
    [InlineData("Jump", BindingSlot.Pad, "Key:J", "gamepad")]
    [InlineData("Jump", BindingSlot.Key1, "Pad:South", "key or a mouse")]
    [InlineData("Jump", BindingSlot.Key1, "Key:Escape", "Esc")]
    [InlineData("Fire", BindingSlot.Key2, "Key:F12", "window")]
    public void Bindings_that_cannot_work_are_refused_and_change_nothing(string action, BindingSlot slot, string input, string because)
    {
        var b = new ActionBindings();
        // The text must parse first, so that the refusal below comes from Remap's rules for the
        // action and slot and not from an unreadable input.
        Assert.True(InputBinding.TryParse(input, out var binding));
        // Kept from before the attempt, because a refusal must leave the slot with its old binding
        // and not empty it.
        var before = b.Get(Act(action), slot);
        var r = b.Remap(Act(action), slot, binding);
        Assert.Equal(RemapOutcome.Refused, r.Outcome);
        Assert.Contains(because, r.Message);
        Assert.Equal(before, b.Get(Act(action), slot));
    }

    [Fact]
    public void Reset_brings_every_binding_back()
    {
        var b = new ActionBindings();
        b.Remap(Act(InputNames.Fire), BindingSlot.Key1, InputBinding.Of(Key.F));
        b.Remap(Act("MoveForward"), BindingSlot.Key1, InputBinding.Of(Key.I));
        b.ResetToDefaults();
        // Compares slot numbers 0 to 2 for every action, so keys displaced by the two remaps are
        // checked along with the two actions named above. A slot numbered 3 would not be covered.
        foreach (var a in GameAction.All)
            for (int s = 0; s < 3; s++) Assert.Equal(a.DefaultOf((BindingSlot)s), b.Get(a, (BindingSlot)s));
    }

    [Theory]
    [InlineData(1f, false, 1f)]
    [InlineData(2f, false, 2f)]
    [InlineData(0.5f, true, -0.5f)]
    public void Sensitivity_and_inversion_scale_the_cameras_turn_per_mouse_step(float sensitivity, bool invert, float factor)
    {
        (float yaw, float pitch) Turn(GameSettings settings)
        {
            // A new host and character for each measurement keep the turn of one run out of the
            // next.
            using var host = new EngineHost();
            host.NewScene();
            SettingsService.ApplyInput(VirtualInput.Map, settings);
            var m = MakeCharacter("Player", Vector3.Zero, collider: false);
            GiveGun(m);
            var c = m.SceneObject.AddComponent<ThirdPersonPlayerController>();
            host.Step();
            // The angles are taken after a first step and subtracted at the end, so only the turn
            // caused by the mouse delta is returned.
            float h0 = c.Horizontal, v0 = c.Vertical;
            host.Input.AddMouseDelta(new Vector2(100f, 100f));
            host.Step();
            return (c.Horizontal - h0, c.Vertical - v0);
        }
        var (yaw1, pitch1) = Turn(new GameSettings());
        // The factor carries the expected sign of the pitch, while the sensitivity takes its
        // absolute value and leaves the sign to InvertY. For the last row both sensitivities are
        // 0.5, so yaw is halved and pitch becomes -0.5 times the plain turn.
        var (yaw, pitch) = Turn(new GameSettings { MouseSensitivityX = sensitivity, MouseSensitivityY = MathF.Abs(factor), InvertY = invert });
        // Without these two checks a camera that never turned would pass, as 0 times any factor is
        // 0.
        Assert.NotEqual(0f, yaw1);
        Assert.NotEqual(0f, pitch1);
        Assert.Equal(yaw1 * sensitivity, yaw, 3);
        Assert.Equal(pitch1 * factor, pitch, 3);
    }

    [Fact]
    public void The_hud_scale_grows_the_canvas_layout_and_its_text()
    {
        using var host = new EngineHost();
        host.NewScene();
        // The screen is as tall as the canvas's reference height, so at HUD scale 1 one canvas
        // unit is one pixel and the later numbers can be worked out by hand.
        Screen.SetSize(1280, 720);
        var canvasObj = new SceneObject("HUD");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.referenceHeight = 720f;
        var box = new SceneObject("Box", canvasObj.Transform).AddComponent<UIRect>();
        box.AnchorTo(new Vector2(1f, 1f));
        box.anchoredPosition = new Vector2(-10f, -10f);
        box.sizeDelta = new Vector2(200f, 40f);
        var text = box.SceneObject.AddComponent<UIText>();
        text.fontSize = 20f;

        // The draw list is built before the corners are read, so that they reflect the scale now
        // in force. In the returned array, corners 0 to 1 span the width and 1 to 2 the height.
        Vector2[] Corners()
        {
            UISystem.BuildDrawList();
            var c = new Vector2[4];
            box.GetScreenCorners(c);
            return c;
        }
        var at1 = Corners();
        // The size on screen is the font size times the canvas's scale factor; comparing fontSize
        // alone would not show the growth.
        float px1 = text.fontSize * canvas.scaleFactor;
        var settings = SettingsService.Of(host.Runtime);
        settings.Current.HudScale = 1.5f;
        settings.Changed();
        var at15 = Corners();
        Assert.Equal(1.5f * px1, text.fontSize * canvas.scaleFactor, 3);
        // At scale 1.5 the 200 by 40 box measures 300 by 60 pixels, and its offset of 10 from the
        // corner becomes 15.
        Assert.Equal(300f, at15[1].X - at15[0].X, 1);
        Assert.Equal(60f, at15[2].Y - at15[1].Y, 1);
        // Still pinned to the top-right corner, 15 px in at the larger scale.
        Assert.Equal(1280f - 15f, at15[1].X, 1);
        Assert.Equal(1280f - 10f, at1[1].X, 1);
    }

    [Theory]
    [InlineData("settings.mouse.sensitivity_x", "{\"string\":\"fast\"}", "sensitivity_x")]
    [InlineData("settings.sound.music", "{\"string\":\"NaN\"}", "music")]
    [InlineData("settings.display.hud_scale", "{\"string\":\"9\"}", "outside")]
    [InlineData("settings.bind.Jump.key1", "{\"string\":\"Key:NoSuchKey\"}", "bind.Jump.key1")]
    [InlineData("settings.access.large_hints", "{\"string\":\"maybe\"}", "large_hints")]
    [InlineData("settings.display.height", "{\"string\":\"7680\"}", "too narrow")]
    public void A_hand_broken_setting_falls_back_with_a_warning(string key, string storedJson, string warned)
    {
        // The file must exist before Launch, which reads it. One key is broken per case and the
        // others are missing, so they should load as defaults.
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), "{\"version\":1,\"values\":{\"" + key + "\":" + storedJson + "}}");
        // Capturing starts before Launch because the warning is raised while the settings load.
        using var log = new LogCapture();
        using var host = Launch();
        var s = SettingsService.Of(host.Runtime).Current;
        var d = new GameSettings();
        Assert.True(log.Has(LogLevel.Warning, warned), "warned about " + key);
        // Each case checks these settings together, so one bad value must not disturb the others.
        // The text "NaN" needs care because .NET parses it as a valid float.
        Assert.Equal(d.MouseSensitivityX, s.MouseSensitivityX);
        Assert.Equal(d.MusicVolume, s.MusicVolume);
        // Only the range is required here: a stored 9 may end at the maximum or at the default,
        // but never outside the limits.
        Assert.InRange(s.HudScale, GameSettings.MinHudScale, GameSettings.MaxHudScale);
        Assert.Equal(d.LargeHints, s.LargeHints);
        // Width and height are compared as a pair: the stored height of 7680 is rejected for its
        // shape beside the default width, and the window returns to its default size.
        Assert.Equal((d.WindowWidth, d.WindowHeight), (s.WindowWidth, s.WindowHeight));
        Assert.Equal(InputBinding.Of(Key.Space), s.Bindings.Get(Act(InputNames.Jump), BindingSlot.Key1));
    }

    [Fact]
    public void Two_actions_on_one_key_after_a_hand_edit_are_repaired_at_load()
    {
        File.WriteAllText(Path.Combine(_dir, "prefs.json"),
            "{\"version\":1,\"values\":{\"settings.bind.Reload.key1\":{\"string\":\"Key:Q\"}}}");
        using var log = new LogCapture();
        using var host = Launch();
        var b = SettingsService.Of(host.Runtime).Current.Bindings;
        // Cover comes first in the list and keeps Q; Reload, the later one, goes back to R.
        Assert.Equal(InputBinding.Of(Key.Q), b.Get(Act(InputNames.Cover), BindingSlot.Key1));
        Assert.Equal(InputBinding.Of(Key.R), b.Get(Act(InputNames.Reload), BindingSlot.Key1));
        Assert.True(log.Has(LogLevel.Warning, "repaired"));
        // A second repair finds nothing, so the first one did not create a new clash while solving
        // the old one.
        Assert.Empty(b.Repair());
    }

    [Theory]
    // Run comes first and keeps E; getting in takes the Shift that Run gave up.
    [InlineData("Run=Key:E", "L-Shift")]
    // The default the edit freed is taken as well: a key nobody uses.
    [InlineData("Run=Key:E Jump=Key:LeftShift", "F")]
    public void A_hand_edit_that_takes_get_ins_key_leaves_it_a_playable_key(string edits, string getInNow)
    {
        // Turns the compact test text into stored entries: "Run=Key:E" becomes
        // "settings.bind.Run.key1":{"string":"Key:E"}. Edits are separated by spaces, so an input
        // name may not contain one.
        var values = edits.Split(' ').Select(e => e.Split('=')).Select(e => $"\"settings.bind.{e[0]}.key1\":{{\"string\":\"{e[1]}\"}}");
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), "{\"version\":1,\"values\":{" + string.Join(",", values) + "}}");
        using var log = new LogCapture();
        using var host = Launch();
        var b = SettingsService.Of(host.Runtime).Current.Bindings;
        var getIn = b.Get(Act(InputNames.InOutCar), BindingSlot.Key1);
        // In the first case Run's old Shift is free and goes to getting in. In the second Jump
        // already sits on Shift, so the repair has to go on to F.
        Assert.Equal(getInNow, getIn.Label);
        Assert.True(log.Has(LogLevel.Warning, "InOutCar Key1: E is also on"), "the mend is logged");
        Assert.Null(b.ConflictOf(Act(InputNames.InOutCar), BindingSlot.Key1, getIn));
        Assert.Empty(b.Repair());

        // A label and a clean conflict check do not prove that the key works, so the mended key is
        // pressed and read through the input map.
        host.Input.SetKey(getIn.Key, true);
        host.Step();
        Assert.True(VirtualInput.GetButtonDown(InputNames.InOutCar));
    }

    [Fact]
    public void The_screen_remaps_with_the_next_key_and_a_hint_shows_it()
    {
        using var host = Launch();
        var screen = SettingsScreen.Open();
        host.Step();
        Assert.True(SettingsScreen.IsOpen);
        int jump = -1;
        // Looks the row up by its action, so the test does not depend on where Jump stands in the
        // list. Rows without an action are passed over by the null check.
        for (int i = 0; i < screen.Pages[0].Rows.Count; i++) if (screen.Pages[0].Rows[i].Action?.Id == InputNames.Jump) jump = i;
        screen.Select(jump, 0);
        // Enter starts the capture and the next key pressed is taken as the binding, which goes to
        // Key1 because column 0 was selected.
        host.Tap(Key.Enter);
        Assert.True(screen.Capturing);
        host.Tap(Key.J);
        Assert.False(screen.Capturing);
        Assert.Equal(InputBinding.Of(Key.J), SettingsService.Of(host.Runtime).Current.Bindings.Get(Act(InputNames.Jump), BindingSlot.Key1));

        var hint = new SceneObject("Hint").AddComponent<UIText>();
        var bound = hint.SceneObject.AddComponent<BoundKeyText>();
        // Each name in braces is replaced by the label of the key bound to that action, so the
        // hint shows the new J beside the untouched E.
        bound.template = "{Jump} jump   {InOutCar} get in";
        host.Step();
        Assert.Equal("J jump   E get in", hint.text);

        // With no capture running, Escape closes the screen.
        host.Tap(Key.Escape);
        host.Step();
        Assert.False(SettingsScreen.IsOpen);
        // Saved explicitly because the next line reads the file itself and not the store.
        host.Runtime.Prefs.Save();
        Assert.Contains("Key:J", File.ReadAllText(Path.Combine(_dir, "prefs.json")));
    }

    [Theory]
    [InlineData(1280, 720, 1f, false, 1)]
    [InlineData(1280, 720, 1.5f, false, 2)]
    [InlineData(1280, 720, 2f, true, 3)]
    [InlineData(640, 480, 1f, false, 2)]
    public void The_on_foot_hint_keeps_to_the_screen_in_whole_items(int w, int h, float hudScale, bool largeHints, int minRows)
    {
        using var host = Launch();
        Screen.SetSize(w, h);
        var s = SettingsService.Of(host.Runtime);
        s.Current.HudScale = hudScale;
        s.Current.LargeHints = largeHints;
        s.Changed();
        // Built after the settings are changed, so the first layout already has to fit the case's
        // scale and hint size.
        var hud = Kerbside.Game.Scenes.City.CityHud.Build();
        host.Step();

        var line = hud.TpsControls.GetComponent<HintLine>()!;
        var text = line.text!;
        string[] items = ["WASD move", "L-Shift run", "Mouse look", "LMB fire", "RMB aim", "R reload", "C crouch", "Q cover", "E get in"];
        // Joining the rows with the same gap that separates items removes the row breaks. Equality
        // then shows that no item was lost, repeated, reordered or cut in two.
        Assert.Equal(string.Join(HintLine.ItemGap, items), string.Join(HintLine.ItemGap, line.Rows));
        // The upper bound is one item per row; the lower one makes sure that the larger scales and
        // the narrow screen really wrap.
        Assert.InRange(line.Rows.Count, minRows, items.Length);
        foreach (var row in line.Rows)
            foreach (var part in row.Split(HintLine.ItemGap)) Assert.Contains(part, items);

        // The strip holds every row and ends inside the screen.
        var strip = hud.TpsControls.GetComponent<UIRect>()!;
        // Positions and sizes are in canvas units, so the pixel width is divided by the scale
        // factor: a factor of 2 would leave 640 units of a 1280 pixel screen.
        float units = w / hud.Canvas.GetComponent<Canvas>()!.scaleFactor;
        Assert.True(strip.anchoredPosition.X + strip.sizeDelta.X <= units, $"strip ends at {strip.anchoredPosition.X + strip.sizeDelta.X} of {units}");
        // The strip's left offset is taken off twice, to keep the same margin free on the right.
        foreach (var row in line.Rows) Assert.True(HintLine.Width(row, text.fontSize) <= units - 2 * strip.anchoredPosition.X, $"'{row}' is wider than the screen");
        Assert.True(strip.sizeDelta.X >= text.GetComponent<UIRect>()!.sizeDelta.X, "the strip holds its text");
        Assert.True(strip.sizeDelta.Y >= text.fontSize * line.Rows.Count, "the strip is as tall as its rows");
    }

    [Fact]
    public void A_long_key_name_on_a_button_shrinks_its_caption_to_fit_and_a_short_one_brings_it_back()
    {
        using var host = Launch();
        var hud = Kerbside.Game.Scenes.City.CityHud.Build();
        hud.GetInOutButton.SetActive(true);
        host.Step();
        var caption = hud.GetInOutButton.GetComponentInChildren<UIText>()!;
        float width = hud.GetInOutButton.GetComponent<UIRect>()!.sizeDelta.X;
        // Remembered before the remap, as the size the caption has to return to.
        float normal = caption.fontSize;

        var s = SettingsService.Of(host.Runtime);
        s.Current.Bindings.Remap(Act(InputNames.InOutCar), BindingSlot.Key1, InputBinding.Of(Key.Backspace));
        s.Changed();
        host.Step();
        Assert.Equal("[Backspace]  Get in / out", caption.text);
        // Text width is estimated as characters times CharWidth times font size. The Backspace
        // caption has 25 characters, and 12 units of the button's width must stay free.
        Assert.True(caption.text.Length * Kerbside.Game.Scenes.City.UiKit.CharWidth * caption.fontSize <= width - 12f, $"{caption.fontSize} px overflows {width}");
        Assert.True(caption.fontSize < normal);

        s.Current.Bindings.Remap(Act(InputNames.InOutCar), BindingSlot.Key1, InputBinding.Of(Key.E));
        s.Changed();
        host.Step();
        // Exact equality shows that the shrink is worked out from the normal size and does not
        // build up over successive remaps.
        Assert.Equal(normal, caption.fontSize);
    }

    [Fact]
    public void The_city_hints_and_the_pause_menu_name_the_bound_keys_and_larger_hints_grow_them()
    {
        using var host = Launch();
        var hud = Kerbside.Game.Scenes.City.CityHud.Build();
        var pause = Kerbside.Game.Scenes.Menus.GameMenus.BuildPause();
        host.Step();
        // The text may sit on the object itself or on a child, and inactive children are included
        // because a hint can be hidden when it is looked up.
        UIText Text(SceneObject o) => o.GetComponent<UIText>() ?? o.GetComponentInChildren<UIText>(includeInactive: true)!;
        var onFoot = Text(hud.TpsControls);
        Assert.Contains("WASD move", onFoot.text);
        Assert.Contains("E get in", onFoot.text);
        float size = onFoot.fontSize;

        var s = SettingsService.Of(host.Runtime);
        s.Current.Bindings.Remap(Act(InputNames.InOutCar), BindingSlot.Key1, InputBinding.Of(Key.F));
        s.Current.Bindings.Remap(Act(ActionNames.Pause), BindingSlot.Key1, InputBinding.Of(Key.F1));
        s.Current.LargeHints = true;
        s.Changed();
        // These objects are switched on before the step, so that their texts can pick up the new
        // bindings in it.
        hud.CarControls.SetActive(true);
        hud.GetInOutButton.SetActive(true);
        pause.PauseMenu.SetActive(true);
        host.Step();

        Assert.Contains("F get in", onFoot.text);
        Assert.DoesNotContain("E get", onFoot.text);
        Assert.Contains("F get out", Text(hud.CarControls).text);
        Assert.Contains("[F]", Text(hud.GetInOutButton).text);
        Assert.True(onFoot.fontSize > size * 1.2f, $"larger hints: {onFoot.fontSize} from {size}");
        var texts = new List<UIText>();
        pause.PauseMenu.GetComponentsInChildren(texts);
        // Single fails on no match as well as on two, so exactly one text in the menu may mention
        // Continue.
        var cont = texts.Single(t => t.text.Contains("Continue"));
        Assert.Equal("[F1]  Continue", cont.text);
    }

    [Fact]
    public void Only_a_change_of_the_display_settings_moves_the_window()
    {
        using var host = Launch();   // the window as the command line chose it: left alone
        var s = SettingsService.Of(host.Runtime);
        // Set behind the settings' back, so the window now differs from what the settings hold. A
        // Changed that applied the display every time would undo this.
        Screen.requestedWindowSize = (1920, 1080);
        Screen.fullScreen = true;    // e.g. after F11

        s.Current.HudScale = 1.5f;
        s.Changed();
        s.Current.MasterVolume = 0.5f;
        s.Changed();
        // Changes of HUD scale and volume go through the same Changed call but must leave the
        // window as it was.
        Assert.Equal((1920, 1080), Screen.requestedWindowSize);
        Assert.True(Screen.fullScreen);

        (s.Current.WindowWidth, s.Current.WindowHeight) = (1600, 900);
        s.Changed();
        Assert.Equal((1600, 900), Screen.requestedWindowSize);
        // Once the size differs, the display settings are applied together, and the full screen
        // set above ends too.
        Assert.False(Screen.fullScreen);
    }

    [Fact]
    public void A_replay_runs_on_the_defaults_whatever_is_stored()
    {
        File.WriteAllText(Path.Combine(_dir, "prefs.json"),
            "{\"version\":1,\"values\":{\"settings.mouse.sensitivity_x\":{\"string\":\"3\"},\"settings.bind.Jump.key1\":{\"string\":\"Key:J\"}}}");
        using var host = new EngineHost(0, new PreferencesStore(_dir));
        host.NewScene();
        // Launch is not used because it reads the stored values. With readStored: false the
        // sensitivity of 3 and Jump on J in the file have no effect.
        SettingsService.Of(host.Runtime).Load(host.Runtime.Prefs, readStored: false, applyDisplay: false);
        Assert.Equal(1f, SettingsService.Of(host.Runtime).Current.MouseSensitivityX);
        Assert.True(PressJumpWith(host, Key.Space));
    }
}

public sealed class CarBindingTests
{
    [Fact]
    public void A_remapped_throttle_drives_the_car_and_the_old_key_no_longer_does()
    {
        using var host = new EngineHost();
        host.NewScene();
        var g = new SceneObject("Ground").AddComponent<Kerbside.Engine.Physics.BoxCollider>();
        g.center = new Vector3(0, -0.5f, 0);
        // The box is 1 m thick and centred at -0.5, which puts its top at height 0, where the car
        // is placed.
        g.size = new Vector3(400, 1, 400);
        var settings = new GameSettings();
        settings.Bindings.Remap(GameAction.Find("MoveForward")!, BindingSlot.Key1, InputBinding.Of(Key.I));
        // Puts the bindings straight into the input map, with no store or service involved.
        SettingsService.ApplyInput(VirtualInput.Map, settings);
        var car = Kerbside.Game.Vehicles.CityCars.Create(Kerbside.Game.Vehicles.CarKind.Sedan, "Car", Vector3.Zero, Quaternion.Identity, Color.white);
        car.canControl = true;
        car.StartEngine();
        host.Step(2);
        host.Input.SetKey(Key.W, true);
        host.Run(1.5f);
        host.Input.SetKey(Key.W, false);
        Assert.True(car.forwardSpeed < 0.5f, $"W no longer drives: {car.forwardSpeed}");
        host.Input.SetKey(Key.I, true);
        host.Run(1.5f);
        Assert.True(car.forwardSpeed > 3f, $"I drives: {car.forwardSpeed}");
    }
}

public sealed class ShapeCodedMarkerTests
{
    [Fact]
    public void The_colour_blind_setting_swaps_the_enemy_icons_for_their_shape_coded_look_and_back()
    {
        using var host = new EngineHost();
        host.NewScene();
        var icon = SceneObject.Clone(Kerbside.Game.Cameras.MarkerPrototypes.NearIconTemplate(9), Vector3.Zero, Quaternion.Identity);
        var sc = icon.GetComponent<ShapeCoded>()!;
        // The marker takes up its look during a step, so a step is needed here and after each
        // Changed before the two objects are read.
        host.Step();
        Assert.True(sc.plain!.ActiveSelf);
        Assert.False(sc.coded!.ActiveSelf);
        var settings = SettingsService.Of(host.Runtime);
        settings.Current.ColourBlindMarkers = true;
        settings.Changed();
        host.Step();
        Assert.False(sc.plain.ActiveSelf);
        Assert.True(sc.coded.ActiveSelf);
        settings.Current.ColourBlindMarkers = false;
        settings.Changed();
        host.Step();
        Assert.True(sc.plain.ActiveSelf);
    }
}
