/*
 * Builds a walled shooting range and runs its camera, dummies and screen. ArenaScene.Build lays
 * out the floor, walls and covers, then creates the player, because the camera and the HUD both
 * take components from it. The dummies come next, each with a health bar on the shared canvas, and
 * the HUD last, once the target list is complete. From then on ArenaTarget drives each dummy every
 * step, while ArenaCamera and ArenaHud read the resulting state in the late step. The only score
 * is the Deaths count kept by each ArenaTarget.
 */
using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Kits.Locomotion;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Scenes;

/// <summary>
/// The shooter test arena: the player with a rifle, low and tall covers, and target dummies that
/// walk back and forth, take hits, die and get up again a few seconds later, each with a health
/// bar over its head.
/// </summary>
public static class ArenaScene
{
    public const string Name = "arena";
    public const string PlayerName = "Player";
    /// <summary>
    /// Distance from the middle to each wall's centre line, so the floor is 32 m on a side.
    /// </summary>
    public const float ArenaHalfSize = 16f;

    static readonly Material Ground = new("Arena Floor", new Color(0.42f, 0.45f, 0.4f));
    static readonly Material WallMat = new("Arena Wall", new Color(0.62f, 0.58f, 0.52f));
    static readonly Material LowCoverMat = new("Low Cover", new Color(0.55f, 0.42f, 0.28f));
    static readonly Material TallCoverMat = new("Tall Cover", new Color(0.5f, 0.52f, 0.58f));

    /// <summary>Where the target dummies patrol: from each point to the next one 3 m to the side.</summary>
    public static readonly Vector3[] TargetSpots = [new(-6f, 0f, 8f), new(-1f, 0f, 11f), new(4f, 0f, 7f), new(8f, 0f, 12f)];

    public static void Build(Scene scene)
    {
        _ = scene;
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>().intensity = 1.05f;

        // A 0.5 m slab centred at -0.25 has its top at y = 0, the height at which characters and
        // covers are placed.
        Block("Floor", new Vector3(0f, -0.25f, 0f), new Vector3(ArenaHalfSize * 2f, 0.5f, ArenaHalfSize * 2f), Ground);
        Block("Wall North", new Vector3(0f, 1.5f, ArenaHalfSize), new Vector3(ArenaHalfSize * 2f, 3f, 0.5f), WallMat);
        Block("Wall South", new Vector3(0f, 1.5f, -ArenaHalfSize), new Vector3(ArenaHalfSize * 2f, 3f, 0.5f), WallMat);
        Block("Wall East", new Vector3(ArenaHalfSize, 1.5f, 0f), new Vector3(0.5f, 3f, ArenaHalfSize * 2f), WallMat);
        Block("Wall West", new Vector3(-ArenaHalfSize, 1.5f, 0f), new Vector3(0.5f, 3f, ArenaHalfSize * 2f), WallMat);

        // Covers face +z: a character takes cover on their south side and fights toward the targets.
        CoverBlock("Low Cover", new Vector3(-3f, 0f, -2f), new Vector3(4f, 1.05f, 0.5f), LowCoverMat);
        // Continues the first low cover without a gap: that one spans x from -5 to -1 and this one
        // from -1 to 3.
        CoverBlock("Low Cover Continued", new Vector3(1f, 0f, -2f), new Vector3(4f, 1.05f, 0.5f), LowCoverMat);
        CoverBlock("Tall Cover", new Vector3(6f, 0f, -2f), new Vector3(2.5f, 2.6f, 0.6f), TallCoverMat);
        CoverBlock("Crate", new Vector3(-8f, 0f, 3f), new Vector3(1.5f, 1.05f, 1.5f), LowCoverMat);
        CoverBlock("Pillar", new Vector3(9f, 0f, 3f), new Vector3(1.5f, 2.8f, 1.5f), TallCoverMat);

        var player = BuildPlayer(new Vector3(0f, 0f, -7f));

        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        // Only a starting place: ArenaCamera moves the camera all the way to its own position on
        // its first late step.
        camObj.Transform.Position = player.Transform.Position + new Vector3(0.6f, 2f, -2.6f);
        camObj.AddComponent<Camera>().fieldOfView = 60f;
        camObj.AddComponent<AudioListener>();
        camObj.AddComponent<ArenaCamera>().Player = player.GetComponent<ThirdPersonPlayerController>();

        var canvasObj = new SceneObject("Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.referenceHeight = 720f;

        var targets = new List<CharacterMotor>();
        for (int i = 0; i < TargetSpots.Length; i++)
        {
            var t = BuildTarget($"Target {i + 1}", TargetSpots[i], i);
            targets.Add(t);
            var bar = HealthBar.Create(canvasObj.Transform, t.SceneObject, new Vector2(70f, 9f));
            bar.FollowTarget = true;
            // Just above the top of the 2 m capsule that Character gives each dummy.
            bar.WorldOffset = new Vector3(0f, 2.15f, 0f);
            bar.HideWhenDead = true;
        }

        var hud = canvasObj.AddComponent<ArenaHud>();
        hud.Player = player.GetComponent<CharacterMotor>();
        hud.Targets = [.. targets];
        hud.Build(canvasObj.Transform);
    }

    /// <summary>The player: a rigid capsule carrying the motor, the health, the body and a rifle in the right hand.</summary>
    public static SceneObject BuildPlayer(Vector3 position)
    {
        var o = new SceneObject(PlayerName) { Tag = "Player" };
        o.Transform.Position = position;
        // Character has to run before the rifle is made, because the body it builds supplies the
        // rig whose right hand holds the gun. The player is the one character here built with a
        // Rigidbody.
        var motor = Character(o, side: 0, new HumanoidLook(new Color(0.2f, 0.35f, 0.75f), new Color(0.22f, 0.22f, 0.28f),
            new Color(0.87f, 0.68f, 0.55f), new Color(0.1f, 0.08f, 0.07f), new Color(0.2f, 0.13f, 0.07f)), simulated: true);
        var gun = Weapons.Rifle(o.GetComponent<HumanoidRig>()!.HandR!);
        motor.Weapons = [gun];
        o.AddComponent<ThirdPersonPlayerController>().Vertical = 3f;
        o.AddComponent<DeathNotification>().Message = "You died";
        return o;
    }

    static CharacterMotor BuildTarget(string name, Vector3 position, int index)
    {
        var o = new SceneObject(name) { Tag = "Enemy" };
        o.Transform.Position = position;
        // Turns the dummy to face -z, toward the player's starting point.
        o.Transform.Rotation = MathUtil.Euler(0f, 180f, 0f);
        // Hue steps by 0.08 per dummy, giving 0.02, 0.10, 0.18 and 0.26 for the four spots.
        var shirt = Color.HSVToRGB(0.02f + 0.08f * index, 0.75f, 0.8f);
        var motor = Character(o, side: 1, new HumanoidLook(shirt, new Color(0.3f, 0.27f, 0.22f),
            new Color(0.8f, 0.62f, 0.5f), new Color(0.1f, 0.08f, 0.07f), new Color(0.1f, 0.08f, 0.06f)), simulated: false);
        var target = o.AddComponent<ArenaTarget>();
        // PatrolA is also where the dummy reappears after dying. Even indexes walk toward +x and
        // odd ones toward -x: the first goes from x = -6 to -3, the fourth from 8 to 5.
        target.PatrolA = position;
        // The second dummy stands still; the others walk 3 m to one side and back.
        target.PatrolB = index == 1 ? position : position + new Vector3(index % 2 == 0 ? 3f : -3f, 0f, 0f);
        return motor;
    }

    /// <summary>
    /// Assembles what the player and the dummies share: capsule, health, locomotion, visible body
    /// and motor. The caller sets the object's position and tag, and adds whatever drives the
    /// motor.
    /// </summary>
    static CharacterMotor Character(SceneObject o, int side, HumanoidLook look, bool simulated)
    {
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.radius = 0.35f;
        capsule.height = 2f;
        // Half the height, so the capsule's bottom sits at the object's origin and every character
        // position is a foot position.
        capsule.center = new Vector3(0f, 1f, 0f);
        if (simulated)
        {
            var body = o.AddComponent<Rigidbody>();
            body.mass = 70f;
            // Stops collisions from tipping the capsule over; turning is left to code.
            body.freezeRotation = true;
            body.friction = 0f;
        }
        o.AddComponent<CharacterHealth>();
        // The locomotion component is told not to apply movement itself, so that it does not
        // compete with the CharacterMotor added below.
        o.AddComponent<HumanoidLocomotion>().ApplyMovement = false;
        HumanoidBody.Build(o, look);
        var motor = o.AddComponent<CharacterMotor>();
        motor.Side = side;
        motor.StandingHeight = 2f;
        return motor;
    }

    static MeshRenderer Part(Transform parent, string name, PrimitiveType type, Material mat, Vector3 localPosition, Vector3 localScale)
    {
        var r = Primitives.Create(type, name, mat, parent);
        r.Transform.LocalPosition = localPosition;
        r.Transform.LocalScale = localScale;
        return r;
    }

    /// <summary>
    /// Makes a solid box from a cube. The size goes into the object's scale and no collider size is
    /// set, so a child added to a block would be stretched along with it.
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

    static Cover CoverBlock(string name, Vector3 foot, Vector3 size, Material mat)
    {
        // Callers give the point on the ground, while Block wants the centre: a 1.05 m cover at y
        // = 0 is centred at 0.525.
        var o = Block(name, foot + new Vector3(0f, size.Y * 0.5f, 0f), size, mat);
        return o.AddComponent<Cover>();
    }
}

/// <summary>The arena's over-the-shoulder camera: follows the player's view angles, closer while aiming, kept in front of walls.</summary>
public sealed class ArenaCamera : Component
{
    public ThirdPersonPlayerController? Player;
    /// <summary>
    /// The offsets are measured from the pivot in view space: x to the right, y up, negative z
    /// behind. OnLateStep turns them by the view angles.
    /// </summary>
    public Vector3 DefaultOffset = new(0.6f, 0.2f, -2.8f);
    public Vector3 AimOffset = new(0.85f, 0.1f, -2.4f);
    public Vector3 ZoomOffset = new(0.95f, 0.05f, -1.5f);
    public Vector3 DeadOffset = new(0f, 1.2f, -3.2f);
    public float PivotHeight = 1.7f;
    public float CrouchPivotHeight = 1.2f;

    /// <summary>
    /// The eased offset and pivot height carry over between frames, so a change of stance glides
    /// instead of jumping.
    /// </summary>
    [NoCopy] Vector3 _offset;
    [NoCopy] float _pivotHeight;
    /// <summary>
    /// False until the first placement, which then takes the full step rather than easing in from
    /// zero.
    /// </summary>
    [NoCopy] bool _placed;
    /// <summary>
    /// Reused every frame to avoid allocating. At most 16 hits are looked at per ray.
    /// </summary>
    [NoCopy] readonly RaycastHit[] _hits = new RaycastHit[16];

    protected override void OnLateStep()
    {
        var m = Player?.Motor;
        var cam = GetComponent<Camera>();
        if (Player == null || m == null || cam == null) return;
        Vector3 offset;
        float pivot = m.IsCrouching ? CrouchPivotHeight : PivotHeight, fov = 60f;
        // The order sets the priority: death overrides zooming, and zooming overrides plain aiming
        // or being in cover. The dead view also lowers the pivot to 0.6, whether or not the player
        // was crouching.
        if (!m.IsAlive) { offset = DeadOffset; pivot = 0.6f; }
        else if (m.IsZooming) { offset = ZoomOffset; fov = 45f; }
        else if (m.WantsToAim || m.IsInCover) { offset = AimOffset; fov = 55f; }
        else offset = DefaultOffset;
        // Moves the camera to the other shoulder by mirroring x, for instance 0.85 to -0.85. It is
        // applied to the target offset, so the swap is eased too.
        if (m.IsInCover && m.CoverState.IsStandingLeft) offset.X = -offset.X;

        // Share of the remaining gap closed this frame: about 0.1 at 60 frames per second. The
        // clamp keeps a frame longer than a sixth of a second from overshooting.
        float s = _placed ? MathUtil.Clamp01(6f * Time.Delta) : 1f;
        _placed = true;
        _offset += (offset - _offset) * s;
        _pivotHeight += (pivot - _pivotHeight) * s;
        cam.fieldOfView += (fov - cam.fieldOfView) * s;

        // The rotation is not eased, so the view answers the mouse at once while only the offset,
        // height and zoom lag behind.
        var rot = MathUtil.Euler(Player.Vertical, Player.Horizontal, 0f);
        var basePos = m.Position + Vector3.UnitY * _pivotHeight;
        var wanted = basePos + Vector3.Transform(_offset, rot);
        Transform.Position = KeepInFront(basePos, wanted, m.Transform);
        Transform.Rotation = rot;
    }

    /// <summary>
    /// Returns the wanted camera point, pulled in along the line from the pivot if something solid
    /// lies between them.
    /// </summary>
    Vector3 KeepInFront(Vector3 from, Vector3 to, Transform player)
    {
        var d = to - from;
        float len = d.Length();
        // Too short to give a direction; dividing by the length below would produce invalid
        // numbers.
        if (len < 1e-4f) return to;
        d /= len;
        // The ray runs 0.2 past the wanted point so that a wall just behind the camera is noticed
        // and the same gap is kept from it.
        int n = Physics.RaycastNonAlloc(from, d, _hits, len + 0.2f, new QueryFilter(Layers.DefaultQueryMask, includeTriggers: false));
        float best = len;
        for (int i = 0; i < n; i++)
        {
            var h = _hits[i];
            // The pivot is normally inside the player's own capsule, so hits on the player are
            // skipped; otherwise they could pull the camera into the body.
            if (h.collider == null || h.collider.Transform.IsChildOf(player)) continue;
            // Takes the nearest over all hits, so their order does not matter. A wall 1.5 m away
            // puts the camera at 1.3 m, and one closer than 0.3 m puts it at 0.1 m, never behind
            // the pivot.
            best = MathF.Min(best, MathF.Max(0.1f, h.distance - 0.2f));
        }
        return from + d * best;
    }
}

/// <summary>A target dummy: walks between two points and, once shot dead, stands up again after a while.</summary>
public sealed class ArenaTarget : Component
{
    public Vector3 PatrolA, PatrolB;
    /// <summary>Movement magnitude (0.5 walks).</summary>
    public float Pace = 0.25f;
    public float PauseSeconds = 2f;
    public float RespawnSeconds = 5f;
    /// <summary>How many times this target was shot dead.</summary>
    public int Deaths;

    /// <summary>
    /// _wasAlive holds the state of the previous step, so a death is counted once and not on every
    /// step spent lying down.
    /// </summary>
    [NoCopy] bool _towardB = true, _wasAlive = true;
    /// <summary>
    /// _pause is the waiting time left at a patrol end; _deadFor is the time since death.
    /// </summary>
    [NoCopy] float _pause, _deadFor;

    protected override void OnStarted()
    {
        var m = GetComponent<CharacterMotor>();
        if (m != null) m.AutoTakeCover = false;
    }

    protected override void OnStep()
    {
        var m = GetComponent<CharacterMotor>();
        var health = GetComponent<CharacterHealth>();
        if (m == null || health == null) return;
        if (!m.IsAlive)
        {
            if (_wasAlive) { Deaths++; _deadFor = 0f; }
            _wasAlive = false;
            _deadFor += Time.Delta;
            if (_deadFor < RespawnSeconds) return;
            // Health and position are restored before Revive, so the dummy gets up with full
            // health at PatrolA. Heading for PatrolB again follows from that.
            health.Health = health.MaxHealth;
            Transform.Position = PatrolA;
            m.Revive();
            _towardB = true;
            return;
        }
        _wasAlive = true;
        // Returning here sends no movement input, so the dummy stands until the pause runs out.
        if (_pause > 0f) { _pause -= Time.Delta; return; }
        var dest = _towardB ? PatrolB : PatrolA;
        var d = dest - Transform.Position;
        // Height is ignored, since a vertical difference could otherwise keep the dummy from ever
        // arriving.
        d.Y = 0f;
        // A dummy whose two points are the same is within this distance from the start, so it only
        // pauses and swaps direction in place.
        if (d.Length() < 0.15f)
        {
            _towardB = !_towardB;
            _pause = PauseSeconds;
            return;
        }
        m.InputMovement(d, Pace);
    }
}

/// <summary>The arena's screen: help, ammunition, targets down and a centre crosshair.</summary>
public sealed class ArenaHud : Component
{
    public CharacterMotor? Player;
    public CharacterMotor[] Targets = [];

    /// <summary>
    /// Null until Build has run; OnLateStep checks for that, so the component may exist before its
    /// texts do.
    /// </summary>
    [NoCopy] UIText? _ammo, _score;

    /// <summary>
    /// Creates the texts and the crosshair under the given canvas. Call it once: a second call
    /// would add another set and leave the old texts without updates.
    /// </summary>
    public void Build(Transform canvas)
    {
        var help = UIBuild.Text(canvas, "Help", new Vector2(0f, 1f), new Vector2(16f, -12f), new Vector2(520f, 120f), "", 17f, TextAnchor.UpperLeft, shadow: true);
        help.text = "WASD move, Shift run, mouse look\nLeft button fire, right button aim\nC crouch, Q take or leave cover, R reload, Space jump";
        _score = UIBuild.Text(canvas, "Score", new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(300f, 30f), "", 22f, TextAnchor.UpperCenter, shadow: true);
        _ammo = UIBuild.Text(canvas, "Ammo", new Vector2(1f, 0f), new Vector2(-16f, 14f), new Vector2(260f, 34f), "", 26f, TextAnchor.LowerRight, shadow: true);

        var cross = UIBuild.Image(canvas, "Crosshair", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(6f, 6f), new Color(1f, 1f, 1f, 0.85f), UIShape.Circle);
        // Keeps the crosshair from catching pointer hits meant for what lies beneath it.
        cross.raycastTarget = false;
    }

    protected override void OnLateStep()
    {
        // Summed afresh each frame from the dummies' own counts. Destroyed targets are skipped, so
        // their deaths leave the total.
        int down = 0;
        foreach (var t in Targets)
            if (t != null && t.Exists) down += t.GetComponent<ArenaTarget>()?.Deaths ?? 0;
        // A range without dummies (the firefight yard) has no score to show.
        if (_score != null) _score.text = Targets.Length == 0 ? "" : "Targets down: " + down.ToString(CultureInfo.InvariantCulture);
        var gun = Player?.Gun;
        if (_ammo != null)
            _ammo.text = gun == null ? "" : gun.IsReloading ? "Reloading..."
                : gun.LoadedBullets.ToString(CultureInfo.InvariantCulture) + " / " + gun.ClipSize.ToString(CultureInfo.InvariantCulture);
    }
}
