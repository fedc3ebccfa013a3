namespace Kerbside.Engine.Input;

/// <summary>
/// Feeds a script into an input model, one frame at a time: call <see cref="FeedFrame"/> before
/// each engine frame. While a script plays, every frame must advance exactly
/// <see cref="InputScript.FrameTime"/> so the run repeats.
/// </summary>
public sealed class InputScriptPlayer(InputScript script)
{
    int _next;

    public InputScript Script { get; } = script;
    /// <summary>The frame the next <see cref="FeedFrame"/> call feeds (0 first).</summary>
    public long Frame { get; private set; }

    /// <summary>Past the end marker, or past the last event when there is none.</summary>
    public bool IsFinished => Frame > Script.LastFrame;

    /// <summary>The next <see cref="FeedFrame"/> feeds the script's last frame (or later).</summary>
    public bool AtLastFrame => Frame >= Script.LastFrame;

    /// <summary>Applies this frame's events (and any missed earlier ones, in order), then moves on a frame.</summary>
    public void FeedFrame(InputState state)
    {
        var events = Script.Events;
        while (_next < events.Count && events[_next].Frame <= Frame)
        {
            events[_next].Event.ApplyTo(state);
            _next++;
        }
        Frame++;
    }
}
