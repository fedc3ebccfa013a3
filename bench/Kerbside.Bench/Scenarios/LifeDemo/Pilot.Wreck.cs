/*
 * Gets the player clear of the parked car, shoots it until its scene object goes inactive, then
 * walks up and records the frame on which the fire is held in view. ShootUntilWreck drives the
 * sequence: RouteAround supplies the walk to the firing spot, WreckView the viewing spot, and
 * Blocker, through Sight, rejects views covered by greenery. TakeOverAndPark must have run first,
 * because StandSpot reads the park it chose. Each wait advances the game through Keys.Step and
 * stops at the shared frame limit.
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
    sealed partial class Pilot
    {
        // ---- walk off, turn round and shoot the car until it blows up ------------------------------

        bool ShootUntilWreck(CarController car)
        {
            // With no suitable spot in the park, settle for 12.5 m straight ahead of the car,
            // unchecked for obstacles.
            var stand = StandSpot(car.Transform.Position) ?? car.Transform.Position + Flat(car.Transform.Forward) * 12.5f;
            var route = RouteAround(stand, car);
            // Each leg gets at most 600 frames; a leg that runs out is dropped and the next
            // begins.
            foreach (var point in route)
                for (int i = 0; i < 60 * 10 && TimeLeft; i++)
                {
                    if (Flat(point - _player.Transform.Position).Length() < 0.5f) break;
                    MoveToward(point, run: true, keepLook: false);
                    Keys.Step();
                }
            StopMoving();
            // The car's object going inactive is the sign that it blew up.
            while (TimeLeft && car.SceneObject.ActiveSelf)
            {
                var aim = car.Transform.Position + new Vector3(0, 0.9f, 0);
                float err = AimCamera(aim, zoom: true, 3f);
                Keys.Button(MouseButton.Right, true);
                bool tooClose = Flat(aim - _player.Transform.Position).Length() < 10.5f;
                // The trigger is let go on frames when the aim drifts to 1.5 degrees or more, or
                // the player is within 10.5 m.
                Keys.Button(MouseButton.Left, err < 1.5f && !tooClose);
                Keys.Step();
            }
            Keys.Button(MouseButton.Left, false);
            Keys.Button(MouseButton.Right, false);
            // Still active means the frame limit ended the loop, not the blast.
            if (car.SceneObject.ActiveSelf) return false;
            // The blast is over at once: walk up closer and look at the fire and the smoke rising.
            var wreck = SceneObject.FindFirst<FireFlicker>();
            if (wreck == null) return false;
            var burning = wreck.Transform.Position;
            var view = WreckView(burning);
            for (int i = 0; i < 60 * 6 && TimeLeft; i++)
            {
                if (Flat(view - _player.Transform.Position).Length() < 0.5f) break;
                MoveToward(view, run: false, keepLook: false);
                Keys.Step();
            }
            StopMoving();
            int settled = 0;
            for (int i = 0; i < 240 && TimeLeft; i++)
            {
                float err = AimCamera(burning + new Vector3(0, 2.5f, 0), zoom: false, 3f);
                // Needs 20 good frames in a row; a single bad one starts the count again.
                settled = err < 1.5f ? settled + 1 : 0;
                Keys.Step();
                if (settled >= 20)
                {
                    // Read after the step and with none before Mark, so the reported frame and the
                    // fingerprint's key agree.
                    Result.WreckFrame = Keys.Frame;
                    Mark("wreck", burning + new Vector3(0, 0.8f, 0));
                    break;
                }
            }
            // Stays 0 if the view never settled, and false makes Play skip the police part.
            return Result.WreckFrame > 0;
        }

        /// <summary>A spot 7 m from the wreck, toward the player, with no tree between the camera and the fire.</summary>
        Vector3 WreckView(Vector3 wreck)
        {
            var me = _player.Transform.Position;
            var back = Flat(me - wreck);
            // Yaw is measured from +Z toward +X, matching the Sin/Cos below: a player due +Z of
            // the wreck gives 0 and direction (0, 0, 1).
            float baseYaw = MathF.Atan2(back.X, back.Z);
            foreach (float turn in new[] { 0f, 20f, -20f, 40f, -40f, 60f, -60f })
            {
                float a = baseYaw + turn * MathUtil.Deg2Rad;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                var spot = wreck + dir * 7f;
                // The camera trails the player, so sight is tested from 3.5 m behind the spot.
                var camera = wreck + dir * 10.5f;
                if (Sight(camera, wreck) && Clear(me, spot, 0.4f, walker: true)) return spot;
            }
            // Staying put ends the caller's walk at once.
            return me;
        }

        /// <summary>No tree crown or bush between two points, seen from above.</summary>
        bool Sight(Vector3 from, Vector3 to) => Blocker(from, to) == null;

        /// <summary>The first tree crown or bush found between two points, seen from above.</summary>
        Vector2? Blocker(Vector3 from, Vector3 to)
        {
            var a = Xz(from);
            var b = Xz(to);
            foreach (var p in _plan.Props)
            {
                // A tree counts wider here than the 0.8 m used for walking, since its crown hides
                // what its trunk lets past; 0 ignores the prop.
                float r = p.Kind switch { PropKind.Tree => 2.4f, PropKind.Bush => 1.1f, _ => 0f };
                var c = new Vector2(p.Position.X, p.Position.Z);
                if (r > 0f && DistanceToSegment(c, a, b) < r) return c;
            }
            return null;
        }

        /// <summary>A walk to a point: straight, or round a corner of the car when the car is in the way.</summary>
        List<Vector3> RouteAround(Vector3 goal, CarController car)
        {
            var me = _player.Transform.Position;
            // The car is tested separately because the obstacle list holds only props, covers and
            // the initially parked cars.
            bool Open(Vector3 a, Vector3 b) => !CrossesCar(a, b, car, 0.25f) && Clear(a, b, 0.4f);
            if (Open(me, goal)) return [goal];
            var t = car.Transform;
            List<Vector3>? best = null;
            float bestWalk = float.MaxValue;
            // Corners lie 2.6 m sideways and 4.2 m lengthways, outside the tested footprint of
            // 1.25 by 2.65 m from the centre.
            foreach (var c in new[] { t.TransformPoint(new(-2.6f, 0, 4.2f)), t.TransformPoint(new(2.6f, 0, 4.2f)), t.TransformPoint(new(-2.6f, 0, -4.2f)), t.TransformPoint(new(2.6f, 0, -4.2f)) })
            {
                if (!Open(me, c) || !Open(c, goal)) continue;
                float w = Flat(c - me).Length() + Flat(goal - c).Length();
                // Shortest total wins: legs of 6 and 8 m (14) beat 10 and 9 m (19).
                if (w < bestWalk) { bestWalk = w; best = [c, goal]; }
            }
            // With no open corner, head straight for the goal anyway; the caller's frame cap
            // bounds the attempt.
            return best ?? [goal];
        }
    }
}
