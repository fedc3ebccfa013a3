using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Core;

/// <summary>The player's body switched between walking and sitting in a car.</summary>
internal static class PlayerParts
{
    /// <summary>
    /// In a car the capsule becomes a trigger, the body kinematic (it rides along) and the
    /// on-foot controls stop; on foot all three come back.
    /// </summary>
    public static void SetDriving(SceneObject player, bool driving)
    {
        var capsule = player.GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.isTrigger = driving;
        var body = player.GetComponent<Rigidbody>();
        if (body != null) body.isKinematic = driving;
        var controller = player.GetComponent<ThirdPersonPlayerController>();
        if (controller != null) controller.Enabled = !driving;
    }
}
