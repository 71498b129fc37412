using BattleKit.Platform;

namespace BattleKit;

/// <summary>Returns an effect object to the pool after <see cref="duration"/> seconds of battle time.</summary>
public class AutoDestroy : Component
{
    public float duration = 1f;
    public float time;

    protected override void FixedUpdate()
    {
        time += Runtime.Time.FixedDeltaTime;
        if (duration < time)
        {
            Reset();
        }
    }

    public void Reset()
    {
        Transform.SetParent(null, worldPositionStays: true);
        time = 0;
        PoolingManager.instance?.DeSpawnOther(GameObject);
    }
}
