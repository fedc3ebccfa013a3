namespace Kerbside.Game.City;

/// <summary>
/// A component that drives a car as city traffic. Taking the car over disables every such
/// component on it (Component.Enabled satisfies the member).
/// </summary>
public interface ITrafficBehaviour
{
    bool Enabled { get; set; }
}
