/*
 * Builds the player's whole object tree in one call. The root carries the physics body, health and
 * motor; a child holds one hidden model per look, each with its own rifle, and the car probe. The
 * look table's index ties everything together: model i, rifle i and the stored choice all refer to
 * the same entry. Build returns handles to the tree, which the city scene connects to its cameras,
 * markers and mini-map.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Locomotion;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Scenes.City;

/// <summary>
/// The player: a simulated capsule with the motor and controls on the root; the visible models
/// under "Mesh" (hidden while driving, which also turns the car probe off); the car probe under it.
/// </summary>
public static class CityPlayer
{
    public const string Name = "Player";

    /// <summary>
    /// The position in this table is the number kept in the preferences, so reordering entries
    /// changes which look a stored choice selects.
    /// </summary>
    internal static readonly HumanoidLook[] Models =
    [
        new(new Color(0.20f, 0.35f, 0.75f), new Color(0.22f, 0.22f, 0.28f), new Color(0.87f, 0.68f, 0.55f), new Color(0.10f, 0.08f, 0.07f), new Color(0.20f, 0.13f, 0.07f)),
        new(new Color(0.75f, 0.22f, 0.20f), new Color(0.18f, 0.20f, 0.30f), new Color(0.55f, 0.38f, 0.27f), new Color(0.30f, 0.22f, 0.15f), new Color(0.05f, 0.04f, 0.04f)),
        new(new Color(0.25f, 0.55f, 0.30f), new Color(0.35f, 0.30f, 0.24f), new Color(0.95f, 0.80f, 0.68f), new Color(0.85f, 0.85f, 0.85f), new Color(0.85f, 0.70f, 0.35f)),
        new(new Color(0.30f, 0.30f, 0.32f), new Color(0.12f, 0.12f, 0.14f), new Color(0.36f, 0.25f, 0.18f), new Color(0.08f, 0.08f, 0.08f), new Color(0.60f, 0.60f, 0.62f)),
    ];

    /// <summary>
    /// Its length is passed to the ownership step in Build, and each colour becomes one material
    /// there, in this order.
    /// </summary>
    internal static readonly Color[] Outfits =
    [
        new(0.20f, 0.35f, 0.75f), new(0.80f, 0.20f, 0.18f), new(0.15f, 0.55f, 0.30f), new(0.95f, 0.75f, 0.15f), new(0.45f, 0.25f, 0.60f), new(0.12f, 0.12f, 0.14f),
    ];

    public sealed record Parts(SceneObject Root, CharacterMotor Motor, SceneObject Mesh, Transform GunPosition);

    public static Parts Build(Vector3 position, float yaw, SceneObject mainCamera)
    {
        // Has to precede the read of the stored model index further down, which picks the motor's
        // rifle.
        PlayerLook.EnsureOwned(Runtime.Require().Prefs, Models.Length, Outfits.Length, Menus.ShopScreen.Price);
        var o = new SceneObject(Name) { Tag = "Player" };
        o.Transform.Position = position;
        o.Transform.Rotation = MathUtil.Euler(0, yaw, 0);

        // Height 2 with its centre at 1 spans y from 0 to 2, so the root's position is at the
        // feet. The motor's StandingHeight repeats that 2; change them together.
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.radius = 0.35f;
        capsule.height = 2f;
        capsule.center = new Vector3(0f, 1f, 0f);
        var body = o.AddComponent<Rigidbody>();
        body.mass = 70f;
        body.freezeRotation = true;
        body.friction = 0f;
        o.AddComponent<CharacterHealth>();
        o.AddComponent<HumanoidLocomotion>().ApplyMovement = false;

        var mesh = new SceneObject("Mesh", o.Transform);
        // One material per outfit colour, in a single array that all the models' skins share.
        var outfitMats = Array.ConvertAll(Outfits, c => (Material?)new Material("Outfit", c));
        var models = new SceneObject?[Models.Length];
        var guns = new Gun[Models.Length];
        // Each rifle hangs from its model's right hand, so it hides and shows with that model.
        for (int i = 0; i < Models.Length; i++)
        {
            // Built hidden: the skin must have its colours before it first shows, and the spawn shows one model.
            var m = new SceneObject($"Model {i}", mesh.Transform);
            m.SetActive(false);
            var rig = HumanoidBody.Build(m, Models[i]);
            m.AddComponent<SimplePlayerSkin>().mat = outfitMats;
            guns[i] = Weapons.Rifle(rig.HandR!);
            models[i] = m;
        }
        mesh.AddComponent<SimplePlayerSpawn>().playersType = models;

        var motor = o.AddComponent<CharacterMotor>();
        motor.Side = 0;
        motor.StandingHeight = 2f;
        // The model shown is chosen before the first frame; the motor fires that model's rifle.
        motor.Weapons = [guns[PlayerLook.StoredIndex(PlayerLook.PlayerTypeKey, Models.Length)]];
        o.AddComponent<ThirdPersonPlayerController>().DriveTargets = false;
        o.AddComponent<ResetOnDeath>();

        var probe = new SceneObject("Car probe", mesh.Transform);
        probe.Transform.LocalPosition = new Vector3(0f, 0f, 0.1f);
        var p = probe.AddComponent<Tarvo_EnterExitPlayer>();
        p.playerType = PlayerType.TPS;
        p.rootOfPlayer = o;
        p.meshOfPlayer = mesh;
        p.TPSCamera = mainCamera;

        // Parented to the root, not to the mesh, so it turns with the player but stays active when
        // the mesh is hidden.
        var gunPos = new SceneObject("GunPosition", o.Transform);
        gunPos.Transform.LocalPosition = new Vector3(0.25f, 1.5f, 0.35f);
        return new Parts(o, motor, mesh, gunPos.Transform);
    }
}
