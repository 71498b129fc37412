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
            _ =>
            {
                if (!this.IsAlive())
                {
                    return;
                }
                // The check refreshed the engine's server time; due is judged by the clock every timer reads.
                if (freeChestTime is { } timer && timer.IsOverTime())
                {
                    CollectChestOffline();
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

    /// <summary>Restarts the timer from now and opens the free chest of the player's arena, held like any chest until it pays.</summary>
    public void CollectChestOffline()
    {
        if (Game is not { } game)
        {
            return;
        }
        var player = game.myPlayer;
        player.freeChestCollected++;
        MusicManager.instance?.PlaySound("CollectChest");
        freeChestTime = player.GetPlayerTime(FreeChestName, FreeChestSeconds);
        freeChestTime.OnReset();
        // A held chest like any other: an opening closed before its last tap leaves it in its slot, saved.
        var chest = game.AddChest(player.arenaId, freeChestId);
        game.OpenChest(chest);
        game.SavePlayer();
        // Its slot shows it from now on, so an opening closed early leaves it there to open again.
        Load();
        RefreshFreeChest();
    }
}
