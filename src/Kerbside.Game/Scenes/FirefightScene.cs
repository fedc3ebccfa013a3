/*
 * Builds a walled yard with two squads and runs the fight in it. Build lays the floor, walls and
 * covers while recording walkable ground and obstacles in one builder, activates the navigation
 * mesh, then places the fighters and, if asked, a player with camera and HUD. It ends by adding a
 * FirefightReferee, which waits, collects the AI fighters from the character registry, alerts one
 * on each side and later removes the dead. The side numbers given to the fighters here are the
 * ones the referee compares.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Navigation;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.CombatAI;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Scenes;

/// <summary>
/// A walled yard where two squads of combat AIs fight from low and tall covers: the blue squad
/// on the player's side, the red one against it. Everybody stands guard until the referee
/// starts the fight a few seconds in (or the player shoots someone).
/// </summary>
public static class FirefightScene
{
    public const string Name = "firefight";
    public const float HalfSize = 18f;
    public const int PlayerSide = 0, RedSide = 1;
    /// <summary>Enough to last a few bursts, so the fight can be watched.</summary>
    public const float FighterHealth = 300f;

    static readonly Material Ground = new("Yard Floor", new Color(0.4f, 0.42f, 0.38f));
    static readonly Material WallMat = new("Yard Wall", new Color(0.6f, 0.56f, 0.5f));
    static readonly Material LowMat = new("Low Cover", new Color(0.55f, 0.42f, 0.28f));
    static readonly Material TallMat = new("Tall Cover", new Color(0.5f, 0.52f, 0.58f));
    static readonly Color Blue = new(0.2f, 0.4f, 0.85f), Red = new(0.8f, 0.18f, 0.12f);

    public static void Build(Scene scene) => Build(scene, perSide: 3, withPlayer: true, withHud: true);

    /// <summary>The yard with <paramref name="perSide"/> AIs a side (at most 6); the player stands in the south cover.</summary>
    public static void Build(Scene scene, int perSide, bool withPlayer, bool withHud)
    {
        _ = scene;
        // Out-of-range counts are clamped rather than rejected; zero gives a yard with no AI
        // fighters.
        perSide = Math.Clamp(perSide, 0, 6);
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>().intensity = 1.05f;

        var nav = new NavMeshBuilder();
        // The walkable square lies at height 0, level with the floor's top: the floor block is 0.5
        // thick and centred at -0.25. Keep the two together if either moves.
        nav.AddPolygon([new(-HalfSize, -HalfSize), new(-HalfSize, HalfSize), new(HalfSize, HalfSize), new(HalfSize, -HalfSize)], 0f);
        Block("Floor", new Vector3(0f, -0.25f, 0f), new Vector3(HalfSize * 2f, 0.5f, HalfSize * 2f), Ground);
        Block("Wall North", new Vector3(0f, 1.5f, HalfSize), new Vector3(HalfSize * 2f, 3f, 0.5f), WallMat);
        Block("Wall South", new Vector3(0f, 1.5f, -HalfSize), new Vector3(HalfSize * 2f, 3f, 0.5f), WallMat);
        Block("Wall East", new Vector3(HalfSize, 1.5f, 0f), new Vector3(0.5f, 3f, HalfSize * 2f), WallMat);
        Block("Wall West", new Vector3(-HalfSize, 1.5f, 0f), new Vector3(0.5f, 3f, HalfSize * 2f), WallMat);

        // South covers face north (+z) for the blue squad, north ones face south for the red squad;
        // the middle row works for both.
        var low = new Vector3(3f, 1.05f, 0.5f);
        // Sizes are width, height and depth before the yaw is applied.
        var tall = new Vector3(2.2f, 2.6f, 0.6f);
        CoverBlock(nav, "Player Cover", new Vector3(0f, 0f, -12f), low, 0f, LowMat);
        CoverBlock(nav, "South Low West", new Vector3(-8f, 0f, -10f), low, 0f, LowMat);
        CoverBlock(nav, "South Tall East", new Vector3(8f, 0f, -10f), tall, 0f, TallMat);
        CoverBlock(nav, "South Low East", new Vector3(13f, 0f, -7f), low, 0f, LowMat);
        CoverBlock(nav, "South Tall West", new Vector3(-13f, 0f, -6f), tall, 0f, TallMat);
        CoverBlock(nav, "North Low", new Vector3(0f, 0f, 12f), low, 180f, LowMat);
        CoverBlock(nav, "North Low West", new Vector3(-8f, 0f, 10f), low, 180f, LowMat);
        CoverBlock(nav, "North Tall East", new Vector3(8f, 0f, 10f), tall, 180f, TallMat);
        CoverBlock(nav, "North Low East", new Vector3(13f, 0f, 6f), low, 180f, LowMat);
        CoverBlock(nav, "North Tall West", new Vector3(-13f, 0f, 7f), tall, 180f, TallMat);
        CoverBlock(nav, "Middle Low South", new Vector3(-4f, 0f, -1.5f), low, 0f, LowMat);
        CoverBlock(nav, "Middle Low North", new Vector3(4f, 0f, 1.5f), low, 180f, LowMat);
        // The mesh is built after the last CoverBlock so that it includes every footprint, and
        // made active before any fighter is created.
        NavMesh.Active = nav.Build();

        for (int i = 0; i < perSide; i++)
        {
            // Each fighter gets the middle of an equal slice of the 20 m between x -10 and 10.
            // Three a side stand at about -6.67, 0 and 6.67; a single one stands at 0.
            float x = -10f + 20f * (i + 0.5f) / MathF.Max(1, perSide);
            AICharacter.Build($"Blue {i + 1}", new Vector3(x, 0f, -15.5f), 0f, PlayerSide, AICharacter.Team(Blue), FighterHealth);
            // The negated x and z mirror the red squad through the yard's centre, so Blue 1 and
            // Red 1 start diagonally opposite.
            AICharacter.Build($"Red {i + 1}", new Vector3(-x, 0f, 15.5f), 180f, RedSide, AICharacter.Team(Red), FighterHealth);
        }

        SceneObject? player = null;
        if (withPlayer)
        {
            // The player cover is centred at z -12 and its navigation footprint ends at -12.55, so
            // z -12.9 is just behind it on walkable ground.
            player = ArenaScene.BuildPlayer(new Vector3(0f, 0f, -12.9f));
            var health = player.GetComponent<CharacterHealth>()!;
            // Over three times a fighter's health, so the player outlasts them under the same
            // fire.
            health.MaxHealth = health.Health = 1000f;
            var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            camObj.Transform.Position = player.Transform.Position + new Vector3(0.6f, 2f, -2.6f);
            camObj.AddComponent<Camera>().fieldOfView = 60f;
            camObj.AddComponent<AudioListener>();
            var controller = player.GetComponent<ThirdPersonPlayerController>()!;
            controller.Vertical = 1f;
            camObj.AddComponent<ArenaCamera>().Player = controller;
        }
        // The HUD reads the player's motor, so withHud has no effect when there is no player.
        if (player != null && withHud)
        {
            var canvasObj = new SceneObject("Canvas");
            canvasObj.AddComponent<Canvas>().referenceHeight = 720f;
            var hud = canvasObj.AddComponent<ArenaHud>();
            hud.Player = player.GetComponent<CharacterMotor>();
            hud.Build(canvasObj.Transform);
        }
        new SceneObject("Referee").AddComponent<FirefightReferee>();
    }

    /// <summary>
    /// Takes the block's middle, not its foot: a 3 m wall needs y 1.5 to stand on the ground.
    /// CoverBlock uses the returned object to turn it and add the cover behaviour.
    /// </summary>
    static SceneObject Block(string name, Vector3 center, Vector3 size, Material mat)
    {
        var r = Primitives.Create(PrimitiveType.Cube, name, mat);
        var o = r.SceneObject;
        o.Transform.Position = center;
        o.Transform.LocalScale = size;
        o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>
    /// Stands a cover on the point foot by raising its centre half its height, then cuts its
    /// footprint out of the walkable area. The footprint ignores yaw, so only 0 and 180 degrees
    /// match it; a quarter turn would need hx and hz swapped.
    /// </summary>
    static void CoverBlock(NavMeshBuilder nav, string name, Vector3 foot, Vector3 size, float yaw, Material mat)
    {
        var o = Block(name, foot + new Vector3(0f, size.Y * 0.5f, 0f), size, mat);
        o.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        o.AddComponent<Cover>();
        // Covers face ±z, so their footprints are axis-aligned.
        float hx = size.X * 0.5f + 0.3f, hz = size.Z * 0.5f + 0.3f;
        // The footprint is 0.3 m larger than the block on each side, keeping paths off its faces.
        // A low cover of 3 by 0.5 m blocks 3.6 by 1.1 m.
        nav.AddObstacle([new(foot.X - hx, foot.Z - hz), new(foot.X - hx, foot.Z + hz), new(foot.X + hx, foot.Z + hz), new(foot.X + hx, foot.Z - hz)], 0f);
    }
}

/// <summary>
/// Starts the yard's fight: after <see cref="StartAfter"/> seconds the first fighter of each squad
/// is alerted, as by a shot. Fallen fighters are cleared away after <see cref="ClearAfter"/>
/// seconds, so whoever fought them picks the next enemy.
/// </summary>
public sealed class FirefightReferee : Component
{
    public float StartAfter = 4f;
    public float ClearAfter = 2f;

    [NoCopy] float _time;
    [NoCopy] bool _started;
    /// <summary>
    /// Runs parallel to _deadFor: the same index means the same fighter. Both stay empty until
    /// Start fills them, so the clearing loop does nothing before then.
    /// </summary>
    [NoCopy] CharacterMotor[] _fighters = [];
    [NoCopy] float[] _deadFor = [];

    protected override void OnStep()
    {
        _time += Time.Delta;
        if (!_started && _time >= StartAfter) Start();
        for (int i = 0; i < _fighters.Length; i++)
        {
            var m = _fighters[i];
            // Existence is tested before IsAlive, so a fighter already destroyed is passed over
            // while its slot remains and the indexes stay aligned.
            if (m == null || !m.Exists || m.IsAlive) continue;
            // Only time spent dead is added up, separately for each fighter, so two who fall a
            // second apart are also cleared about a second apart.
            _deadFor[i] += Time.Delta;
            if (_deadFor[i] >= ClearAfter) SceneObject.Destroy(m.SceneObject);
        }
    }

    void Start()
    {
        // Set before the registry lookup, so this runs at most once even if no registry is found.
        _started = true;
        var registry = CharacterRegistry.Of(SceneObject);
        if (registry == null) return;
        var fighters = new List<CharacterMotor>();
        bool blue = false, red = false;
        var entries = registry.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            // Entries lacking an AIController or a motor are skipped, so they are neither alerted
            // nor cleared away by the referee.
            if (entries[i].AI is not AIController ai || entries[i].Motor is not { } motor) continue;
            fighters.Add(motor);
            var side = entries[i].Side;
            // The flags limit the alert to the first AI entry of each side in registry order. The
            // hit carries null because nobody really fired.
            if (side == FirefightScene.PlayerSide && !blue) { blue = true; ai.OnHit(null); }
            else if (side == FirefightScene.RedSide && !red) { red = true; ai.OnHit(null); }
        }
        // A snapshot taken at the start of the fight: characters registered afterwards are not
        // tracked. The timers are sized from it and begin at zero.
        _fighters = [.. fighters];
        _deadFor = new float[_fighters.Length];
    }
}
