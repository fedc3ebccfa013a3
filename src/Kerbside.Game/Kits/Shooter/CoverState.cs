using Kerbside.Engine;

namespace Kerbside.Game.Kits.Shooter;

/// <summary>A pair of angles in degrees: toward the side a character stands at, and away from it.</summary>
public struct CoverAimAngles(float facing, float opposite)
{
    /// <summary>How far the look may turn toward the corner the character stands at and still face the wall.</summary>
    public float Facing = facing;
    /// <summary>How far the look may turn away from that corner and still face the wall.</summary>
    public float Opposite = opposite;
}

/// <summary>How a motor uses covers. Scene configuration may change every value.</summary>
[DeepCopy]
public sealed class CoverSettings
{
    /// <summary>A cover taller than this (top minus bottom) is tall: the character stands behind it.</summary>
    public float TallThreshold = 1.5f;
    /// <summary>Within this distance of a tall cover's open end the character can peek and aim around it.</summary>
    public float CornerAimTriggerDistance = 0.6f;
    /// <summary>How far from either end of a low cover a character keeps.</summary>
    public float LowSideRadius = 0.4f;
    /// <summary>Looks within this pair count as facing a tall wall (no aiming possible).</summary>
    public CoverAimAngles TallWallAimAngles = new(25f, 100f);
    /// <summary>Looks turned further than this from a cover's forward direction aim back, away from it.</summary>
    public float BackAimAngle = 100f;
    /// <summary>How far from a cover's face a character may be to take it.</summary>
    public float EnterDistance = 1.2f;
    /// <summary>How far past a tall cover's corner a peeking character steps to aim.</summary>
    public float CornerPeekOut = 0.45f;
}

/// <summary>Which cover a character uses and how.</summary>
public sealed class CoverState
{
    /// <summary>The cover the character uses; null out of cover.</summary>
    public Cover? Main { get; private set; }
    /// <summary>The way the character faces along the cover: −1 toward its left end, +1 toward its right.</summary>
    public int Direction { get; internal set; } = 1;
    public bool IsTall { get; private set; }

    public bool InCover => Main != null;
    /// <summary>Standing at (facing toward) the cover's left edge.</summary>
    public bool IsStandingLeft => Main != null && Direction < 0;
    public bool IsStandingRight => Main != null && Direction > 0;

    /// <summary>
    /// A look of <paramref name="lookAngle"/> degrees (about the vertical axis) faces the front of
    /// the cover: it points into the wall, within <paramref name="angles"/> of the cover's
    /// forward direction, rather than out past the corner the character stands at.
    /// </summary>
    public bool IsFacingFront(float lookAngle, CoverAimAngles angles)
    {
        if (Main == null) return false;
        float d = MathUtil.DeltaAngle(Main.Heading, lookAngle);
        return Direction < 0
            ? d >= -angles.Facing && d <= angles.Opposite
            : d <= angles.Facing && d >= -angles.Opposite;
    }

    internal void Take(Cover cover, int direction, bool isTall)
    {
        Main = cover;
        Direction = direction < 0 ? -1 : 1;
        IsTall = isTall;
    }

    internal void Clear()
    {
        Main = null;
        IsTall = false;
    }
}
