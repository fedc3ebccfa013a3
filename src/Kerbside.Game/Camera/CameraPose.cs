/*
 * Holds the camera framings as plain values: a pose is an orbit point, an offset from it, an extra
 * rotation and a field of view. CameraStance.ChoosePose reduces the character's state to a
 * CameraPoseKind, and CameraPoseSet.Get turns that kind into the pose stored in the field of the
 * same name. The enum, the set's fields and the switch in Get must therefore be kept in step.
 */
using System.Numerics;

namespace Kerbside.Game.Cameras;

/// <summary>One framing of the third-person camera.</summary>
public record struct CameraPose
{
    /// <summary>Orbit point relative to the character's pivot; turned by the character's pivot rotation.</summary>
    public Vector3 Pivot;
    /// <summary>Camera position relative to the orbit point in the orbit frame (negative z is behind).</summary>
    public Vector3 Offset;
    /// <summary>Extra Euler rotation (degrees) applied to the look direction.</summary>
    public Vector3 Orientation;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FOV;

    public CameraPose(Vector3 pivot, Vector3 offset, Vector3 orientation, float fov)
    {
        Pivot = pivot;
        Offset = offset;
        Orientation = orientation;
        FOV = fov;
    }

    /// <summary>
    /// Zero orientation leaves the look direction unturned; all the default framings below use this
    /// form.
    /// </summary>
    public CameraPose(Vector3 pivot, Vector3 offset, float fov) : this(pivot, offset, Vector3.Zero, fov) { }
}

/// <summary>The stances the camera frames differently; each names one entry of <see cref="CameraPoseSet"/>.</summary>
public enum CameraPoseKind
{
    /// <summary>
    /// As the first member this is the enum's zero value, so an unassigned kind means the ordinary
    /// framing.
    /// </summary>
    Default,
    Aim,
    Crouch,
    LowCover,
    TallCoverLeft,
    TallCoverRight,
    TallCoverBack,
    LeftCorner,
    /// <summary>
    /// ChoosePose also picks this for a peek to either side when the character is out of cover or
    /// not standing left.
    /// </summary>
    RightCorner,
    Climb,
    Dead,
    /// <summary>
    /// ChoosePose returns this kind and those below it only while the character is zooming.
    /// </summary>
    Zoom,
    CrouchZoom,
    /// <summary>
    /// Also serves a tall cover when zooming without corner aiming or aiming back.
    /// </summary>
    LowCoverZoom,
    LowCoverBackZoom,
    LeftLowCornerZoom,
    RightLowCornerZoom,
    LeftTallCornerZoom,
    RightTallCornerZoom,
}

/// <summary>The framing for every stance. <c>new CameraPoseSet()</c> gives the defaults; scenes may change any entry.</summary>
public record struct CameraPoseSet
{
    /// <summary>
    /// With an unrotated character at the origin, the orbit point is (0, 2, 0) and the camera sits
    /// at (0.64, 2.1, -2.5).
    /// </summary>
    public CameraPose Default = new(new(0, 2, 0), new(0.64f, 0.1f, -2.5f), 60f);
    public CameraPose Aim = new(new(0, 2, 0), new(0.86f, -0.23f, -1.7f), 60f);
    public CameraPose Crouch = new(new(0, 2, 0), new(0.75f, -0.8f, -1f), 60f);
    public CameraPose LowCover = new(new(0, 2, 0), new(0.5f, -0.3f, -1.5f), 60f);
    public CameraPose TallCoverLeft = new(new(0, 2, 0), new(-0.5f, -0.3f, -1.5f), 60f);
    public CameraPose TallCoverRight = new(new(0, 2, 0), new(0.5f, -0.3f, -1.5f), 60f);
    public CameraPose TallCoverBack = new(new(0, 1.6f, 0), new(0.65f, -0.3f, -1.5f), 60f);
    public CameraPose LeftCorner = new(new(0, 2, 0), new(-1.5f, -0.44f, -2.4f), 60f);
    public CameraPose RightCorner = new(new(0, 2, 0), new(1.5f, -0.44f, -2.4f), 60f);
    public CameraPose Climb = new(new(0, 2, 0), new(0.6f, -0.75f, -1.75f), 60f);
    public CameraPose Dead = new(new(0, 0, 0), new(0, 1, -2.5f), 60f);
    /// <summary>
    /// Narrowing the view from 60 to 40 degrees enlarges the picture about 1.6 times at equal
    /// distance (tan 30° / tan 20°).
    /// </summary>
    public CameraPose Zoom = new(new(0, 2, 0), new(0.5f, -0.25f, -1f), 40f);
    public CameraPose CrouchZoom = new(new(0, 2, 0), new(0.5f, -0.78f, -1f), 40f);
    public CameraPose LowCoverZoom = new(new(0, 2.2f, 0), new(0.4f, -0.4f, -0.6f), 40f);
    public CameraPose LowCoverBackZoom = new(new(0, 2, 0), new(0.5f, -0.8f, -0.6f), 40f);
    public CameraPose LeftLowCornerZoom = new(new(0, 2, 0), new(-0.45f, -1f, -0.8f), 40f);
    public CameraPose RightLowCornerZoom = new(new(0, 2, 0), new(0.6f, -1f, -0.6f), 40f);
    public CameraPose LeftTallCornerZoom = new(new(0, 2, 0), new(-0.45f, -0.4f, -0.88f), 40f);
    public CameraPose RightTallCornerZoom = new(new(0, 2, 0), new(0.6f, -0.4f, -0.6f), 40f);

    /// <summary>
    /// C# demands an explicit constructor for the field initialisers above. They don't run for
    /// default(CameraPoseSet), whose poses are all zero, field of view included.
    /// </summary>
    public CameraPoseSet() { }

    /// <summary>
    /// Returns a copy, so changing the result leaves the set as it was. A kind without its own arm
    /// silently gets the Default framing.
    /// </summary>
    public readonly CameraPose Get(CameraPoseKind kind) => kind switch
    {
        CameraPoseKind.Aim => Aim,
        CameraPoseKind.Crouch => Crouch,
        CameraPoseKind.LowCover => LowCover,
        CameraPoseKind.TallCoverLeft => TallCoverLeft,
        CameraPoseKind.TallCoverRight => TallCoverRight,
        CameraPoseKind.TallCoverBack => TallCoverBack,
        CameraPoseKind.LeftCorner => LeftCorner,
        CameraPoseKind.RightCorner => RightCorner,
        CameraPoseKind.Climb => Climb,
        CameraPoseKind.Dead => Dead,
        CameraPoseKind.Zoom => Zoom,
        CameraPoseKind.CrouchZoom => CrouchZoom,
        CameraPoseKind.LowCoverZoom => LowCoverZoom,
        CameraPoseKind.LowCoverBackZoom => LowCoverBackZoom,
        CameraPoseKind.LeftLowCornerZoom => LeftLowCornerZoom,
        CameraPoseKind.RightLowCornerZoom => RightLowCornerZoom,
        CameraPoseKind.LeftTallCornerZoom => LeftTallCornerZoom,
        CameraPoseKind.RightTallCornerZoom => RightTallCornerZoom,
        _ => Default,
    };
}
