using Kerbside.Engine;

namespace Kerbside.Game.Kits.Cars;

/// <summary>Numbers for the car's dashboard: speed in km/h (drawn by the GUI later).</summary>
public sealed class CarDashboard : Component
{
    /// <summary>The car shown; when empty, the one on this object or a parent.</summary>
    public CarController? car;

    public float speedKmh { get; private set; }
    /// <summary>Whole km/h, as shown.</summary>
    public int displaySpeed { get; private set; }
    public bool engineRunning => car?.engineRunning ?? false;

    protected override void OnCreated() => car ??= GetComponentInParent<CarController>();

    protected override void OnStep()
    {
        var c = car;
        if (c == null || !c.Exists) { speedKmh = 0f; displaySpeed = 0; return; }
        speedKmh = c.speedKmh;
        displaySpeed = (int)MathF.Round(speedKmh);
    }
}
