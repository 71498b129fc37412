/*
 * A single coroutine carries the icon from its first frame to its own destruction. Both flights
 * use unscaled time and cover a share of the remaining distance per frame, so they end within a
 * radius, not at the exact point.
 */
using System.Collections;
using System.Numerics;
using BattleKit.Platform;

namespace BattleKit;

/// <summary>One flying coin or diamond: scatters near where it appeared, waits a moment, then flies to the header's counter.</summary>
public sealed class CoinCollectorUI : Component
{
    /// <summary>
    /// Overwritten as soon as Pick starts; a value set from outside is lost.
    /// </summary>
    public Vector3 target;
    public PriceType priceType = PriceType.Coin;

    protected override void Start() => StartRoutine(Pick());

    private IEnumerator Pick()
    {
        var random = Runtime.Random;
        target = Transform.Position + new Vector3(random.Range(-50, 50), random.Range(-50, 50), 0);
        while (Distance2D(Transform.Position, target) > 5)
        {
            // At 0.02 s per frame the share is 0.1, so 50 units shrink below 5 in 22 frames. The
            // cap at 1 prevents overshooting after a long frame.
            Transform.Position = Vector3.Lerp(Transform.Position, target, Math.Min(1, 5 * Runtime.Time.UnscaledDeltaTime));
            yield return null;
        }
        yield return new WaitForRealSeconds(random.Range(0.1f, 0.5f));
        var header = UserPanel.instance;
        if (header is null)
        {
            Runtime.Destroy(GameObject);
            yield break;
        }
        var icon = priceType switch
        {
            PriceType.Coin => header.coinIcon,
            PriceType.Diamond => header.diamondIcon,
            _ => null,
        };
        // Without a live icon, target stays the scatter point, already within 15, so the icon is
        // destroyed at once.
        if (icon.IsAlive())
        {
            target = icon.Transform.Position;
        }
        var endScale = new Vector3(1.1f, 1.1f, 1);
        while (Distance2D(Transform.Position, target) > 15)
        {
            var f = Math.Min(1, 3 * Runtime.Time.UnscaledDeltaTime);
            Transform.Position = Vector3.Lerp(Transform.Position, target, f);
            Transform.LocalScale = Vector3.Lerp(Transform.LocalScale, endScale, f);
            yield return null;
        }
        Runtime.Destroy(GameObject);
    }

    private static float Distance2D(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
}
