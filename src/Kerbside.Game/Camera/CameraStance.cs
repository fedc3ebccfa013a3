using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Cameras;

/// <summary>The character motor's answers that decide the camera's framing.</summary>
internal readonly record struct CameraStance(
    bool IsAlive,
    bool IsZooming,
    bool IsCornerAiming,
    bool IsClimbing,
    bool IsCrouching,
    bool CanPeekLeftCorner,
    bool CanPeekRightCorner,
    bool WantsToAim,
    bool IsAimingBackFromCover,
    bool IsAimingBackInTallCover,
    bool InCover,
    bool IsTallCover,
    bool IsStandingLeft,
    bool IsFacingFront)
{
    public static CameraStance Read(CharacterMotor m)
    {
        var cover = m.CoverState;
        // Only a tall cover asks the facing test; it costs a look-angle computation.
        bool facing = cover.InCover && cover.IsTall && m.CoverSettings is { } cs
            && cover.IsFacingFront(m.HorizontalLookAngle, cs.TallWallAimAngles);
        return new CameraStance(
            m.IsAlive, m.IsZooming, m.IsCornerAiming, m.IsClimbing, m.IsCrouching,
            m.CanPeekLeftCorner, m.CanPeekRightCorner, m.WantsToAim,
            m.IsAimingBackFromCover, m.IsAimingBackInTallCover,
            cover.InCover, cover.IsTall, cover.IsStandingLeft, facing);
    }

    /// <summary>
    /// The framing for this stance and the crosshair opacity goal (1 shown, 0 faded out), by the
    /// first rule that matches.
    /// </summary>
    public CameraPoseKind ChoosePose(out float crosshairGoal)
    {
        crosshairGoal = 1f;
        if (!IsAlive) return CameraPoseKind.Dead;
        // Aiming back over a tall cover frames like standing in the open.
        bool open = !InCover || IsAimingBackInTallCover;
        if (IsZooming)
        {
            if (IsCornerAiming)
            {
                if (!InCover) return CameraPoseKind.RightLowCornerZoom;
                if (IsTallCover) return IsStandingLeft ? CameraPoseKind.LeftTallCornerZoom : CameraPoseKind.RightTallCornerZoom;
                return IsStandingLeft ? CameraPoseKind.LeftLowCornerZoom : CameraPoseKind.RightLowCornerZoom;
            }
            if (open) return IsCrouching ? CameraPoseKind.CrouchZoom : CameraPoseKind.Zoom;
            return !IsTallCover && IsAimingBackFromCover ? CameraPoseKind.LowCoverBackZoom : CameraPoseKind.LowCoverZoom;
        }
        if (IsClimbing) return CameraPoseKind.Climb;
        if (CanPeekLeftCorner || CanPeekRightCorner)
            return InCover && IsStandingLeft ? CameraPoseKind.LeftCorner : CameraPoseKind.RightCorner;
        if (open)
        {
            if (IsCrouching) return CameraPoseKind.Crouch;
            if (WantsToAim) return CameraPoseKind.Aim;
            crosshairGoal = 0f;
            return CameraPoseKind.Default;
        }
        if (!IsTallCover) return CameraPoseKind.LowCover;
        if (IsAimingBackFromCover) return CameraPoseKind.TallCoverBack;
        if (IsFacingFront) crosshairGoal = 0f;
        return IsStandingLeft ? CameraPoseKind.TallCoverLeft : CameraPoseKind.TallCoverRight;
    }
}
