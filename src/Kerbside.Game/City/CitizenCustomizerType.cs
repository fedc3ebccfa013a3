using Kerbside.Engine;
using Kerbside.Engine.Services;

namespace Kerbside.Game.City;

/// <summary>
/// Shows exactly one of several alternative bodies, rolled again each time the pedestrian is
/// activated and each time this component is enabled.
/// </summary>
public sealed class CitizenCustomizerType : Component
{
    /// <summary>The alternative bodies; must not be empty.</summary>
    public SceneObject[] people = [];

    [NoCopy] bool _warned;

    /// <summary>The body shown now, or null.</summary>
    public SceneObject? Shown
    {
        get
        {
            foreach (var p in people) if (p != null && p.Exists && p.ActiveSelf) return p;
            return null;
        }
    }

    protected override void OnActivated()
    {
        if (people.Length == 0)
        {
            if (!_warned) { _warned = true; Log.Warning($"CitizenCustomizerType on '{SceneObject.Name}': no bodies to choose from"); }
            return;
        }
        foreach (var p in people) if (p != null && p.Exists) p.SetActive(false);
        var chosen = people[GameRandom.Range(0, people.Length)];
        if (chosen != null && chosen.Exists) chosen.SetActive(true);
    }
}
