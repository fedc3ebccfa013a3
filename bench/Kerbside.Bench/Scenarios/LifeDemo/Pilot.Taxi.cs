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
        // ---- on foot to the taxi, as the taxi demo walks -------------------------------------------

        bool WalkIntoTaxi(CarController taxi)
        {
            Keys.Run(29);
            Keys.Set(Key.LeftShift, true);
            Keys.Set(Key.D, true);
            Keys.Run(290);
            Keys.Set(Key.D, false);
            Keys.Set(Key.W, true);
            Keys.Run(300);
            Keys.ReleaseAll();
            Keys.Tap(Key.E);
            Keys.Run(30);
            return taxi.GetComponent<Tarvo_EnterExitCar>()!.isPlayerIn;
        }

        // ---- in the taxi: drive at a pedestrian until one goes down --------------------------------

        SceneObject? RunSomeoneDown(CarController taxi)
        {
            var offence = Offence.Instance!;
            int killed = offence.PedestriansKilledCount;
            // Back out of the row of parked cars, nose swinging toward the plaza.
            Keys.Set(Key.S, true);
            Keys.Set(Key.A, true);
            Keys.Run(70);
            Keys.ReleaseAll();
            SceneObject? target = null;
            int retarget = 0, ring = 0;
            while (TimeLeft)
            {
                if (offence.PedestriansKilledCount > killed)
                {
                    var dead = target != null && !Alive(target) ? target : NewestCorpse();
                    return dead;
                }
                if (target == null || !Alive(target) || --retarget <= 0)
                {
                    var keep = target != null && Alive(target) && InReach(target.Transform.Position) && Clear(taxi.Transform.Position, target.Transform.Position, 1.2f) ? target : null;
                    target = keep ?? PickPedestrianToRunDown(taxi);
                    retarget = 20;
                }
                if (target == null)
                {
                    // Nobody in reach: cruise round the plaza until someone is.
                    var me = taxi.Transform.Position;
                    if (Flat(Ring[ring] - me).Length() < 8f) ring = (ring + 1) % Ring.Length;
                    Steer(taxi, Ring[ring], 7f);
                    Keys.Step();
                    continue;
                }
                // Aim the car's middle a little left of the pedestrian: the right of the bumper hits,
                // and braking after it leaves the coin where it falls. Slow enough near to stop short.
                var pos = target.Transform.Position;
                var along = Flat(pos - taxi.Transform.Position);
                float dist = along.Length();
                var leftOf = dist > 0.1f ? new Vector3(-along.Z, 0, along.X) / dist : Vector3.Zero;
                Steer(taxi, pos + leftOf * 0.8f, dist < 14f ? 5.5f : 9f);
                Keys.Step();
            }
            return null;
        }

        /// <summary>A round inside the plaza, clear of the planters and walls round its middle.</summary>
        static readonly Vector3[] Ring = [new(-26, 0, -26), new(26, 0, -26), new(26, 0, 26), new(-26, 0, 26)];

        /// <summary>The outer band of the plaza and its pavements: open ground a car can cross, away from the clutter in the middle.</summary>
        static bool InReach(Vector3 at)
        {
            float m = MathF.Max(MathF.Abs(at.X), MathF.Abs(at.Z));
            return m > 23f && m < 36.5f;
        }

        SceneObject? PickPedestrianToRunDown(CarController car)
        {
            var from = car.Transform.Position;
            var fwd = Flat(car.Transform.Forward);
            SceneObject? best = null;
            float bestScore = float.MaxValue;
            foreach (var ped in Pedestrians())
            {
                var at = ped.Transform.Position;
                if (!InReach(at)) continue;
                var to = Flat(at - from);
                float d = to.Length();
                if (d < 7f || d > 70f) continue;
                if (!Clear(from, at, 1.4f)) continue;
                float angle = MathF.Abs(SignedAngle(fwd, to));
                if (angle > 75f) continue;
                float score = d + angle * 0.3f;
                if (score < bestScore) { bestScore = score; best = ped; }
            }
            return best;
        }

        void Steer(CarController car, Vector3 goal, float wanted)
        {
            if (_reverse > 0)
            {
                _reverse--;
                Keys.Set(Key.W, false); Keys.Set(Key.Space, false);
                Keys.Set(Key.S, true);
                return;
            }
            var t = car.Transform;
            var fwd = Flat(t.Forward);
            var to = Flat(goal - t.Position);
            float angle = SignedAngle(fwd, to);
            float speed = car.forwardSpeed;
            if (MathF.Abs(angle) > 50f) wanted = MathF.Min(wanted, 5f);
            Keys.Set(Key.Space, false);
            Keys.Set(Key.D, angle > 4f);
            Keys.Set(Key.A, angle < -4f);
            Keys.Set(Key.W, speed < wanted - 0.5f);
            Keys.Set(Key.S, speed > wanted + 2f);
            _stuck = wanted > 1f && MathF.Abs(speed) < 0.4f ? _stuck + 1 : 0;
            if (_stuck > 60)
            {
                _stuck = 0;
                _reverse = 70;
                Keys.Set(Key.D, angle < 0f);
                Keys.Set(Key.A, angle > 0f);
            }
        }
    }
}
