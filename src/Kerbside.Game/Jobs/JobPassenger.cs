using Kerbside.Engine;
using Kerbside.Engine.Services;
using Kerbside.Engine.Navigation;
using Kerbside.Game.City;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Jobs;

/// <summary>The switches a job flips on the pedestrian it uses as passenger, patient or criminal; each one is skipped when the pedestrian lacks it.</summary>
public static class JobPassenger
{
    /// <summary>The pedestrian, or null when it is unset or gone.</summary>
    public static SceneObject? Live(SceneObject? p) => p != null && p.Exists ? p : null;

    public static CharacterHealth? Health(SceneObject? p) => p?.GetComponent<CharacterHealth>();

    /// <summary>True: the pedestrian stands still.</summary>
    public static void SetStay(SceneObject? p, bool stay)
    {
        var ai = p?.GetComponent<AICharacterControl>();
        if (ai != null) ai.stay = stay;
    }

    /// <summary>The pedestrian's own distance clean-up (it hands itself back to the pool far from the player).</summary>
    public static void SetWander(SceneObject? p, bool on)
    {
        var h = p?.GetComponent<AiHuman>();
        if (h != null) h.Enabled = on;
    }

    /// <summary>The random look taken on each activation.</summary>
    public static void SetCustomizer(SceneObject? p, bool on)
    {
        var c = p?.GetComponent<CitizenCustomizerType>();
        if (c != null) c.Enabled = on;
    }

    public static void SetAgent(SceneObject? p, bool on)
    {
        if (p == null) return;
        var agent = p.GetComponent<AICharacterControl>()?.agent ?? p.GetComponent<NavAgent>() ?? p.GetComponentInChildren<NavAgent>(true);
        if (agent != null && agent.Exists) agent.Enabled = on;
    }

    /// <summary>
    /// Sets a passenger or patient waiting at the kerb for a job (standing still, no wander, no
    /// agent, a fresh look) and returns the health to watch. One killed in an earlier job is
    /// brought back first, or every later start would fail at once.
    /// </summary>
    public static CharacterHealth? Wait(SceneObject? p, string job, string who, bool configured)
    {
        if (p == null && configured) Log.Warning($"{job}: the {who} is gone; the job runs without one");
        TakeFromPool(p);
        var health = Health(p);
        if (health != null && health.Health <= 0f) Resurrect(p);
        SetStay(p, true);
        SetWander(p, false);
        SetCustomizer(p, true);
        SetAgent(p, false);
        p?.SetActive(true);
        return health;
    }

    /// <summary>
    /// A pedestrian handed back to the spawner after an earlier job (it walked off and was pooled)
    /// is the job's again: still listed, the spawner would place it elsewhere while it waits at the
    /// kerb, or show it in the street while it rides.
    /// </summary>
    public static void TakeFromPool(SceneObject? p)
    {
        var pool = p == null ? null : CreateAI.Current?.availableHumanList;
        if (pool == null) return;
        for (int i = pool.Count - 1; i >= 0; i--)
            if (pool[i] == p) pool.RemoveAt(i);
    }

    /// <summary>Brings a dead pedestrian back; without the pedestrian behaviour only its health returns.</summary>
    public static void Resurrect(SceneObject? p)
    {
        var ai = p?.GetComponent<AICharacterControl>();
        if (ai != null)
        {
            ai.OnResurect();
            return;
        }
        var h = Health(p);
        if (h != null) h.Health = h.MaxHealth;
    }
}
