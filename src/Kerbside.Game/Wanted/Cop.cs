using Kerbside.Engine;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Wanted;

/// <summary>
/// On every police officer: reports the officer's death once and, when the officer is left
/// more than <see cref="clearDistance"/> behind, lowers the wanted level by 2 and removes the
/// officer (a living one goes back to the spawner's pool, a dead one is destroyed).
/// </summary>
public sealed class Cop : Component
{
    public const int LevelDropWhenLeft = 2;

    public float clearDistance = 150f;
    readonly float timeBetweenUpdates = 1f;
    bool killed;
    Transform? myTransform;
    float time;

    public bool Killed => killed;

    // Sent by the wanted level, an officer has been told where the player is: its combat AI starts
    // aware (the way a hit makes it aware) instead of standing idle out of sight.
    protected override void OnActivated() => SceneObject.SendMessage(ShooterMessages.OnHit);

    protected override void OnStarted()
    {
        myTransform = Transform;
        time = timeBetweenUpdates;
    }

    /// <summary>"OnDead" from the officer's health; later ones are ignored.</summary>
    public void OnDead()
    {
        if (killed) return;
        Offence.Instance?.CopsKilled();
        killed = true;
    }

    protected override void OnStep()
    {
        if (time <= 0f)
        {
            var player = GameController.Instance?.player;
            if (player != null && player.Exists && myTransform != null)
            {
                float d2 = System.Numerics.Vector3.DistanceSquared(myTransform.Position, player.Transform.Position);
                if (d2 > clearDistance * clearDistance) LeaveBehind();
            }
            time = timeBetweenUpdates;
        }
        time -= Time.Delta;
    }

    void LeaveBehind()
    {
        Offence.Instance?.DangerousLevelDown(LevelDropWhenLeft);
        if (killed)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        SpawnerLink.ReturnCop(SceneObject);
        SceneObject.SetActive(false);
    }
}
