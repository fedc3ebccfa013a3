/*
 * Drives the game's input and records it, so a run can be replayed from text. Each change goes to
 * the host's input and to a script line stamped with the current frame, and stepping advances host
 * and frame count together. Script joins the lines once the run is over.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Cameras;
using Kerbside.Game.City;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Kits.Paths;
using Kerbside.Game.Kits.Shooter;
using Kerbside.Game.Scenes;
using Kerbside.Game.Scenes.City;
using Kerbside.Game.Vehicles;
using Kerbside.Game.Wanted;

namespace Kerbside.Bench.Scenarios;

public static partial class LifeDemoScenario
{
    /// <summary>Keyboard and mouse state that is also written down as script lines.</summary>
    sealed class Keys(EngineHost host)
    {
        readonly HashSet<Key> _down = [];
        readonly HashSet<MouseButton> _buttons = [];
        readonly StringBuilder _lines = new();
        /// <summary>
        /// Counts completed steps, so host steps must go through Step or later stamps fall behind.
        /// </summary>
        public long Frame;

        public bool IsDown(MouseButton b) => _buttons.Contains(b);

        public void Set(Key k, bool down)
        {
            // Repeated calls with the same state write nothing, so callers can set keys every
            // frame.
            if (down == _down.Contains(k)) return;
            if (down) _down.Add(k); else _down.Remove(k);
            host.Input.SetKey(k, down);
            Line(down ? "key down " : "key up ").Append(k).Append('\n');
        }

        public void Button(MouseButton b, bool down)
        {
            if (down == _buttons.Contains(b)) return;
            if (down) _buttons.Add(b); else _buttons.Remove(b);
            host.Input.SetMouseButton(b, down);
            Line(down ? "mouse down " : "mouse up ").Append(b.ToString().ToLowerInvariant()).Append('\n');
        }

        public void MoveMouse(int x, int y)
        {
            host.Input.SetMousePosition(new Vector2(x, y));
            Line("mouse move ").Append(N(x)).Append(' ').Append(N(y)).Append('\n');
        }

        /// <summary>A relative mouse movement in whole pixels (y up), as a locked cursor gives.</summary>
        public void Look(int dx, int dy)
        {
            if (dx == 0 && dy == 0) return;
            host.Input.AddMouseDelta(new Vector2(dx, dy));
            Line("mouse delta ").Append(N(dx)).Append(' ').Append(N(dy)).Append('\n');
        }

        public void ReleaseAll()
        {
            // Iterates over a copy because Set removes from _down.
            foreach (var k in _down.ToArray()) Set(k, false);
            foreach (var b in _buttons.ToArray()) Button(b, false);
        }

        public void Tap(Key k) { Set(k, true); Step(); Set(k, false); }
        public void Step() { host.Step(); Frame++; }
        public void Run(int frames) { for (int i = 0; i < frames; i++) Step(); }

        StringBuilder Line(string what) => _lines.Append('@').Append(N(Frame)).Append(' ').Append(what);

        /// <summary>
        /// Invariant culture keeps the minus sign of a delta the same under any locale.
        /// </summary>
        static string N(long v) => v.ToString(CultureInfo.InvariantCulture);

        /// <summary>
        /// Only the first comment line gets a "# " here; further lines must bring their own.
        /// Replays rejects a script without the seed.
        /// </summary>
        public string Script(string comment) =>
            "# " + comment + "\nseed " + N(Seed) + "\n" + _lines + "@" + N(Frame) + " end\n";
    }
}
