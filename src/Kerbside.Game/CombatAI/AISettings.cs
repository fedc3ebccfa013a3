namespace Kerbside.Game.CombatAI;

// The settings of an AIController. Plain values: a template or a scene may change any of them.
// Distances are metres, times seconds, angles degrees.

/// <summary>How the character fights: from covers or in the open, and whether it fires.</summary>
public record struct AIBehaviourSettings
{
    /// <summary>Close in on the enemy from cover to cover rather than in the open.</summary>
    public bool IsApproachingUsingCovers = true;
    /// <summary>Fight from a cover in bursts; also picks the burst set in use.</summary>
    public bool IsFightingUsingCovers = true;
    /// <summary>When wounded, fall back to covers rather than run away in the open.</summary>
    public bool IsRetreatingUsingCovers = true;
    public bool CanFire = true;
    /// <summary>Fire only while the character is on the main camera's screen.</summary>
    public bool OnlyFireWhenSeen;

    public AIBehaviourSettings() { }
}

/// <summary>The scatter radius of the fire target as a function of the distance to the enemy.</summary>
public record struct AIScatterRange(float Min, float Max, float MinDistance, float MaxDistance)
{
    /// <summary>Radius at <paramref name="distance"/>: <see cref="Min"/> up to <see cref="MinDistance"/>, <see cref="Max"/> from <see cref="MaxDistance"/>, linear between.</summary>
    public readonly float At(float distance)
    {
        float span = MaxDistance - MinDistance;
        float t = span != 0f ? (distance - MinDistance) / span : (distance >= MaxDistance ? 1f : 0f);
        if (!(t > 0f)) t = 0f;
        else if (t > 1f) t = 1f;
        return Min + (Max - Min) * t;
    }
}

public record struct AIFightingSettings
{
    /// <summary>At or below this health (with an enemy present) the character is retreating.</summary>
    public float MinHealth = 40f;
    /// <summary>The gun counts as ready while the loaded rounds are at least this fraction of the clip.</summary>
    public float ReloadFraction = 0.3f;
    /// <summary>The delay on first noticing the enemy, and the interval of re-sampling the aim point.</summary>
    public float ReactionTime = 0.3f;
    /// <summary>Weapon slot used while fighting (0 or less: none).</summary>
    public int WeaponToUse = 2;
    public AIScatterRange TargetRadius = new(0f, 1f, 3f, 20f);

    public AIFightingSettings() { }
}

public record struct AICharacterDistanceSettings
{
    /// <summary>Distance from the enemy of the first retreat point tried.</summary>
    public float MinRetreat = 40f;
    /// <summary>A path to a cover may not pass this close to the enemy.</summary>
    public float MinPassing = 6f;
    /// <summary>A chosen position may not be this close to a nearby friend's destination.</summary>
    public float MinFriend = 4f;
    /// <summary>An open approach stops this far from the enemy.</summary>
    public float MaxWalkingFight = 6f;
    /// <summary>Not fighting from covers: within this distance of the enemy the character approaches in the open.</summary>
    public float MaxApproach = 12f;
    /// <summary>No position closer than this to the enemy; also the radius of the flanking ring.</summary>
    public float MinEnemy = 3f;

    public AICharacterDistanceSettings() { }
}

public record struct AICoverSettings
{
    public float MinCoverToEnemyDistance = 6f;
    /// <summary>Radius of the cover search, and the farthest cover taken when not in a cover.</summary>
    public float MaxDistance = 50f;
    /// <summary>The farthest cover taken when switching from a cover.</summary>
    public float MaxSwitchDistance = 30f;
    /// <summary>A switch must move at least this far.</summary>
    public float MinSwitchDistance = 4f;
    /// <summary>Largest angle between a low cover's forward direction and the enemy.</summary>
    public float MaxLowAngle = 60f;
    public float MaxTallAngle = 40f;

    public AICoverSettings() { }
}

public record struct AIViewSettings
{
    /// <summary>Full opening angle of the view cone.</summary>
    public float FieldOfView = 160f;
    /// <summary>The enemy or an aware friend can be seen up to this distance.</summary>
    public float SightDistance = 20f;
    /// <summary>The enemy is noticed without looking this close when not crouching; also the sight reach toward friends.</summary>
    public float NoticeDistance = 6f;
    /// <summary>An aware or hit friend this close makes the character aware; also the reach of friends' destinations.</summary>
    public float CommunicationDistance = 12f;

    public AIViewSettings() { }
}

/// <summary>The fire rhythm outside the walking states: fire for <see cref="Duration"/>, pause for <see cref="Wait"/>.</summary>
public record struct AIBurstSettings
{
    public float Wait = 0.25f;
    public float Duration = 1f;

    public AIBurstSettings() { }
}

/// <summary>Bursts fired from a cover: come out, fire, hold, hide, <see cref="Count"/> times, then move on.</summary>
public record struct AICoverBurstSettings(int Count, float Wait, float Duration, float IntroDuration, float OutroDuration)
{
    public readonly float PeekTime => IntroDuration + Duration + OutroDuration;

    public static AICoverBurstSettings ApproachDefaults => new(2, 1.2f, 0.9f, 0.35f, 0.35f);
    public static AICoverBurstSettings FightingDefaults => new(4, 1.2f, 0.9f, 0.5f, 0.5f);
}
