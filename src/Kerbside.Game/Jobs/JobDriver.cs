using Kerbside.Engine;

namespace Kerbside.Game.Jobs;

/// <summary>Job vehicle kinds, in the order a car carrying several driver components picks one.</summary>
public enum JobDriverKind
{
    Taxi = 0,
    Truck = 1,
    Ambulance = 2,
    Police = 3,
}

/// <summary>
/// The job hook of a job vehicle: told when the player gets into and out of the car it sits on.
/// A car calls exactly one driver, the one of the first kind in <see cref="JobDriverKind"/> order.
/// </summary>
public abstract class JobDriver : Component
{
    public abstract JobDriverKind Kind { get; }

    public abstract void GetIn();

    public abstract void GetOut();

    /// <summary>The driver a car on <paramref name="car"/> hands over to, or null when it is no job vehicle.</summary>
    public static JobDriver? Select(SceneObject car)
    {
        JobDriver? best = null;
        for (int i = 0; i < car.ComponentCount; i++)
            if (car.GetComponentAt(i) is JobDriver d && d.Exists && (best == null || d.Kind < best.Kind)) best = d;
        return best;
    }
}
