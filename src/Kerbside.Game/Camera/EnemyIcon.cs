using System.Collections;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Core;

namespace Kerbside.Game.Cameras;

/// <summary>
/// Draws its enemy on the mini-map: at the enemy's place while it is near the player, pinned to a
/// rim around the player's indicator toward it while it is far. The icons come one second after
/// the enemy is activated and go when it is deactivated.
/// </summary>
public sealed class EnemyIcon : Component
{
    /// <summary>Near the player within this distance (m); also the rim's radius around the indicator.</summary>
    public const float NearRange = 46f;
    /// <summary>The near icon's height: under the map camera, below the player's indicator.</summary>
    public const float NearIconHeight = 250f;
    public const float ShowDelay = 1f;

    // ---- configuration -------------------------------------------------------------------------

    /// <summary>Mini-map icon used while the enemy is far: flat, pointing out along −z of its own.</summary>
    public SceneObject? iconTemplateFar;
    /// <summary>Mini-map icon used while the enemy is near: upright, laid flat by a 90° pitch.</summary>
    public SceneObject? iconTemplateNear;

    // ---- state ---------------------------------------------------------------------------------

    [NoCopy] Transform? m_transform;
    [NoCopy] Transform? m_transformIndicatorFar, m_transformIndicatorNear;
    [NoCopy] MiniMap? miniMap;
    [NoCopy] SceneObject? indicatorFar, indicatorNear;

    public SceneObject? IndicatorFar => indicatorFar;
    public SceneObject? IndicatorNear => indicatorNear;

    protected override void OnActivated()
    {
        miniMap = SceneObject.FindFirst<MiniMap>();
        m_transform = Transform;
        if (miniMap == null)
        {
            SceneObject.Destroy(this);
            return;
        }
        StartRoutine(nameof(ShowIcon));
    }

    IEnumerator ShowIcon()
    {
        yield return Wait.Seconds(ShowDelay);
        // A second activation inside the delay would otherwise leave a pair behind.
        DestroyIcons();
        if (iconTemplateFar != null)
        {
            indicatorFar = SceneObject.Clone(iconTemplateFar, Vector3.Zero, Quaternion.Identity);
            m_transformIndicatorFar = indicatorFar.Transform;
        }
        if (iconTemplateNear != null)
        {
            indicatorNear = SceneObject.Clone(iconTemplateNear, Vector3.Zero, Quaternion.Identity);
            m_transformIndicatorNear = indicatorNear.Transform;
        }
    }

    protected override void OnStep()
    {
        var map = miniMap;
        if (map == null || !map.Exists || m_transform == null) return;
        var near = m_transformIndicatorNear;
        var far = m_transformIndicatorFar;
        if (near == null || far == null || !near.SceneObject.Exists || !far.SceneObject.Exists) return;
        var from = map.mainCharacter;
        var indicator = map.playerIndicatorTransform;
        if (from == null || !from.SceneObject.Exists) return;

        var pos = m_transform.Position;
        var d = pos - from.Position;
        if (d.LengthSquared() < NearRange * NearRange)
        {
            far.SceneObject.SetActive(false);
            near.SceneObject.SetActive(true);
            near.Position = new Vector3(pos.X, NearIconHeight, pos.Z);
            var e = near.EulerAngles;
            near.Rotation = MathUtil.Euler(90f, e.Y, e.Z);
            return;
        }
        far.SceneObject.SetActive(true);
        near.SceneObject.SetActive(false);
        if (indicator == null || !indicator.SceneObject.Exists) return;
        float len = d.Length();
        var u = len > 1e-5f ? d / len : Vector3.Zero;
        var at = indicator.Position;
        far.Position = new Vector3(at.X + u.X * NearRange, at.Y, at.Z + u.Z * NearRange);
        var look = at - far.Position;
        if (look.LengthSquared() > 1e-8f) far.Rotation = MathUtil.LookRotation(look, Vector3.UnitY);
    }

    protected override void OnDeactivated() => DestroyIcons();

    protected override void OnDestroyed() => DestroyIcons();

    void DestroyIcons()
    {
        if (indicatorFar != null) SceneObject.Destroy(indicatorFar);
        if (indicatorNear != null) SceneObject.Destroy(indicatorNear);
        indicatorFar = indicatorNear = null;
        m_transformIndicatorFar = m_transformIndicatorNear = null;
    }
}
