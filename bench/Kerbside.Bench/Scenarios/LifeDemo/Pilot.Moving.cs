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
    sealed partial class Pilot
    {
        // ---- walking and looking --------------------------------------------------------------------

        /// <summary>Presses the movement keys toward a point (relative to the camera); turns the camera that way unless told to keep the look.</summary>
        void MoveToward(Vector3 goal, bool run, bool keepLook)
        {
            var me = _player.Transform.Position;
            var to = Flat(goal - me);
            if (!keepLook) AimCamera(me + to * 10f + new Vector3(0, 0.5f, 0), zoom: false, 5f);
            var camF = Flat(_tpc.Transform.Forward);
            float rel = SignedAngle(camF, to);
            Keys.Set(Key.W, MathF.Abs(rel) < 67.5f);
            Keys.Set(Key.S, MathF.Abs(rel) > 112.5f);
            Keys.Set(Key.D, rel > 22.5f && rel < 157.5f);
            Keys.Set(Key.A, rel < -22.5f && rel > -157.5f);
            Keys.Set(Key.LeftShift, run);
        }

        void StopMoving()
        {
            Keys.Set(Key.W, false); Keys.Set(Key.S, false); Keys.Set(Key.A, false); Keys.Set(Key.D, false);
            Keys.Set(Key.LeftShift, false);
        }

        /// <summary>Moves the mouse to turn the camera toward a point; returns the angle still off, in degrees.</summary>
        /// <remarks>
        /// The yaw is taken from <paramref name="heading"/> when given: close to the player, the
        /// direction from the orbiting camera turns with the camera and never settles.
        /// </remarks>
        float AimCamera(Vector3 point, bool zoom, float maxStep, Vector3? heading = null)
        {
            var cam = _tpc.Transform;
            var f = cam.Forward;
            var want = point - cam.Position;
            if (want.LengthSquared() < 1e-4f) return 0f;
            want = Vector3.Normalize(want);
            float yawErr = MathUtil.DeltaAngle(Yaw(f), Yaw(heading ?? want));
            float pitchErr = Pitch(want) - Pitch(f);
            // Pixels per degree: 0.1 axis per pixel, 0.9 (yaw) and 1 (pitch) degrees per axis unit, halved while zoomed.
            float slow = zoom || Keys.IsDown(MouseButton.Right) ? 0.5f : 1f;
            float yawStep = Math.Clamp(yawErr, -maxStep, maxStep);
            float pitchStep = Math.Clamp(pitchErr, -maxStep, maxStep);
            int dx = (int)MathF.Round(yawStep / (0.09f * slow));
            int dy = (int)MathF.Round(-pitchStep / (0.1f * slow));
            Keys.Look(dx, dy);
            return MathF.Sqrt(yawErr * yawErr + pitchErr * pitchErr);
        }
    }
}
