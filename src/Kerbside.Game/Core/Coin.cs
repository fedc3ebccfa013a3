using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Services;

namespace Kerbside.Game.Core;

/// <summary>
/// A coin dropped by a dead pedestrian: bobs between its spawn point and 0.2 above it and pays
/// 10, 20 or 30 coins to the player who touches it. Needs a trigger collider on its object.
/// </summary>
public sealed class Coin : Component
{
    /// <summary>Bobbing cycles per second.</summary>
    public float speedPingPong;

    [NoCopy] Vector3 point1;
    [NoCopy] Vector3 point2;
    [NoCopy] int amount;
    [NoCopy] Transform? m_transform;
    [NoCopy] bool _taken;

    /// <summary>What the coin pays; set before its first frame step.</summary>
    public int Amount => amount;

    protected override void OnStarted()
    {
        m_transform = Transform;
        var p = m_transform.Position;
        point1 = p + new Vector3(0f, 0.2f, 0f);
        point2 = p - new Vector3(0f, 0.2f, 0f);
        amount = 10 * GameRandom.Range(1, 4);
    }

    protected override void OnStep()
    {
        if (m_transform == null) return;
        // A triangle wave between 0 and 0.5: from 0.2 above the spawn point down to it and back.
        double t = Time.NowPrecise * speedPingPong;
        float r = (float)(t - Math.Floor(t));
        float p = 0.5f - MathF.Abs(r - 0.5f);
        m_transform.Position = point1 + (point2 - point1) * p;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_taken || !other.CompareTag("Player")) return;
        var manager = SceneObject.FindFirst<MissionManager>();
        if (manager == null)
        {
            Log.Warning("Coin: no MissionManager in the scene; the coin stays");
            return;
        }
        _taken = true;
        manager.AddMoney(amount);
        SceneObject.Destroy(SceneObject);
    }
}
