using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.City;

/// <summary>
/// Flashes a beacon lamp: within each cycle of two periods, five quick flashes in the first
/// period and darkness in the second; <see cref="periodOffset"/> shifts lamps against each other.
/// </summary>
public sealed class AmbulanceBlink : Component
{
    public float period = 0.5f;
    public float periodOffset;
    public SceneObject? lensFX;

    MeshRenderer? mr;
    float time;
    float time2;

    protected override void OnStarted()
    {
        mr = GetComponent<MeshRenderer>();
        time += periodOffset;
    }

    protected override void OnStep()
    {
        float dt = Time.Delta, p = period;
        time += dt;
        if (time < p)
        {
            time2 += dt;
            if (time2 < 0.1f * p) Show(true);
            else if (time2 > 0.2f * p) time2 = 0f;
            else Show(false);
        }
        else if (time > 2f * p) time = 0f;
        else Show(false);
    }

    /// <summary>True while the lamp shows (for tests and the debug view).</summary>
    public bool IsLit => mr != null && mr.Enabled;

    void Show(bool on)
    {
        if (mr != null) mr.Enabled = on;
        lensFX?.SetActive(on);
    }
}
