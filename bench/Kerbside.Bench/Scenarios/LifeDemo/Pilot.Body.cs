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
        // ---- out of the taxi: look at the body and its coin ----------------------------------------

        void LookAtBody(CarController taxi, SceneObject body)
        {
            // Brake hard, steering off the coin's spot, then get out.
            for (int i = 0; i < 150 && MathF.Abs(taxi.forwardSpeed) > 0.4f; i++)
            {
                Keys.Set(Key.W, false); Keys.Set(Key.D, false);
                Keys.Set(Key.A, true);
                Keys.Set(Key.S, taxi.forwardSpeed > 0f);
                Keys.Set(Key.Space, true);
                Keys.Step();
            }
            Keys.ReleaseAll();
            Keys.Tap(Key.E);
            Keys.Step();
            var coin = NearestCoin(body.Transform.Position);
            // Between the body and the coin, low, so both show above the player's head.
            Vector3 Look()
            {
                var bones = BonesCentre(body);
                if (coin == null || !coin.Exists) return bones;
                var c = coin.Transform.Position;
                return Vector3.Lerp(bones, new Vector3(c.X, bones.Y, c.Z), 0.4f);
            }
            // A spot a few metres off from where the taxi does not hide the body, reached without
            // walking through the taxi, the body or the coin.
            var route = ViewingRoute(Look(), taxi, coin);
            foreach (var spot in route)
                for (int i = 0; i < 300 && TimeLeft && body.Exists; i++)
                {
                    if (Flat(spot - _player.Transform.Position).Length() < 0.5f) break;
                    MoveToward(spot, run: false, keepLook: false);
                    Keys.Step();
                }
            StopMoving();
            int settled = 0;
            for (int i = 0; i < 240 && TimeLeft && body.Exists; i++)
            {
                var look = Look();
                float err = AimCamera(look, zoom: false, 4f, Flat(look - _player.Transform.Position));
                settled = err < 1.5f ? settled + 1 : 0;
                Keys.Step();
                if (settled >= 20)
                {
                    Result.RagdollFrame = Keys.Frame;
                    Mark("ragdoll_body", BonesCentre(body));
                    if (coin != null && coin.Exists) Mark("ragdoll_coin", coin.Transform.Position);
                    break;
                }
            }
        }

        /// <summary>A way to a spot 6 m from the body from where the taxi hides neither it nor the coin: straight, or round a corner of the taxi.</summary>
        List<Vector3> ViewingRoute(Vector3 look, CarController taxi, SceneObject? coin)
        {
            var me = _player.Transform.Position;
            var t = taxi.Transform;
            Vector3[] corners = [t.TransformPoint(new(-2.6f, 0, 4.2f)), t.TransformPoint(new(2.6f, 0, 4.2f)), t.TransformPoint(new(-2.6f, 0, -4.2f)), t.TransformPoint(new(2.6f, 0, -4.2f))];
            var coinAt = coin != null && coin.Exists ? Xz(coin.Transform.Position) : new Vector2(float.NaN);
            bool Walkable(Vector3 a, Vector3 b) => !CrossesCar(a, b, taxi, 0.25f) && Clear(a, b, 0.4f)
                && (float.IsNaN(coinAt.X) || DistanceToSegment(coinAt, Xz(a), Xz(b)) > 1.4f)
                && DistanceToSegment(Xz(look), Xz(a), Xz(b)) > 1.2f;
            List<Vector3>? best = null;
            float bestWalk = float.MaxValue;
            // Best seen from the side away from the taxi, the taxi behind the body.
            var fromTaxi = Flat(look - t.Position);
            for (int k = 0; k < 36; k++)
            {
                float a = k * 10f * MathUtil.Deg2Rad;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                float off = MathF.Abs(SignedAngle(fromTaxi, dir));
                var spot = Flat(look) + dir * 6f;
                var camera = look + dir * 9.5f + new Vector3(0, 2f, 0);
                // The body may lie against the taxi: only the sight line up to a metre short of it counts.
                var near = look + dir * 1f;
                if (CrossesCar(camera, near, taxi, 0.1f) || !Clear(camera, near, 0.2f)) continue;
                if (coin != null && coin.Exists)
                {
                    // The coin may hang by the taxi's side too.
                    var c = coin.Transform.Position;
                    if (CrossesCar(camera, c + Vector3.Normalize(camera - c) * 0.6f, taxi, 0f)) continue;
                }
                if (Walkable(me, spot))
                {
                    float w = Flat(spot - me).Length() + off * 0.1f;
                    if (w < bestWalk) { bestWalk = w; best = [spot]; }
                    continue;
                }
                foreach (var c in corners)
                {
                    if (!Walkable(me, c) || !Walkable(c, spot)) continue;
                    float w = Flat(c - me).Length() + Flat(spot - c).Length() + off * 0.1f;
                    if (w < bestWalk) { bestWalk = w; best = [c, spot]; }
                }
            }
            return best ?? [me];
        }

        /// <summary>The segment passes over the car's footprint, grown by a margin.</summary>
        static bool CrossesCar(Vector3 a, Vector3 b, CarController car, float margin)
        {
            var t = car.Transform;
            var la = t.InverseTransformPoint(a);
            var lb = t.InverseTransformPoint(b);
            return SegmentHitsRect(new Vector2(la.X, la.Z), new Vector2(lb.X, lb.Z), new GroundRect(-1f - margin, -2.4f - margin, 1f + margin, 2.4f + margin));
        }

        static Vector2 Xz(Vector3 v) => new(v.X, v.Z);
    }
}
