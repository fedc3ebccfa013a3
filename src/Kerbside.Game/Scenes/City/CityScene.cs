/*
 * Assembles the playable city in one pass from a plan generated from the seed. Light, geometry and
 * navigation mesh come first, then the HUD, the player with its cameras, the parked vehicles, the
 * missions, and the traffic and enemies. Much of the order is forced, because later steps take
 * objects that earlier ones return. The game controller is activated only once its references are
 * filled in, and the edge walls follow it. Private helpers make the view cameras, the parked row,
 * the coin template and the crosshair.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Cameras;
using Kerbside.Game.City;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Vehicles;

namespace Kerbside.Game.Scenes.City;

/// <summary>The city "Level_03", built from a seed: the same seed gives the same city.</summary>
public static class CityScene
{
    public const string Name = "Level_03";

    public static void Build(Scene scene, GameOptions options)
    {
        var plan = CityPlan.Generate(options.Seed);
        var settings = scene.GetSystem<RenderRegistry>().Settings;
        // Fog ends at 520, short of the 600 far clip plane set in ViewCamera, so distant geometry
        // has faded before it is clipped. Keep that order when changing either.
        settings.fogStartDistance = 120f;
        settings.fogEndDistance = 520f;

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50f, 35f, 0f);
        var sunLight = sun.AddComponent<Light>();
        sunLight.intensity = 1.05f;

        var city = new SceneObject("City");
        CityGeometry.Build(plan, city.Transform);
        var cycle = sun.AddComponent<Look.DayCycle>();
        cycle.sun = sunLight;
        cycle.startPhase = options.TimeOfDay;
        cycle.lampMaterials = [CityGeometry.LampHeads];
        cycle.poolMaterial = CityGeometry.LampPools;
        // Searches the finished city by object name and fills the cycle's own list, so it must
        // follow CityGeometry.Build.
        Look.DayCycle.Collect(city.Transform, CityGeometry.LampLightName, cycle.poolObjects);
        // Take waits for a mesh still being built, and returns null when none was prepared, the
        // seed differs or the build threw; the mesh is then built here. The prepared mesh comes
        // from a separate plan generated from the same seed, so CityPlan.Generate must give equal
        // plans for equal seeds, or the mesh would not match the geometry.
        scene.NavMesh = CityPrebuild.Take(options.Seed) ?? CityNavMesh.Build(plan);
        CityFixtures.BuildCovers(plan, city.Transform);
        var paths = CityFixtures.BuildTrafficPaths(plan, city.Transform);
        var stops = CityFixtures.BuildStops(plan, city.Transform);

        // Both spawn points are only markers here; the game controller receives them at the end.
        var home = new SceneObject("HomeSpawnPoint");
        home.Transform.Position = plan.HomeSpawn;
        home.Transform.Rotation = MathUtil.Euler(0, plan.HomeSpawnYaw, 0);
        var bar = new SceneObject("BarSpawnPoint");
        bar.Transform.Position = plan.BarSpawn;
        bar.Transform.Rotation = MathUtil.Euler(0, plan.BarSpawnYaw, 0);

        var hud = CityHud.Build();
        var menus = Menus.GameMenus.BuildPause();
        CityDoors.Build(plan, menus.Loading);
        Menus.GameMenus.AddMusic(MusicLibrary.CityMusic);
        Wanted.WantedSetup.Build(hud.Stars);
        CityAdverts.Build(hud);

        // The on-foot camera; its targeting reads the player's motor.
        var mainCam = ViewCamera("Main Camera");
        var tpc = mainCam.AddComponent<ThirdPersonCamera>();
        mainCam.AddComponent<AutoAimToggle>().Camera = tpc;

        // The controller places the player by position only: face out of the building used last.
        float startYaw = Prefs.GetInt(SceneNames.BarSpawnKey, 0) == 1 ? plan.BarSpawnYaw : plan.HomeSpawnYaw;
        // The position is the home spawn even when the yaw is the bar's. A missing preference
        // reads as 0 and so faces out of home.
        var player = CityPlayer.Build(plan.HomeSpawn, startYaw, mainCam);
        Look.DamageIndicator.Build(hud.Canvas.Transform, player.Root);
        new SceneObject("Impact puffs").AddComponent<Look.ImpactPuffs>();
        tpc.Target = player.Motor;
        tpc.GunPosition = player.GunPosition;
        tpc.Crosshair = CrosshairTexture();
        // Uses the player's own yaw, so the view starts out facing the same way as the character,
        // tilted by 12 degrees.
        tpc.initAngle = MathUtil.Euler(12f, startYaw, 0f);
        PlayerFraming.ApplyTo(tpc);
        var edm = hud.Canvas.AddComponent<EnemyDisplayManager>();
        edm.targetCross = hud.TargetCross;
        edm.TPC = tpc;
        // The camera and the enemy display refer to each other, so both must exist before either
        // link is set.
        tpc.EDM = edm;
        edm.Player = player.Root;
        edm.HealthPrototype = MarkerPrototypes.HealthBarPrototype(hud.Canvas.Transform);
        edm.ArrowPrototype = MarkerPrototypes.ArrowPrototype(hud.Canvas.Transform);
        // The offset is along world axes and ignores the start yaw. The touch scheme replaces this
        // position, so this line must stay ahead of it.
        mainCam.Transform.Position = plan.HomeSpawn + new Vector3(0, 2.5f, -3f);
        bool touch = options.Controls == ControlScheme.Touch;
        // The kit's setting is process-wide: a touch city built before must not leave it behind.
        CarKitSettings.controllerType = CarControllerType.Keyboard;
        // Touch wraps the HUD's controls in a new panel, and later code must use the returned
        // object: hiding only the original would leave the stick and buttons on screen. It also
        // disables the third-person camera, so it runs after that camera is set up.
        var onFootControls = touch ? CityTouchControls.Apply(mainCam, tpc, player.Motor, hud.TpsControls) : hud.TpsControls;
        // ApplyCar switches the car kit to its mobile setting, so it must come after the reset to
        // keyboard above.
        var carControls = touch ? CityTouchControls.ApplyCar(hud.CarControls, hud.GetInOutButton) : hud.CarControls;

        // The driving camera: active now, hidden by the player's car probe when it starts.
        ViewCamera("Car Camera").AddComponent<CarCamera>();

        var miniMap = CityMiniMap.Build(plan, player.Root.Transform);
        ParkVehicles(plan);

        var missions = new SceneObject("Missions");
        var mm = missions.AddComponent<MissionManager>();
        mm.startWorkingBtn = hud.StartWorkingButton;
        mm.missionCompletedGui = hud.JobCompleted;
        mm.missionFailedGui = hud.JobFailed;
        mm.rewardText = hud.RewardText;
        var breakdown = hud.JobCompleted.AddComponent<Look.RewardBreakdown>();
        breakdown.missions = mm;
        // Stays null when the panel has no "Reward details" child or that child has no text.
        breakdown.details = hud.JobCompleted.Transform.Find("Reward details")?.SceneObject.GetComponent<Engine.UI.UIText>();
        mm.moneyText = hud.Money;
        SaveWarning.Build(hud.Canvas.Transform, mm);
        mm.bar = hud.ProgressBar;
        mm.percent = hud.ProgressText;
        mm.countdownBar = hud.CountdownBar;
        CityJobs.Build(missions, stops, plan);
        var route = MiniMapRoute.Build(plan, missions, miniMap);
        Jobs.JobGuide.Build(hud.Canvas.Transform, route);
        JobHudParts.Build(hud, missions, miniMap, player);

        // Traffic follows the paths built with the city's fixtures, and the enemies need the
        // spawner returned here, which fixes the order of these two calls.
        var spawner = CityLife.Build(plan, paths, options);
        CityEnemies.Build(plan, spawner);

        // The controller comes last: it finds the cameras and the player when it is created.
        var gcObj = new SceneObject("GameController");
        // Kept inactive while the fields are assigned, so that whatever runs on activation finds
        // the spawn points, controls and coin template in place.
        gcObj.SetActive(false);
        var gc = gcObj.AddComponent<GameController>();
        gc.homeSpawnPoint = home.Transform;
        gc.barSpawnPoint = bar.Transform;
        gc.tpsControls = onFootControls;
        gc.carControls = carControls;
        gc.buttonGetInOutCar = hud.GetInOutButton;
        gc.gameOverMenu = hud.GameOver;
        gc.coinTemplate = CoinTemplate();
        gcObj.SetActive(true);

        // Last, so the colliders made before it keep their order in the physics world.
        CityGeometry.AddEdgeWalls(city.Transform, plan.Bounds);
    }

    /// <summary>A full-screen camera the player looks through (on foot or driving); it does not draw the mini-map's layer.</summary>
    static SceneObject ViewCamera(string name)
    {
        // The on-foot and driving cameras both get this tag, so the tag alone does not tell them
        // apart.
        var o = new SceneObject(name) { Tag = Camera.MainCameraTag };
        var cam = o.AddComponent<Camera>();
        cam.farClipPlane = 600f;
        CityMiniMap.HideFrom(cam);
        o.AddComponent<AudioListener>();
        o.AddComponent<Look.CameraShake>();
        return o;
    }

    /// <summary>The job vehicles and a few free cars in a row on the plaza, across the road from home; the truck at the depot.</summary>
    static void ParkVehicles(CityPlan plan)
    {
        var parked = new SceneObject("Parked cars");
        (CarKind Kind, string Name, Color Paint)[] row =
        [
            (CarKind.Taxi, "Taxi", new Color(0.98f, 0.80f, 0.10f)),
            (CarKind.Police, "Police car", new Color(0.10f, 0.14f, 0.30f)),
            (CarKind.Ambulance, "Ambulance", new Color(0.95f, 0.95f, 0.95f)),
            (CarKind.Truck, "Truck", new Color(0.85f, 0.45f, 0.12f)),
            (CarKind.Sedan, "Car", new Color(0.55f, 0.10f, 0.12f)),
            (CarKind.Hatchback, "Car", new Color(0.20f, 0.45f, 0.55f)),
        ];
        // Stops at the shorter of the two lists, so the row's order is its priority: with three
        // parking spots the taxi, police car and ambulance appear, and the truck and free cars do
        // not.
        for (int i = 0; i < row.Length && i < plan.Parking.Count; i++)
        {
            var spot = plan.Parking[i];
            var (kind, name, paint) = row[i];
            var at = spot.Position + new Vector3(0, CityPlan.KerbHeight, 0f);
            float yaw = spot.Yaw;
            // The truck still uses up its turn in the row, so the fourth parking spot stays empty.
            // First throws when the plan has no depot, so a plan with four or more spots must
            // contain one.
            if (kind == CarKind.Truck)
            {
                // The truck is loaded at the depot: it waits on the pavement by the depot's door, along the kerb.
                var depot = plan.Blocks.SelectMany(b => b.Buildings).First(b => b.Landmark == Landmark.Depot);
                at = depot.DoorPoint + depot.DoorOut * 3.4f + new Vector3(0, CityPlan.KerbHeight, 0);
                // Turns the door's outward direction a quarter turn in the ground plane. For a
                // door facing (0, 0, 1) this gives (-1, 0, 0), and the yaw becomes -90 degrees,
                // parallel to the wall.
                var along = new Vector3(-depot.DoorOut.Z, 0, depot.DoorOut.X);
                yaw = MathF.Atan2(along.X, along.Z) * MathUtil.Rad2Deg;
            }
            var car = CityCars.Create(kind, name, at, MathUtil.Euler(0, yaw, 0), paint, parked.Transform);
            car.SceneObject.AddComponent<Tarvo_EnterExitCar>();
            if (kind is CarKind.Police or CarKind.Ambulance)
            {
                var (l, r) = kind == CarKind.Police
                    ? CityCars.AddBeacons(car, CityCars.BeaconBlue, CityCars.BeaconRed)
                    : CityCars.AddBeacons(car, CityCars.BeaconBlue, CityCars.BeaconBlue);
                l.SceneObject.AddComponent<AmbulanceBlink>();
                // The offset puts the second beacon out of step with the first, so the pair does
                // not flash together.
                r.SceneObject.AddComponent<AmbulanceBlink>().periodOffset = 0.5f;
            }
            if (kind == CarKind.Truck) CityCars.AddCargo(car, new Color(0.55f, 0.40f, 0.25f));
        }
    }

    static SceneObject CoinTemplate()
    {
        var t = SceneObject.CreateTemplate("Coin");
        var coin = t.AddComponent<Coin>();
        coin.speedPingPong = 0.8f;
        // The trigger sits on the root and the flattened cylinder on a child, so the visual's
        // scale does not squash the pick-up radius.
        var trigger = t.AddComponent<Engine.Physics.SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 0.6f;
        var visual = new SceneObject("Visual", t.Transform);
        var r = visual.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(PrimitiveType.Cylinder);
        r.sharedMaterials = [new Material("Coin", new Color(1f, 0.82f, 0.2f)) { emissionColor = new Color(0.35f, 0.28f, 0.05f) }];
        visual.Transform.LocalScale = new Vector3(0.5f, 0.04f, 0.5f);
        // The coin stands on edge (rolled 90° when spawned); its own x axis is then the world vertical.
        visual.AddComponent<Common.Spin>().axis = Vector3.UnitX;
        return t;
    }

    static Texture2D CrosshairTexture()
    {
        const int n = 64;
        var tex = new Texture2D(n, n, "Crosshair");
        var white = new Color(1, 1, 1, 1);
        // One pass draws the horizontal and vertical arms together. With n = 64, pixels 0 to 25
        // and 38 to 63 are drawn, leaving a centred gap of 12.
        for (int i = 0; i < n; i++)
        {
            // Four ticks with a gap in the middle, two pixels wide.
            bool tick = i < n / 2 - 6 || i > n / 2 + 5;
            if (!tick) continue;
            // Offsets -1 and 0 give rows and columns 31 and 32, the middle pair of an even-sized
            // texture, so the cross is symmetrical.
            for (int w = -1; w <= 0; w++)
            {
                tex.SetPixel(i, n / 2 + w, white);
                tex.SetPixel(n / 2 + w, i, white);
            }
        }
        return tex;
    }
}
