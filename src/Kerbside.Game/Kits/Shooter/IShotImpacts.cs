using System.Numerics;
using Kerbside.Engine.Physics;

namespace Kerbside.Game.Kits.Shooter;

/// <summary>Shows where shots land; told of every shot that hits something solid.</summary>
public interface IShotImpacts
{
    void ShotLanded(Vector3 point, Vector3 normal, Collider collider);
}
