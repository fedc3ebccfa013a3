using System.Numerics;

namespace Kerbside.Game.Cameras;

/// <summary>
/// The city's framing of its player character for the aiming stances. The character is built
/// big-headed and stocky, so the stock aiming poses put its head across the middle of the view:
/// these sit the camera higher over the right shoulder and further back, so the head stays low on
/// the left and the crosshair and the target are clear.
/// </summary>
public static class PlayerFraming
{
    public static void ApplyTo(ThirdPersonCamera camera)
    {
        var s = camera.States;
        s.Aim = new CameraPose(new Vector3(0, 2, 0), new Vector3(1.05f, 0.15f, -2.5f), 55f);
        s.Zoom = new CameraPose(new Vector3(0, 2, 0), new Vector3(1.0f, 0.15f, -2.7f), 40f);
        s.Crouch = new CameraPose(new Vector3(0, 2, 0), new Vector3(0.95f, -0.55f, -2.0f), 60f);
        s.CrouchZoom = new CameraPose(new Vector3(0, 2, 0), new Vector3(0.95f, -0.55f, -2.4f), 40f);
        camera.States = s;
    }
}
