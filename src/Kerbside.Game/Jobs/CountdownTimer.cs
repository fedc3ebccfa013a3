using Kerbside.Engine;
using Kerbside.Engine.Services;
using Kerbside.Engine.UI;
using Kerbside.Game.Core;

namespace Kerbside.Game.Jobs;

/// <summary>
/// The return-to-vehicle countdown on the countdown bar's fill: ten seconds from full to empty,
/// then the running job fails. Hiding the panel stops it; showing it again refills it.
/// </summary>
public sealed class CountdownTimer : Component
{
    public UIRect? bar;

    public const float Rate = 0.1f;

    protected override void OnActivated()
    {
        bar = GetComponent<UIRect>();
        if (bar != null) bar.Transform.LocalScale = System.Numerics.Vector3.One;
    }

    protected override void OnStep()
    {
        if (bar == null) return;
        var s = bar.Transform.LocalScale;
        s.X = Math.Clamp(s.X - Rate * Time.Delta, 0f, 1f);
        bar.Transform.LocalScale = s;
        if (s.X != 0f) return;
        var mm = SceneObject.FindFirst<MissionManager>();
        if (mm != null) mm.CurrentMissionFailed();
        else Log.Warning("CountdownTimer: no MissionManager in the scene; the countdown ran out with no job to fail");
        Transform.Parent?.SceneObject.SetActive(false);
    }
}
