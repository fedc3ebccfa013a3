using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.UI;
using Kerbside.Game.Cameras;
using Kerbside.Game.Kits.Shooter;
using RenderCamera = Kerbside.Engine.Rendering.Camera;

namespace Kerbside.Game.Tests.Cameras;

/// <summary>A tiny shooter scene: the player's motor, the camera rig, enemies, walls, the target cross.</summary>
sealed class CameraRig
{
    public readonly CharacterMotor Player;
    public readonly ThirdPersonCamera Tpc;
    public readonly RenderCamera Cam;
    public readonly Transform GunPosition;
    public readonly EnemyDisplayManager Edm;
    public readonly UIRect Cross;

    /// <summary>
    /// With <paramref name="driven"/> the camera runs its own frame step; otherwise it is switched
    /// off and placed by hand at <paramref name="camPos"/> looking along +z, for direct calls.
    /// </summary>
    public CameraRig(Vector3 playerPos, bool driven, Vector3 camPos = default)
    {
        Player = Motor("Player", playerPos, "Player");
        var o = new SceneObject("Main Camera") { Tag = RenderCamera.MainCameraTag };
        o.Transform.Position = camPos;
        Cam = o.AddComponent<RenderCamera>();
        Tpc = o.AddComponent<ThirdPersonCamera>();
        Tpc.Target = Player;
        Tpc.initTime = 0f;
        Tpc.Enabled = driven;
        GunPosition = new SceneObject("Gun Position", o.Transform).Transform;
        Tpc.GunPosition = GunPosition;

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        Edm = canvas.AddComponent<EnemyDisplayManager>();
        var cross = new SceneObject("Target Cross", canvas.Transform);
        Cross = cross.AddComponent<UIRect>();
        cross.SetActive(false);
        Edm.targetCross = Cross;
        Edm.TPC = Tpc;
        Tpc.EDM = Edm;
    }

    public static CharacterMotor Motor(string name, Vector3 pos, string tag)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = pos;
        return o.AddComponent<CharacterMotor>();
    }

    /// <summary>A character with a 2 m box the line-of-fire ray can hit.</summary>
    public static CharacterMotor Character(string name, Vector3 pos, string tag = "Enemy")
    {
        var m = Motor(name, pos, tag);
        var box = m.SceneObject.AddComponent<BoxCollider>();
        box.size = new Vector3(0.6f, 2f, 0.6f);
        box.center = new Vector3(0f, 1f, 0f);
        return m;
    }

    public static SceneObject Box(string name, Vector3 pos, Vector3 size, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return o;
    }

    /// <summary>Gives the motor a gun in slot 1 and selects it; the switch takes 0.3 s of frames.</summary>
    public static Gun Arm(CharacterMotor m)
    {
        var g = new SceneObject("Gun", m.Transform);
        g.Transform.LocalPosition = new Vector3(0.3f, 1.4f, 0.3f);
        var gun = g.AddComponent<Gun>();
        m.Weapons = [gun];
        m.InputWeapon(1);
        return gun;
    }

    /// <summary>Puts the hand-placed camera at <paramref name="pos"/>, looking along +z.</summary>
    public void Place(Vector3 pos)
    {
        Tpc.Transform.Position = pos;
        Tpc.Transform.Rotation = Quaternion.Identity;
    }

    /// <summary>Direction at <paramref name="degrees"/> to the right of +z.</summary>
    public static Vector3 Heading(float degrees, float distance) =>
        new(MathF.Sin(degrees * MathUtil.Deg2Rad) * distance, 0f, MathF.Cos(degrees * MathUtil.Deg2Rad) * distance);
}
