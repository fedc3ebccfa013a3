/*
 * Builds the interiors scene in code, in an order its parts depend on. The pause menu comes first,
 * because its loading card is handed to the exit of both rooms. Room then makes each shell and
 * returns its root, spawn point and exit, and the furniture methods fill the shell through Block
 * and Decor. The player, camera and HUD follow and are wired to one another by hand, and the
 * InteriorsController comes at the end, holding both room roots, both spawn points and the player.
 * All furniture is placed in room-local metres with the floor at height 0, so moving a room's
 * origin moves everything in it.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Cameras;
using Kerbside.Game.Core;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Scenes.Menus;

/// <summary>
/// "Interiors": the player's home and the bar, two furnished rooms built from primitives, each
/// with a spawn point inside its exit door. Only the room of the building used is switched on.
/// </summary>
public static class InteriorsScene
{
    public const string Name = SceneNames.Interiors;

    /// <summary>Where the bar stands; far enough from the home that neither can be seen from the other.</summary>
    public static readonly Vector3 BarOrigin = new(80f, 0f, 0f);
    /// <summary>
    /// Shared by walls, porch and lintel. The lintel hangs 1.2 m down from it, which leaves a
    /// doorway 3.4 - 1.2 = 2.2 m high; the exit trigger in Room has that height as a literal, so
    /// change the two together.
    /// </summary>
    public const float WallHeight = 3.4f;

    /// <summary>
    /// What BuildParts hands back, so that a caller can reach the controller, the player and both
    /// exits without searching the scene for them.
    /// </summary>
    public sealed record Parts(InteriorsController Controller, SceneObject Player, EnterExitHome HomeExit, EnterExitHome BarExit);

    /// <summary>
    /// Drops the handles, for callers that only want the scene filled.
    /// </summary>
    public static void Build(Scene scene) => BuildParts(scene);

    public static Parts BuildParts(Scene scene)
    {
        // The argument is not used: the objects below are created without naming a scene.
        _ = scene;
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(60f, 20f, 0f);
        sun.AddComponent<Light>().intensity = 0.95f;

        var menus = GameMenus.BuildPause();
        // The home is 12 m by 10 m round the world origin, so its spawn point lands at z = -5 + 3
        // = -2. The bar, 14 m by 11 m, gets its own at (80, 0, -2.5).
        var (home, homeSpawn, homeExit) = Room("Home", Vector3.Zero, new Vector2(12f, 10f), new Color(0.86f, 0.80f, 0.68f), new Color(0.55f, 0.38f, 0.24f), menus.Loading, isHome: true);
        HomeFurniture(home.Transform);
        var (bar, barSpawn, barExit) = Room("Bar", BarOrigin, new Vector2(14f, 11f), new Color(0.42f, 0.18f, 0.20f), new Color(0.25f, 0.18f, 0.14f), menus.Loading, isHome: false);
        BarFurniture(bar.Transform);

        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.farClipPlane = 200f;
        camObj.AddComponent<AudioListener>();
        var tpc = camObj.AddComponent<ThirdPersonCamera>();
        // The player is built at the home spawn whichever building was entered; the controller
        // made at the end has both spawn points to choose from.
        var player = CityPlayer.Build(homeSpawn.Position, 0f, camObj);
        tpc.Target = player.Motor;
        tpc.GunPosition = player.GunPosition;
        tpc.initAngle = MathUtil.Euler(12f, 0f, 0f);
        // Starts the camera 2.5 m above and behind the player, at z = -4.5. That is still indoors,
        // as the inner face of the home's south wall is at -4.85; a longer offset would start it
        // in the wall.
        camObj.Transform.Position = homeSpawn.Position + new Vector3(0, 2.5f, -2.5f);

        // Order 0 keeps the HUD under the pause canvas, which has order 20 and also carries the
        // loading card.
        var hud = GameMenus.MenuCanvas("HUD", 0);
        UiKit.Image(hud, "Coins panel", new Vector2(0, 1), new Vector2(14, -14), new Vector2(210, 40), new Color(0, 0, 0, 0.45f));
        // "Coins: 0" is a placeholder; CoinsLabel overwrites it on activation and again at each
        // change of the coins.
        UiKit.Text(hud, "Coins", new Vector2(0, 1), new Vector2(26, -14), new Vector2(200, 40), "Coins: 0", 24f, TextAnchor.MiddleLeft, UiKit.Accent)
            .SceneObject.AddComponent<CoinsLabel>();
        var hint = UiKit.Text(hud, "Hint", new Vector2(0, 0), new Vector2(14, 10), new Vector2(900, 26),
            "WASD move   Mouse look   Walk onto the glowing mat by the door to go back outside   Esc pause", 16f, TextAnchor.LowerLeft, new Color(1, 1, 1, 0.8f));
        // The same sentence as the hint above, with the action names in braces where that one
        // spells out keys. Reword both together.
        Settings.BoundKeyText.BindLine(hint.SceneObject,
            "{MoveForward}{MoveLeft}{MoveBack}{MoveRight} move   Mouse look   Walk onto the glowing mat by the door to go back outside   {Pause} pause");
        // No one to aim at indoors, but the camera's targeting expects its display.
        var cross = UiKit.Image(hud, "Target cross", Vector2.Zero, Vector2.Zero, new Vector2(34, 34), new Color(1f, 0.25f, 0.2f, 0.9f), UIShape.Circle);
        cross.raycastTarget = false;
        cross.SceneObject.SetActive(false);
        // The display and the camera refer to each other, so both links have to be set: TPC here
        // and EDM on the camera.
        var edm = hud.SceneObject.AddComponent<EnemyDisplayManager>();
        edm.targetCross = cross.GetComponent<UIRect>();
        edm.TPC = tpc;
        tpc.EDM = edm;
        GameMenus.AddMusic(MusicLibrary.MenuMusic);

        // Last: it places the player, who must exist by then.
        var ctlObj = new SceneObject("InteriorsController");
        // Kept inactive while its fields are filled, so that nothing the controller does on
        // activation can meet a missing spawn point, room or player. Switching it on has to stay
        // after the last assignment.
        ctlObj.SetActive(false);
        var ctl = ctlObj.AddComponent<InteriorsController>();
        ctl.homeSpawnPoint = homeSpawn;
        ctl.barSpawnPoint = barSpawn;
        // These are the room roots. Walls, furniture, exit trigger and spawn point are all
        // children, so switching a root off takes the whole room with it, its exit included.
        ctl.homeObjects = home;
        ctl.barObjects = bar;
        ctl.player = player.Root.Transform;
        ctlObj.SetActive(true);
        return new Parts(ctl, player.Root, homeExit, barExit);
    }

    /// <summary>Floor, four walls (the door in the south one), the exit's trigger and mat, and the spawn point inside the door.</summary>
    static (SceneObject Root, Transform Spawn, EnterExitHome Exit) Room(string name, Vector3 origin, Vector2 size, Color wall, Color floor, SceneObject loading, bool isHome)
    {
        var root = new SceneObject(name);
        root.Transform.Position = origin;
        var t = root.Transform;
        // Half extents, measured from the room's centre to the middle of each wall. The Y of size
        // is the depth along z: the home's (12, 10) gives hx = 6 and hz = 5.
        float hx = size.X * 0.5f, hz = size.Y * 0.5f;
        var wallMat = new Material(name + " wall", wall);
        // The slab is 0.2 m thick and centred at -0.1, which puts its top at exactly 0, the height
        // that furniture and spawn points are measured from.
        Block(t, "Floor", new Vector3(0, -0.1f, 0), new Vector3(size.X, 0.2f, size.Y), new Material(name + " floor", floor));
        // Walls are centred on the room's edge, so half of their 0.3 m thickness stands inside.
        // The home's north wall has its inner face at z = 4.85, not 5; furniture set against a
        // wall has to allow for that.
        Block(t, "Wall north", new Vector3(0, WallHeight / 2, hz), new Vector3(size.X, WallHeight, 0.3f), wallMat);
        Block(t, "Wall east", new Vector3(hx, WallHeight / 2, 0), new Vector3(0.3f, WallHeight, size.Y), wallMat);
        Block(t, "Wall west", new Vector3(-hx, WallHeight / 2, 0), new Vector3(0.3f, WallHeight, size.Y), wallMat);
        // The south wall in two parts round a 1.6 m doorway in the middle.
        float part = hx - 0.8f;
        // For the home each part is 6 - 0.8 = 5.2 m wide. The left one is centred at -0.8 - 2.6 =
        // -3.4 and so runs from -6 to -0.8, where the doorway begins.
        Block(t, "Wall south left", new Vector3(-0.8f - part / 2, WallHeight / 2, -hz), new Vector3(part, WallHeight, 0.3f), wallMat);
        Block(t, "Wall south right", new Vector3(0.8f + part / 2, WallHeight / 2, -hz), new Vector3(part, WallHeight, 0.3f), wallMat);
        Block(t, "Lintel", new Vector3(0, WallHeight - 0.6f, -hz), new Vector3(1.6f, 1.2f, 0.3f), wallMat);
        // Beyond the doorway: a dark porch, so the door looks like a way out, not a hole.
        Block(t, "Porch", new Vector3(0, WallHeight / 2, -hz - 1.2f), new Vector3(2.2f, WallHeight, 0.2f), new Material("Porch", new Color(0.08f, 0.08f, 0.1f)));

        // The exit is a child of the room, set 0.2 m in from the middle of the south wall; its
        // trigger and its mat are both placed relative to it.
        var door = new SceneObject("Exit", t) { Layer = Layers.IgnoreRaycast };
        door.Transform.LocalPosition = new Vector3(0, 0, -hz + 0.2f);
        var box = door.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // Shifted outwards so that the trigger fills the doorway. In the home it covers z from
        // -5.7 to -4.5: it begins 0.1 m past the mat's inner edge at -4.4 and ends before the
        // porch at -6.1.
        box.center = new Vector3(0, 1.1f, -0.3f);
        box.size = new Vector3(1.6f, 2.2f, 1.2f);
        var exit = door.AddComponent<EnterExitHome>();
        exit.isExit = true;
        // Exactly one of isHome and isBar is true, since both come from the same parameter.
        exit.isHome = isHome;
        exit.isBar = !isHome;
        exit.loading = loading;
        var mat = Primitives.Create(PrimitiveType.Cube, "Mat", new Material("Exit mat", new Color(0.3f, 0.8f, 0.45f, 0.6f)) { emissionColor = new Color(0.1f, 0.45f, 0.2f) }, door.Transform);
        mat.SceneObject.Layer = Layers.IgnoreRaycast;
        // The mat's underside is then 5 mm above the floor, so the two surfaces do not coincide
        // and flicker.
        mat.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        mat.Transform.LocalScale = new Vector3(1.5f, 0.03f, 0.8f);

        var spawn = new SceneObject(name + " spawn", t);
        // Three metres in from the wall line, which leaves 2.5 m to the near side of the trigger.
        // A player placed here does not touch the exit on arrival.
        spawn.Transform.LocalPosition = new Vector3(0, 0, -hz + 3f);
        return (root, spawn.Transform, exit);
    }

    /// <summary>
    /// Blocks that stand on the floor have a y of half their height, as the sofa seat has with 0.25
    /// for 0.5. Resizing one means changing its y too, or it floats or sinks.
    /// </summary>
    static void HomeFurniture(Transform room)
    {
        var wood = new Material("Wood", new Color(0.50f, 0.33f, 0.20f));
        var fabric = new Material("Sofa", new Color(0.25f, 0.40f, 0.60f));
        var bedding = new Material("Bedding", new Color(0.92f, 0.92f, 0.95f));
        var dark = new Material("Dark", new Color(0.10f, 0.10f, 0.12f));
        // Decor, so the player walks over the rug instead of bumping into its edge.
        Decor(room, "Rug", PrimitiveType.Cube, new Vector3(0, 0.01f, 1f), new Vector3(4f, 0.02f, 3f), new Material("Rug", new Color(0.70f, 0.30f, 0.28f)));
        Block(room, "Sofa seat", new Vector3(-3.4f, 0.25f, 1f), new Vector3(1f, 0.5f, 2.6f), fabric);
        Block(room, "Sofa back", new Vector3(-3.85f, 0.7f, 1f), new Vector3(0.3f, 0.9f, 2.6f), fabric);
        Block(room, "Coffee table", new Vector3(-1.6f, 0.22f, 1f), new Vector3(0.9f, 0.44f, 1.4f), wood);
        Block(room, "TV stand", new Vector3(2.2f, 0.3f, 1f), new Vector3(0.6f, 0.6f, 2f), wood);
        Block(room, "TV", new Vector3(2.3f, 1.05f, 1f), new Vector3(0.08f, 0.8f, 1.5f), dark);
        Block(room, "Bed", new Vector3(3.6f, 0.3f, 3.5f), new Vector3(2.2f, 0.6f, 2.6f), bedding);
        Block(room, "Headboard", new Vector3(3.6f, 0.7f, 4.75f), new Vector3(2.2f, 1.4f, 0.15f), wood);
        Block(room, "Kitchen counter", new Vector3(-3.5f, 0.45f, 4.4f), new Vector3(4f, 0.9f, 0.8f), new Material("Counter", new Color(0.85f, 0.85f, 0.82f)));
        Block(room, "Fridge", new Vector3(-5.3f, 0.9f, 4.3f), new Vector3(0.8f, 1.8f, 0.8f), new Material("Fridge", new Color(0.9f, 0.92f, 0.95f)));
        Decor(room, "Lamp", PrimitiveType.Sphere, new Vector3(-3.6f, 1.6f, -0.6f), new Vector3(0.35f, 0.35f, 0.35f), new Material("Lamp", new Color(1f, 0.92f, 0.7f)) { emissionColor = new Color(0.8f, 0.7f, 0.4f) });
        Block(room, "Lamp stand", new Vector3(-3.6f, 0.7f, -0.6f), new Vector3(0.08f, 1.4f, 0.08f), dark);
        // Its back is at 4.83 + 0.02 = 4.85, flush with the inner face of the north wall.
        Decor(room, "Picture", PrimitiveType.Cube, new Vector3(0, 1.9f, 4.83f), new Vector3(1.6f, 1f, 0.04f), new Material("Picture", new Color(0.35f, 0.6f, 0.75f)));
    }

    static void BarFurniture(Transform room)
    {
        var wood = new Material("Bar wood", new Color(0.40f, 0.24f, 0.14f));
        var top = new Material("Bar top", new Color(0.20f, 0.12f, 0.08f));
        var metal = new Material("Metal", new Color(0.6f, 0.6f, 0.62f));
        Block(room, "Bar counter", new Vector3(-1f, 0.55f, 3.6f), new Vector3(8f, 1.1f, 0.8f), wood);
        // Overhangs the counter by 0.1 m at each end. It adds no collider, so the counter below is
        // what stops the player.
        Decor(room, "Bar top", PrimitiveType.Cube, new Vector3(-1f, 1.12f, 3.6f), new Vector3(8.2f, 0.06f, 0.95f), top);
        Block(room, "Back shelf", new Vector3(-1f, 1.4f, 5.2f), new Vector3(8f, 2.8f, 0.4f), wood);
        Color[] bottles = [new(0.2f, 0.6f, 0.3f), new(0.7f, 0.5f, 0.2f), new(0.5f, 0.2f, 0.6f), new(0.8f, 0.8f, 0.85f)];
        // Fourteen bottles half a metre apart, from x = -4.5 to 2. Even ones stand at 1.75 m and
        // odd ones at 2.35 m, which makes two staggered rows. With four colours, the lower row
        // shows just the first and third, the upper the second and fourth.
        for (int i = 0; i < 14; i++)
            Decor(room, "Bottle", PrimitiveType.Cylinder, new Vector3(-4.5f + i * 0.5f, 1.75f + (i % 2) * 0.6f, 4.95f), new Vector3(0.12f, 0.16f, 0.12f), new Material("Bottle", bottles[i % bottles.Length]));
        for (int i = 0; i < 6; i++)
        {
            // The stem is the solid part and ends at 0.7 m; the wider seat above it is only seen.
            Block(room, "Stool", new Vector3(-4f + i * 1.2f, 0.35f, 2.6f), new Vector3(0.4f, 0.7f, 0.4f), metal);
            Decor(room, "Stool seat", PrimitiveType.Cylinder, new Vector3(-4f + i * 1.2f, 0.72f, 2.6f), new Vector3(0.45f, 0.04f, 0.45f), new Material("Seat", new Color(0.7f, 0.15f, 0.15f)));
        }
        for (int i = 0; i < 3; i++)
        {
            // Tables at x = -4.5, 0 and 4.5. The middle one is straight ahead of the bar's spawn
            // point at z = -2.5, and its near edge at -1.55 leaves 0.95 m free; moving the row
            // towards the door would use that up.
            var at = new Vector3(-4.5f + i * 4.5f, 0f, -1f);
            Block(room, "Table", at + new Vector3(0, 0.37f, 0), new Vector3(1.1f, 0.74f, 1.1f), wood);
            Block(room, "Chair", at + new Vector3(1f, 0.25f, 0), new Vector3(0.45f, 0.5f, 0.45f), wood);
            Block(room, "Chair", at + new Vector3(-1f, 0.25f, 0), new Vector3(0.45f, 0.5f, 0.45f), wood);
        }
        Block(room, "Pool table", new Vector3(4.5f, 0.4f, 2.5f), new Vector3(1.4f, 0.8f, 2.6f), new Material("Felt", new Color(0.1f, 0.45f, 0.2f)));
        Block(room, "Jukebox", new Vector3(6.4f, 0.8f, -3.5f), new Vector3(0.8f, 1.6f, 0.6f), new Material("Jukebox", new Color(0.9f, 0.5f, 0.15f)) { emissionColor = new Color(0.5f, 0.25f, 0.05f) });
        Decor(room, "Neon", PrimitiveType.Cube, new Vector3(-1f, 3.0f, 5.38f), new Vector3(6f, 0.15f, 0.05f), new Material("Neon", new Color(1f, 0.35f, 0.7f)) { emissionColor = new Color(0.9f, 0.2f, 0.55f) });
    }

    /// <summary>A box that is seen and stood against.</summary>
    static void Block(Transform parent, string name, Vector3 local, Vector3 size, Material mat)
    {
        var r = Primitives.Create(PrimitiveType.Cube, name, mat, parent);
        r.Transform.LocalPosition = local;
        r.Transform.LocalScale = size;
        // No size is given to the collider, so the scale set above is what fits it to the visible
        // box.
        r.SceneObject.AddComponent<BoxCollider>();
    }

    /// <summary>Only seen.</summary>
    static void Decor(Transform parent, string name, PrimitiveType type, Vector3 local, Vector3 size, Material mat)
    {
        // Adds no collider, so use it for things that should not block the player or that sit on a
        // Block which already does.
        var r = Primitives.Create(type, name, mat, parent);
        r.Transform.LocalPosition = local;
        r.Transform.LocalScale = size;
    }
}
