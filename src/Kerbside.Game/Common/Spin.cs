using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Common;

/// <summary>Turns its object about an axis at a steady rate (game time).</summary>
public sealed class Spin : Component
{
    public Vector3 axis = Vector3.UnitY;
    public float degreesPerSecond = 45f;

    protected override void OnStep() => Transform.Rotate(axis, degreesPerSecond * Time.Delta);
}
