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
        void MoveToward(Vector3 goal, bool run, bool keepLook) =>
            TpsSteering.MoveToward(Keys, _tpc.Transform, _player.Transform, goal, run, keepLook);

        void StopMoving() => TpsSteering.StopMoving(Keys);

        /// <summary>Moves the mouse to turn the camera toward a point; returns the angle still off, in degrees.</summary>
        /// <remarks>
        /// The yaw is taken from <paramref name="heading"/> when given: close to the player, the
        /// direction from the orbiting camera turns with the camera and never settles.
        /// </remarks>
        float AimCamera(Vector3 point, bool zoom, float maxStep, Vector3? heading = null) =>
            TpsSteering.AimCamera(Keys, _tpc.Transform, point, zoom, maxStep, heading);
    }
}
