/*
 * Creates a walk-in trigger at the door of each home and bar in the city plan. Build goes through
 * the buildings, skips other landmarks, and gives each door a box trigger with an EnterExitHome
 * set to enter, plus a coloured mat that shows where to walk. The finished doors are returned to
 * the caller in plan order.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Core;

namespace Kerbside.Game.Scenes.City;

/// <summary>The doors of the home and the bar: walking into one goes inside ("Interiors").</summary>
public static class CityDoors
{
    static readonly Material HomeMat = new("Home door mat", new Color(0.30f, 0.75f, 0.40f, 0.55f)) { emissionColor = new Color(0.10f, 0.45f, 0.15f) };
    static readonly Material BarMat = new("Bar door mat", new Color(0.95f, 0.35f, 0.60f, 0.55f)) { emissionColor = new Color(0.50f, 0.10f, 0.30f) };

    /// <summary>How far the door's trigger reaches out from the wall; the spawn point outside is beyond it.</summary>
    public const float Reach = 1.1f;

    /// <summary>
    /// The loading object is handed to every door as it is and may be null.
    /// </summary>
    public static List<EnterExitHome> Build(CityPlan plan, SceneObject? loading)
    {
        var root = new SceneObject("Doors");
        var doors = new List<EnterExitHome>(2);
        foreach (var block in plan.Blocks)
        {
            foreach (var b in block.Buildings)
            {
                if (b.Landmark is not (Landmark.Home or Landmark.Bar)) continue;
                bool home = b.Landmark == Landmark.Home;
                var o = new SceneObject(home ? "Home door" : "Bar door", root.Transform) { Layer = Layers.IgnoreRaycast };
                // Half the reach out from the door point, so the trigger begins at the wall and
                // ends 1.1 m in front of it. The kerb height lifts it to pavement level.
                o.Transform.Position = b.DoorPoint + b.DoorOut * (Reach * 0.5f) + new Vector3(0, CityPlan.KerbHeight, 0);
                // Turns local +z to point out of the building: an outward direction of (1, 0, 0)
                // gives a yaw of 90 degrees.
                o.Transform.Rotation = MathUtil.Euler(0, MathF.Atan2(b.DoorOut.X, b.DoorOut.Z) * MathUtil.Rad2Deg, 0);
                var box = o.AddComponent<BoxCollider>();
                box.isTrigger = true;
                // Half of the 2.2 m height, so the box stands on the pavement.
                box.center = new Vector3(0, 1.1f, 0);
                box.size = new Vector3(2.2f, 2.2f, Reach);
                var door = o.AddComponent<EnterExitHome>();
                door.isEnter = true;
                door.isHome = home;
                door.isBar = !home;
                door.loading = loading;
                doors.Add(door);

                // Purely visual: it has no collider, and as a child it takes the door's place and
                // rotation.
                var mat = new SceneObject("Mat", o.Transform) { Layer = Layers.IgnoreRaycast };
                var r = mat.AddComponent<MeshRenderer>();
                r.mesh = Mesh.Primitive(PrimitiveType.Cube);
                r.sharedMaterials = [home ? HomeMat : BarMat];
                mat.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
                mat.Transform.LocalScale = new Vector3(2.0f, 0.03f, Reach);
            }
        }
        return doors;
    }
}
