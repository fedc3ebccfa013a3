namespace Kerbside.Game.Core;

/// <summary>The job kinds; the values are stored and compared as integers.</summary>
public enum Mission
{
    taxi = 0,
    police = 1,
    truck = 2,
    firefighter = 3,
    ambulance = 4,
}
