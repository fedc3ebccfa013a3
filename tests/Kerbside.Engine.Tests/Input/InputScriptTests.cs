/*
 * Exercises input scripts from both ends: text parsed into frame-stamped events, and live input
 * recorded to text and played back. InputScript.Parse gives the events and errors,
 * InputScriptPlayer feeds the events into a host's input state, and InputRecorder writes text that
 * Parse accepts. Playback follows one order, which the tests depend on: feed a frame, step the
 * host, then look at the input. Snapshot turns that look into a string, so that a live run and its
 * replay can be compared frame by frame.
 */
using System.Numerics;
using Kerbside.Engine.Input;
using Kerbside.Engine.Services;

namespace Kerbside.Engine.Tests.Input;

public class InputScriptTests
{
    [Fact]
    public void Good_lines_parse_into_frame_stamped_events()
    {
        using var log = new LogCapture();
        var s = InputScript.Parse("""
            # a comment line
            seed 42
            @0 mouse move 640 360     # trailing comment
            @120 key down E
            @2.5s key up e
            @10 key tap Space
            @11 mouse click left
            @12 wheel -1.5
            @13 mouse delta 3 -2
            @14 pad axis LeftX 0.25
            @14 pad down south
            @15 key down 7
            @600 end
            """);
        Assert.Empty(s.Errors);
        Assert.Equal(42, s.Seed);
        Assert.Equal(600, s.EndFrame);
        var expected = new TimedInputEvent[]
        {
            new(0, InputEvent.MouseMove(new Vector2(640, 360))),
            new(10, InputEvent.KeyDown(Key.Space)),
            new(11, InputEvent.KeyUp(Key.Space)),
            new(11, InputEvent.MouseDown(MouseButton.Left)),
            new(12, InputEvent.MouseUp(MouseButton.Left)),
            new(12, InputEvent.Wheel(-1.5f)),
            new(13, InputEvent.MouseDelta(new Vector2(3, -2))),
            new(14, InputEvent.PadAxis(GamepadAxis.LeftX, 0.25f)),
            new(14, InputEvent.PadDown(GamepadButton.South)),
            new(15, InputEvent.KeyDown(Key.Digit7)),
            new(120, InputEvent.KeyDown(Key.E)),
            new(150, InputEvent.KeyUp(Key.E)),   // 2.5 s at 60 frames a second
        };
        Assert.Equal(expected, s.Events);
        Assert.Equal(600, s.LastFrame);
        // Written out and read back, the script is the same.
        var again = InputScript.Parse(s.ToText());
        Assert.Equal(s.Events, again.Events);
        Assert.Equal(s.Seed, again.Seed);
        Assert.Equal(s.EndFrame, again.EndFrame);
    }

    [Fact]
    public void Bad_lines_are_reported_with_their_line_numbers_and_skipped()
    {
        using var log = new LogCapture();
        var s = InputScript.Parse("""
            seed forty
            @5 key down E
            key down F
            @x key down G
            @6 key down Blorp
            @7 mouse move 10
            @8 pad axis LeftX 3
            @9 dance
            @-1 key down H
            @1.5s mouse down left
            """, "demo.txt");
        Assert.Equal(new[] { 1, 3, 4, 5, 6, 7, 8, 9 }, s.Errors.Select(e => e.Line));
        Assert.Equal(new[] { new TimedInputEvent(5, InputEvent.KeyDown(Key.E)), new TimedInputEvent(90, InputEvent.MouseDown(MouseButton.Left)) }, s.Events);
        Assert.Null(s.Seed);
        // Bad lines leave the script usable; Unreadable is kept for a file that could not be read,
        // as in the next test.
        Assert.False(s.Unreadable);
        Assert.True(log.Has(LogLevel.Warning, "demo.txt:5: unknown key 'Blorp'"));
        Assert.Contains("unknown input 'dance'", s.Errors[^2].Message);
        Assert.Contains("bad frame '@-1'", s.Errors[^1].Message);
    }

    [Fact]
    public void A_missing_script_plays_nothing_and_says_why()
    {
        using var log = new LogCapture();
        var s = InputScript.Load(Path.Combine(Path.GetTempPath(), "kerbside-no-such-" + Guid.NewGuid().ToString("N") + ".txt"));
        Assert.Empty(s.Events);
        Assert.Single(s.Errors);
        Assert.True(s.Unreadable);
        Assert.True(log.Has(LogLevel.Error, "cannot read"));
        // With no events and no end marker the player is finished before its first frame, so a
        // feed loop would not run at all.
        var p = new InputScriptPlayer(s);
        Assert.True(p.IsFinished);
    }

    [Fact]
    public void Player_feeds_each_frame_before_it_runs_and_finishes_after_the_end_marker()
    {
        using var host = new EngineHost();
        host.NewScene();
        var s = InputScript.Parse("@1 key down W\n@3 key up W\n@4 end\n");
        var p = new InputScriptPlayer(s);
        var held = new List<bool>();
        while (!p.IsFinished)
        {
            p.FeedFrame(host.Input);
            host.Step();
            held.Add(host.Input.GetKey(Key.W));
        }
        // The end on frame 4 gives five passes, frames 0 to 4. W is down on 1 and 2, and frame 3
        // reads false because its release is fed before the step.
        Assert.Equal(new[] { false, true, true, false, false }, held);
    }

    /// <summary>What a frame's components see of the input.</summary>
    static string Snapshot(InputState s)
    {
        // Held gives 1, and d marks a key pressed and released inside one frame, which GetKey
        // alone would miss. Key value 0 is left out.
        var keys = string.Concat(Enumerable.Range(1, (int)Key.Count - 1).Select(k => s.GetKey((Key)k) ? "1" : s.GetKeyDown((Key)k) ? "d" : "0"));
        var mouse = string.Concat(Enumerable.Range(0, (int)MouseButton.Count).Select(b => s.GetMouseButton((MouseButton)b) ? "1" : s.GetMouseButtonDown((MouseButton)b) ? "d" : "0"));
        // The R format round-trips a float, so equal text means equal values, not merely close
        // ones.
        var axes = string.Join(",", Enumerable.Range(0, (int)GamepadAxis.Count).Select(a => s.GetGamepadAxis((GamepadAxis)a).ToString("R")));
        return $"{keys}|{mouse}|{s.MousePosition.X:R},{s.MousePosition.Y:R}|{s.MouseDelta.X:R},{s.MouseDelta.Y:R}|{s.MouseWheel:R}|{axes}|{s.GetGamepadButton(GamepadButton.South)}";
    }

    [Fact]
    public void A_script_names_the_scene_it_was_recorded_in_and_keeps_it_through_text()
    {
        var text = new StringWriter();
        using (var recorder = new InputRecorder(text, seed: 4, scene: "Interiors")) recorder.NextFrame();
        var script = InputScript.Parse(text.ToString());
        Assert.Empty(script.Errors);
        Assert.Equal(("Interiors", 4), (script.Scene, script.Seed));
        Assert.Equal("Interiors", InputScript.Parse(script.ToText()).Scene);
        // A scene name is a single word: two make the line an error and leave Scene null.
        var bad = InputScript.Parse("scene Two words\n@1 end\n");
        Assert.Null(bad.Scene);
        Assert.Single(bad.Errors);
    }

    [Fact]
    public void A_recording_replays_the_same_inputs_frame_by_frame()
    {
        const int Frames = 240;
        var live = new List<string>();
        var text = new StringWriter();
        using (var host = new EngineHost(9))
        {
            host.NewScene();
            // The fixed seed makes the made-up input the same on each run, so a failing frame can
            // be reproduced.
            var rng = new Random(1234);
            var recorder = new InputRecorder(text, seed: 9);
            var keys = new[] { Key.W, Key.A, Key.S, Key.D, Key.E, Key.Space, Key.LeftShift };
            var held = new HashSet<Key>();
            var pos = new Vector2(640, 360);
            for (int f = 0; f < Frames; f++)
            {
                // A person: several changes some frames (a tap inside one frame too), none in others.
                int changes = rng.Next(0, 4);
                for (int c = 0; c < changes; c++)
                {
                    InputEvent e;
                    switch (rng.Next(6))
                    {
                        case 0:
                        case 1:
                            var k = keys[rng.Next(keys.Length)];
                            // Remove is true only if the key was held, so a key alternates between
                            // down and up; two picks in one frame make a tap.
                            e = held.Remove(k) ? InputEvent.KeyUp(k) : InputEvent.KeyDown(k);
                            if (e.Kind == InputEventKind.KeyDown) held.Add(k);
                            break;
                        case 2:
                            pos += new Vector2((float)(rng.NextDouble() * 20 - 10), (float)(rng.NextDouble() * 20 - 10));
                            e = InputEvent.MouseMove(pos);
                            break;
                        case 3: e = rng.Next(2) == 0 ? InputEvent.MouseDown(MouseButton.Left) : InputEvent.MouseUp(MouseButton.Left); break;
                        case 4: e = InputEvent.Wheel((float)rng.NextDouble() - 0.5f); break;
                        // Gives thousandths from -1 to 1: a draw of 0.75 becomes 500 / 1000 = 0.5.
                        default: e = InputEvent.PadAxis(GamepadAxis.LeftY, MathF.Round((float)rng.NextDouble() * 2000 - 1000) / 1000f); break;
                    }
                    e.ApplyTo(host.Input);
                    recorder.Record(e);
                }
                // Closes the frame before the host steps, so events get the frame number on which
                // the player will feed them.
                recorder.NextFrame();
                host.Step();
                live.Add(Snapshot(host.Input));
            }
            recorder.Dispose();
            Assert.True(recorder.EventCount > 100);
        }

        var script = InputScript.Parse(text.ToString());
        Assert.Empty(script.Errors);
        Assert.Equal(9, script.Seed);
        var replay = new List<string>();
        using (var host = new EngineHost(9))
        {
            host.NewScene();
            var player = new InputScriptPlayer(script);
            while (!player.IsFinished)
            {
                player.FeedFrame(host.Input);
                host.Step();
                replay.Add(Snapshot(host.Input));
            }
        }
        // Trailing frames may hold no events, so this also shows that the recording keeps its
        // length; it must pass before the loop can index replay.
        Assert.Equal(Frames, replay.Count);
        for (int i = 0; i < Frames; i++) Assert.True(live[i] == replay[i], $"frame {i} differs:\n{live[i]}\n{replay[i]}");
    }
}
