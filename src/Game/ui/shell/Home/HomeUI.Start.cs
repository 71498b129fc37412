using System.Collections;
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.Net;
using BattleKit.Platform.UI;
using Kestro.Models.Users;
using KestroSDK.Client;

namespace BattleKit;

// The start routine of every arrival home: wait for the player and the services, resynchronise the screen, then
// fetch fresh application data and, once logged in, the mail.
public partial class HomeUI
{
    private IEnumerator StartHome()
    {
        UIManager.instance?.OffBattleUI();
        while (!(Game is { isLoad: true } && KestroManager.instance is { isLoad: true }))
        {
            yield return Wait.EndOfFrame;
        }
        var game = Game!;
        var player = game.myPlayer;

        if (Engine?.GetUser() is { status: UserStatus.INACTIVE, is_test_user: "false" })
        {
            KestroManager.instance?.OnPermissionPopup(InactiveUserDialog);
        }
        if (PublishManager.instance is { isPremium: true } && adFreePanel.IsAlive() && adFreePanel.Transform.Parent is { } box)
        {
            box.GameObject.SetActive(false);
        }
        // A damaged local file was kept aside at start: the player hears of it once.
        if (Engine is ApiManager { DamageNotices: { Count: > 0 } notices })
        {
            KestroManager.instance?.OnNotificationPopup(notices[^1]);
            notices.Clear();
        }
        game.sectionCount++;
        game.CheckQuest();
        game.CheckAchivement();
        if (game.sectionTime > 10)
        {
            game.CheckTitle();
        }
        Load();
        UIManager.instance?.UnLoad();
        PlaceArrow(player.arenaId);
        FocusCastle(player.arenaId);
        if (player.campId == -1)
        {
            OnCamp();
        }
        SetDataVersion(VersionText());
        freeChestTime = FreeChestTimer(player);
        // The caption shows at once, not a second later with the first tick.
        RefreshFreeChest();
        if (Engine is { isLogin: false } engine && game.sectionCount >= 3 && Reachable())
        {
            engine.DoLogin();
        }
        CheckButtons();
        isLoad = true;
        DailyResetHook();

        yield return Wait.EndOfFrame;
        Engine?.LoadApplicationDataFromServer(true);
        if (GameSeams.Tutorial is { } tutorial)
        {
            tutorial.CheckTutorial();
            tutorial.LevelUpPersonalAction();
        }
        CheckPlayerOffer();

        while (Game is not { isLogin: true })
        {
            yield return Wait.EndOfFrame;
        }
        RefreshClan();
        GameSeams.Messages?.GetInfoMyMails();
        CheckButtons();
    }

    public GameObject? offerUI;

    /// <summary>An applied player may have been accepted; a known chat catches up; a restart loads the saved clan; the clan war catches up.</summary>
    static void RefreshClan()
    {
        if (GameSeams.Clans is not { } clans)
        {
            return;
        }
        if (clans.IsAppliedClan() && !clans.HaveClan())
        {
            clans.GetApprovedClan();
        }
        else if (clans.HaveClan() && clans.HaveGroupChat() && clans.ChatLineCount > 0)
        {
            clans.ReLoadMessages();
            clans.ResetChatListener();
        }
        if (clans.HaveClan() && clans.LoadedClanId != (GameManager.instance?.myPlayer.playerClan?.clanID ?? ""))
        {
            clans.GetMyClanInfo(true);
        }
        if (clans.HaveClan())
        {
            if (!clans.IsActiveSeason() || clans.currentSeason is { status: Kestro.Models.Game.SeasonStatus.Completed })
            {
                clans.GetActiveSeason();
            }
            if (clans.GetMyLeagueScheduleToday() is not null)
            {
                clans.GetLeagueAssignments();
                clans.GetLeagueMemberMatchToday();
            }
        }
    }

    /// <summary>The personal-offer button shows while an enabled offer waits.</summary>
    public void CheckPlayerOffer()
    {
        if (offerUI.IsAlive())
        {
            offerUI.SetActive(Game?.GetPlayerPurchaseOffer() is { isEnable: true });
        }
    }

    /// <summary>The daily reset and the deal draw run here once those rules exist in this layer.</summary>
    partial void DailyResetHook();

    /// <summary>The player's "FreeChest" timer; a new player's first one is due 600 s after this start.</summary>
    public static PlayerTime FreeChestTimer(PlayerData player)
    {
        if (player.GetPlayerTime(FreeChestName) is { } existing)
        {
            return existing;
        }
        var timer = player.GetPlayerTime(FreeChestName, FreeChestSeconds);
        timer.AddTime((int)FirstFreeChestDelay);
        return timer;
    }

    public const string FreeChestName = "FreeChest";

    /// <summary>Scrolls the map so the player's castle stands as near the middle as the map allows.</summary>
    public void FocusCastle(int arenaId)
    {
        if (!map.IsAlive() || map.Content is not { } content || arenaId < 0 || arenaId >= arenaUIs.Count
            || arenaUIs[arenaId].GetComponent<RectTransform>() is not { } castle)
        {
            return;
        }
        var width = content.SizeDelta.X;
        var view = map.ViewRect.Rect.Width;
        if (width <= view)
        {
            return;
        }
        var x = (width / 2) + castle.AnchoredPosition.X;
        map.HorizontalNormalizedPosition = Math.Clamp((x - (view / 2)) / (width - view), 0, 1);
    }

    private void PlaceArrow(int arenaId)
    {
        if (arrowPrefab is null || arenaId < 0 || arenaId >= arenaUIs.Count || arenaUIs[arenaId].BG?.Transform.Parent is not { } parent)
        {
            return;
        }
        var arrow = Runtime.Instantiate(arrowPrefab, parent);
        arrow.Transform.LocalPosition = System.Numerics.Vector3.Zero;
    }

    private static string VersionText()
    {
        var version = KestroSceneSettings.Current.ApplicationVersion;
        var data = DataHolder.instance?.gameConfigurations?.Incremental ?? 0;
        return version + "_" + data.ToString(CultureInfo.InvariantCulture);
    }

    private static bool Reachable() =>
        KestroEngine.Platform?.Http is { Reachability: not NetworkReachability.NotReachable };
}
