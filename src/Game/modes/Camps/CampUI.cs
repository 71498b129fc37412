using BattleKit.Platform;

namespace BattleKit;

/// <summary>
/// A camp building on the home map. Home's camp choice reads <see cref="campId"/> and restarts the chosen camp's
/// rest with <see cref="Reset"/>; the raid itself belongs to the camp mode.
/// </summary>
public class CampUI : Component
{
    public const float RestSeconds = 300;

    public int campId;

    public static string TimerName(int campId) => "Camp" + campId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Starts this camp's rest from now.</summary>
    public virtual void Reset()
    {
        if (GameManager.instance is { } game)
        {
            game.myPlayer.GetPlayerTime(TimerName(campId), RestSeconds).OnReset();
        }
    }
}
