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
        // ---- shoot pedestrians until officers come --------------------------------------------------

        void OffendUntilPolice()
        {
            SceneObject? target = null;
            int aimed = 0, watched = 0;
            var skip = new HashSet<SceneObject>();
            long firstCop = -1;
            Vector3? runFrom = null;
            int strafe = 0;
            while (TimeLeft)
            {
                var cops = Cops();
                var me = _player.Transform.Position;
                if (cops.Count > 0 && firstCop < 0) firstCop = Keys.Frame;
                // Officers still walking up (not yet stood by the player), once there are two of
                // them, or one when the second is slow to come.
                var coming = cops.Where(c => Flat(c.Transform.Position - me).Length() is > 8f and < 35f).ToList();
                bool enough = cops.Count >= 2 || (firstCop >= 0 && Keys.Frame - firstCop > 60 * 45) || Keys.Frame > MaxFrames - 60 * 20;
                if (enough && coming.Count > 0)
                {
                    // Face them all, and step aside when a tree stands between the camera and one of them.
                    Keys.Button(MouseButton.Left, false);
                    Keys.Button(MouseButton.Right, false);
                    var shown = cops.Where(c => Flat(c.Transform.Position - me).Length() < 35f).ToList();
                    var centre = shown.Aggregate(Vector3.Zero, (a, c) => a + c.Transform.Position) / shown.Count;
                    float err = AimCamera(centre + new Vector3(0, 1.2f, 0), zoom: false, 3f);
                    var cam = _tpc.Transform.Position;
                    var camF = Flat(_tpc.Transform.Forward);
                    var tree = shown.Select(c => Blocker(cam, c.Transform.Position)).FirstOrDefault(b => b != null);
                    if (tree is { } t)
                    {
                        if (strafe == 0)
                        {
                            var line = Flat(centre - cam);
                            strafe = SignedAngle(line, new Vector3(t.X, 0, t.Y) - Flat(cam)) > 0f ? -1 : 1;
                        }
                        Keys.Set(Key.D, strafe > 0);
                        Keys.Set(Key.A, strafe < 0);
                    }
                    else
                    {
                        StopMoving();
                        strafe = 0;
                    }
                    bool inView = shown.All(c => MathF.Abs(SignedAngle(camF, c.Transform.Position - cam)) < 35f);
                    float farthest = shown.Max(c => Flat(c.Transform.Position - me).Length());
                    watched = err < 2f && farthest < 12f && tree == null && inView ? watched + 1 : 0;
                    Keys.Step();
                    if (watched >= 20)
                    {
                        Result.OfficersFrame = Keys.Frame;
                        Result.OfficersSeen = shown.Count;
                        Result.Stars = Offence.StarsFor(Offence.Instance!.Level);
                        var byDistance = shown.OrderBy(c => Flat(c.Transform.Position - me).Length()).ToList();
                        for (int i = 0; i < byDistance.Count && i < 2; i++)
                            Mark($"officer{i + 1}", byDistance[i].Transform.Position + new Vector3(0, 1f, 0));
                        return;
                    }
                    continue;
                }
                if (target == null || !Alive(target) || aimed > 240 || (runFrom != null && aimed % 120 == 0 && Flat(runFrom.Value - me).Length() < 3f))
                {
                    if (target != null && Alive(target)) skip.Add(target);
                    // The nearest pedestrian in the open, passing over those behind an officer (the aim would snap to the officer).
                    target = Pedestrians().Where(p => !skip.Contains(p) && Flat(p.Transform.Position - me).Length() is > 4f and < 90f && Clear(me, p.Transform.Position, 0.4f, walker: true))
                        .OrderBy(p => Flat(p.Transform.Position - me).Length() + (CopTowards(cops, me, p.Transform.Position) ? 40f : 0f))
                        .FirstOrDefault();
                    aimed = 0;
                    runFrom = null;
                }
                if (target == null)
                {
                    Keys.Button(MouseButton.Left, false);
                    Keys.Button(MouseButton.Right, false);
                    StopMoving();
                    Keys.Step();
                    continue;
                }
                aimed++;
                var at = target.Transform.Position;
                if (Flat(at - me).Length() > 32f)
                {
                    // Too far to hit for sure: run closer (giving up on it when the run gets nowhere),
                    // firing on the way whenever the cross is on one running from the shots.
                    Keys.Button(MouseButton.Right, false);
                    if (aimed % 120 == 1) runFrom = me;
                    MoveToward(at, run: true, keepLook: false);
                    Keys.Button(MouseButton.Left, Flat(at - me).Length() < 45f && Flat(_motor.FireTarget - at).Length() < 0.9f && !CopTowards(cops, me, at));
                    Keys.Step();
                    continue;
                }
                runFrom = null;
                StopMoving();
                float e = AimCamera(at + new Vector3(0, 1.2f, 0), zoom: true, 3f);
                Keys.Button(MouseButton.Right, true);
                // Fire only when the shot would land on the pedestrian and no officer is in the aim cone.
                bool onTarget = Flat(_motor.FireTarget - at).Length() < 0.9f;
                Keys.Button(MouseButton.Left, e < 1.5f && onTarget && !CopTowards(cops, me, at));
                Keys.Step();
            }
        }

        /// <summary>An officer within the auto-aim cone (with a margin) of the direction to a point.</summary>
        static bool CopTowards(List<SceneObject> cops, Vector3 me, Vector3 point) =>
            cops.Any(c => MathF.Abs(SignedAngle(Flat(point - me), Flat(c.Transform.Position - me))) < 35f);
    }
}
