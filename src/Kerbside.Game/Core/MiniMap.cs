using Kerbside.Engine;

namespace Kerbside.Game.Core;

/// <summary>
/// The heading-up mini-map: its top-down camera and the player indicator follow and turn with
/// <see cref="mainCharacter"/> (the player on foot or the car the player drives).
/// </summary>
public sealed class MiniMap : Component
{
    public const float IndicatorHeight = 300f;
    public const float CameraHeight = 600f;

    public Transform? playerIndicatorTransform;
    public Transform? playerTransform;
    public Transform? miniMapCamera;
    /// <summary>What the map follows; switched by getting into and out of cars.</summary>
    public Transform? mainCharacter;

    protected override void OnStarted() => mainCharacter = playerTransform;

    protected override void OnStep()
    {
        var followed = mainCharacter;
        if (followed == null || !followed.SceneObject.Exists) return;
        var p = followed.Position;
        var heading = MathUtil.Euler(90f, followed.EulerAngles.Y, 0f);
        if (playerIndicatorTransform != null)
            playerIndicatorTransform.SetPositionAndRotation(new(p.X, IndicatorHeight, p.Z), heading);
        if (miniMapCamera != null)
            miniMapCamera.SetPositionAndRotation(new(p.X, CameraHeight, p.Z), heading);
    }
}
