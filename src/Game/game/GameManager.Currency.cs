using System.Globalization;
using Kestro.Models.Application;
using KestroSDK.Client;

namespace BattleKit;

// Coins, diamonds and experience.
public partial class GameManager
{
    public const int MaxPlayerLevel = 12;

    /// <summary>Coins += amount (never below 0); grants count toward the lifetime total, each new hundred reported once.</summary>
    public void AddCoin(int amount)
    {
        var before = myPlayer.collectedCoin / 100;
        var after = (myPlayer.collectedCoin + amount) / 100;
        if (after > before)
        {
            ReportEvent(KestroEventType.CollectedCoin, Invariant(after * 100), EventTargetOption.Kestro);
        }
        myPlayer.Coin = myPlayer.coin + amount;
        if (amount >= 1)
        {
            myPlayer.collectedCoin += amount;
        }
        SavePlayer();
    }

    /// <summary>Diamonds += amount (never below 0); grants count toward the lifetime total, each new ten reported once.</summary>
    public void AddDiamond(int amount)
    {
        var before = myPlayer.collectedDiamond / 10;
        var after = (myPlayer.collectedDiamond + amount) / 10;
        if (after > before)
        {
            ReportEvent(KestroEventType.CollectedDiamond, Invariant(after * 10), EventTargetOption.Kestro);
        }
        if (amount >= 1)
        {
            myPlayer.collectedDiamond += amount;
        }
        myPlayer.Diamond = myPlayer.diamond + amount;
        SavePlayer();
    }

    public int GetCoin() => myPlayer.coin;

    public int GetDiamond() => myPlayer.diamond;

    /// <summary>Experience; at most one level per call (the next call raises again), nothing at the cap.</summary>
    public void AddExp(int amount)
    {
        if (myPlayer.level >= MaxPlayerLevel)
        {
            return;
        }
        myPlayer.exp += amount;
        var table = dataConfiguration.expLevelUp ?? [];
        var next = myPlayer.level + 1;
        if (next < table.Length && myPlayer.exp >= table[next])
        {
            myPlayer.level = next;
            StartRoutine(LevelUpRoutine());
            ReportEvent(KestroEventType.LevelUp, Invariant(myPlayer.level), EventTargetOption.All);
            GameSeams.Home?.ResetCoinCollector();
        }
        SavePlayer();
        RefreshAchivements();
    }

    /// <summary>The achievements' re-check after a level change; the achievement rules implement it.</summary>
    partial void RefreshAchivements();

    /// <summary>An analytics event of the rules: the value is the play time in whole seconds.</summary>
    private void ReportEvent(KestroEventType type, string detail, EventTargetOption target) =>
        KestroEngine.instance?.OnEvent(type, detail, PlayTimeText(), target);

    private string PlayTimeText() => myPlayer.playTime.ToString("F0", CultureInfo.InvariantCulture);

    private static string Invariant(int value) => value.ToString(CultureInfo.InvariantCulture);
}
