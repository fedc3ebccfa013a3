using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Vehicles;

/// <summary>Pulses a shared green highlight material: alpha 0.1 → 0.6 → 0.1 every 4 seconds.</summary>
public sealed class HighlightCar : Component
{
    public Material? mat;

    protected override void OnStep()
    {
        if (mat == null) return;
        float t = Time.Now * 0.25f;
        float x = t - MathF.Floor(t);
        mat.color = new Color(0f, 1f, 0f, 0.6f - MathF.Abs(x - 0.5f));
    }
}
