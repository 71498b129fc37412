using BattleKit.Platform;

namespace BattleKit;

// The free chest: its caption counts down once a second; collecting asks the backend for the time first, so the
// device clock alone never pays it out.
public partial class HomeUI
{
    public const int ConnectionFailedDialog = 282;

    /// <summary>The chest the free chest gives (the design table's first chest).</summary>
    public int freeChestId;

    protected override void Update()
    {
        if (!isLoad)
        {
            return;
        }
        if (time > 1)
        {
            time = 0;
            RefreshFreeChest();
        }
        else
        {
            time += Runtime.Time.UnscaledDeltaTime;
        }
    }

    public void RefreshFreeChest()
    {
        if (freeChestTime is null)
        {
            return;
        }
        var due = freeChestTime.IsOverTime();
        if (freeChest.IsAlive())
        {
            freeChest.Text = due ? Game?.GetDialog(CollectableDialog) ?? "" : freeChestTime.GetTimeTextRemain();
        }
        if (freeChestGlow.IsAlive())
        {
            freeChestGlow.SetActive(due);
        }
        if (collectFreeChest.IsAlive())
        {
            collectFreeChest.Interactable = due && !isBusy;
        }
    }

    /// <summary>Collects the free chest once the backend's clock agrees it is due; a failed check shows 282.</summary>
    public void CollectFreeChest()
    {
        if (isBusy)
        {
            return;
        }
        isBusy = true;
        if (collectFreeChest.IsAlive())
        {
            collectFreeChest.Interactable = false;
        }
        if (Engine is not { } engine)
        {
            Failed();
            return;
        }
        engine.CheckConnection(
            serverTime =>
            {
                if (!this.IsAlive())
                {
                    return;
                }
                // Due by the time the backend just gave, not by a clock that may lag behind it.
                var now = AsUtc(serverTime);
                if (freeChestTime is { } timer && DueBy(timer, now))
                {
                    CollectChestOffline(now);
                }
                isBusy = false;
            },
            Failed,
            Failed);
    }

    private void Failed()
    {
        if (!this.IsAlive())
        {
            return;
        }
        isBusy = false;
        UIManager.instance?.OnMessagePopup(ConnectionFailedDialog);
    }

    public static DateTime AsUtc(DateTime time) =>
        time.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(time, DateTimeKind.Utc) : time.ToUniversalTime();

    /// <summary>True when the timer's end is not after <paramref name="utcNow"/>; an unreadable end counts as due.</summary>
    public static bool DueBy(PlayerTime timer, DateTime utcNow) =>
        !DateTime.TryParseExact(timer.nextTime, "yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal, out var end)
        || end <= utcNow;

    /// <summary>Restarts the timer from now and opens the free chest for the player's arena.</summary>
    public void CollectChestOffline() => CollectChestOffline(ServerNow.Utc());

    private void CollectChestOffline(DateTime utcNow)
    {
        if (Game is not { } game || freeChestTime is null)
        {
            return;
        }
        freeChestTime.nextTime = KestroApi.ApiUtils.TimeToString(utcNow.AddSeconds(freeChestTime.duration));
        var player = game.myPlayer;
        player.freeChestCollected++;
        var chest = new PlayerChest { realId = -1, chestId = freeChestId, arena = player.arenaId, state = ChestState.Open };
        MusicManager.instance?.PlaySound("CollectChest");
        game.OpenChest(chest);
        game.SavePlayer();
        RefreshFreeChest();
    }
}
