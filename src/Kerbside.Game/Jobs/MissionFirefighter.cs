using Kerbside.Game.Core;

namespace Kerbside.Game.Jobs;

/// <summary>The firefighter job has no errands yet: starting it does nothing, and nothing in the game offers it.</summary>
public sealed class MissionFirefighter : MissionJob
{
    public override Mission Kind => Mission.firefighter;

    public override void Begin() { }
}
