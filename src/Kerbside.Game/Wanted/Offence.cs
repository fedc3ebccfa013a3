using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Services;

namespace Kerbside.Game.Wanted;

/// <summary>
/// The player's wanted level. Kills and explosions raise it; crossing level 2, 4 and every
/// level from 6 on sends a police officer, and a rise that cannot place its officer is undone.
/// Officers left far behind lower it again. The level shows as up to three lit stars, with the
/// siren playing while any star is lit. One per city scene, reached through <see cref="Instance"/>.
/// </summary>
public sealed class Offence : Component
{
    public const int MaxLevel = 100;
    public const int Attempts = 10;
    public const float NearDistance = 50f;
    public const float FarDistance = 100f;

    /// <summary>The wanted level of the running scene; set when it is created.</summary>
    public static Offence? Instance;

    /// <summary>The star icons in display order; at least three.</summary>
    public SceneObject?[] stars = [];
    /// <summary>Plays while at least one star is lit; may be absent.</summary>
    public AudioSource? sirenFX;

    int pedastrianKilled;
    int carsExploded;
    int copsKilled;
    int currentOffenceLevel;

    [NoCopy] bool _warnedStars;

    /// <summary>
    /// Places one officer of a power within a distance of the player; true when one was placed.
    /// Null asks the scene's spawner. Tests put a recorder here to count the requests.
    /// </summary>
    [NoCopy] internal Func<int, float, bool>? copRequest;

    public int Level => currentOffenceLevel;
    public int PedestriansKilledCount => pedastrianKilled;
    public int CarsExplodedCount => carsExploded;
    public int CopsKilledCount => copsKilled;

    /// <summary>How many stars a level shows.</summary>
    public static int StarsFor(int level) => level > 5 ? 3 : level > 3 ? 2 : level > 1 ? 1 : 0;

    /// <summary>The officer template a level calls for when a rise ends there, or -1 for none.</summary>
    public static int PowerFor(int level) => level >= 6 ? 2 : level == 4 ? 1 : level == 2 ? 0 : -1;

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnStarted() => ShowStars(0);

    public void PedastrianKilled()
    {
        Analytics.CustomEvent("Pedastrian Killed");
        pedastrianKilled++;
        DangerousLevelUp(1);
    }

    public void CarsExploded()
    {
        Analytics.CustomEvent("Cars Exploded");
        carsExploded++;
        DangerousLevelUp(1);
    }

    public void CopsKilled()
    {
        Analytics.CustomEvent("Cops Killed");
        copsKilled++;
        DangerousLevelUp(2);
    }

    public void DangerousLevelDown(int amount)
    {
        currentOffenceLevel = Math.Clamp(currentOffenceLevel - amount, 0, MaxLevel);
        CheckStars();
    }

    // An offence that calls for an officer only counts if one could be placed.
    void DangerousLevelUp(int amount)
    {
        currentOffenceLevel += amount;
        CheckStars();
        if (CreateCop()) return;
        currentOffenceLevel = Math.Clamp(currentOffenceLevel - amount, 0, MaxLevel);
        CheckStars();
    }

    void CheckStars() => ShowStars(StarsFor(currentOffenceLevel));

    bool CreateCop()
    {
        int power = PowerFor(currentOffenceLevel);
        if (power < 0) return true;
        for (int i = 0; i < Attempts; i++)
            if (RequestCop(power, NearDistance)) return true;
        for (int i = 0; i < Attempts; i++)
            if (RequestCop(power, FarDistance)) return true;
        return false;
    }

    bool RequestCop(int power, float distance)
    {
        if (copRequest != null) return copRequest(power, distance);
        return SpawnerLink.CreateAICop(power, distance);
    }

    void ShowStars(int num)
    {
        var list = stars ?? [];
        if (list.Length < num && !_warnedStars)
        {
            _warnedStars = true;
            Log.Warning($"Offence: {list.Length} star icons set, {num} to show");
        }
        for (int i = 0; i < list.Length; i++)
            if (list[i] is { } s && s.Exists) s.SetActive(false);
        for (int i = 0; i < num && i < list.Length; i++)
            if (list[i] is { } s && s.Exists) s.SetActive(true);
        if (sirenFX != null && sirenFX.Exists)
        {
            if (num != 0) sirenFX.Play();
            else sirenFX.Stop();
        }
    }
}
