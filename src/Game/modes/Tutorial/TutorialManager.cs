using System.Collections;
using System.Collections.Immutable;
using System.Globalization;
using BattleKit.Platform;
using Kestro.Models.Application;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// Leads a new player through the game: at fixed moments the check works out from the player's progress which
/// tutorials are done and which may start, and runs the first open one; a running tutorial is a chain of speech
/// boxes, hints and hand presses, each press installing the next. Survives scene changes with the other managers.
/// </summary>
public sealed partial class TutorialManager : Component, ITutorialManager, ITutorialStepEnd
{
    /// <summary>The records the check evaluates, in the order a new player's list gets them.</summary>
    public static readonly ImmutableArray<TutorialType> CheckOrder =
    [
        TutorialType.Intro, TutorialType.OpenChest, TutorialType.UpgradeCard, TutorialType.Camp, TutorialType.LevelUp,
        TutorialType.UpgradeItem, TutorialType.FreeChest, TutorialType.Campaign04, TutorialType.Trophy, TutorialType.NewMap,
        TutorialType.Shop, TutorialType.Trade, TutorialType.Clan, TutorialType.NewHardMode, TutorialType.Boss,
        TutorialType.Endless, TutorialType.Naga, TutorialType.Dragon, TutorialType.Event, TutorialType.DailyQuest,
    ];

    public static TutorialManager? instance => Runtime.Current?.GetSingleton<TutorialManager>();

    [NotSceneField]
    public PlayerData? playerData;

    /// <summary>Set from outside (a reload of the player) to hide the tutorial's overlays on the next frame.</summary>
    [NotSceneField]
    public bool isCancel { get; set; }

    /// <summary>The last check started a tutorial.</summary>
    [NotSceneField]
    public bool isTutorial;

    /// <summary>The last check has finished.</summary>
    [NotSceneField]
    public bool isTutorialLoaded;

    protected override void Awake()
    {
        if (!Runtime.ClaimSingleton(this))
        {
            return;
        }
        Runtime.Services.Register<ITutorialManager>(this);
        Runtime.Services.Register<ITutorialStepEnd>(this);
    }

    protected override void Update()
    {
        if (isCancel)
        {
            isCancel = false;
            CloseTutorial();
            CloseDialog();
        }
    }

    private static GameManager? Game => GameManager.instance;

    public void CheckTutorial() => StartRoutine(CheckTutorialCondition());

    private IEnumerator CheckTutorialCondition()
    {
        isTutorialLoaded = false;
        while (!(Game is { isLoad: true } && KestroManager.instance is { isLoad: true } && !UIManager.instance.OrNull()?.userLoginPanel.IsAlive() == true))
        {
            yield return Wait.EndOfFrame;
        }
        yield return Wait.EndOfFrame;
        if (Game is not { } game)
        {
            isTutorialLoaded = true;
            yield break;
        }
        playerData = game.myPlayer;
        Evaluate(game, playerData, DeviceServices.For(Runtime).Store?.Has(GameManager.NotificationKeyPrefix + NotificationType.Card) == true);
        isTutorial = false;
        foreach (var record in playerData.playerTutorials.ToList())
        {
            if (record is { isDone: false, isLock: false })
            {
                isTutorial = true;
                DoTutorial(record);
                break;
            }
        }
        isTutorialLoaded = true;
    }

    /// <summary>Sets the done and open flags of every record the check knows, creating the missing ones locked.</summary>
    public static void Evaluate(GameManager game, PlayerData p, bool cardBadge)
    {
        var arena = p.arenaId;
        var stage = game.GetArenaStage(arena, 0);
        var clanLevel = game.dataConfiguration.minLevelJoinClan;
        var inClan = !string.IsNullOrEmpty(p.playerClan?.clanID);
        foreach (var type in CheckOrder)
        {
            var record = p.GetPlayerTutorial(type);
            var (done, open) = type switch
            {
                TutorialType.Intro => (arena >= 1 || stage >= 1, true),
                TutorialType.OpenChest => (p.chestOpen >= 1, arena == 0 && p.playerChests is { Count: > 0 }),
                TutorialType.UpgradeCard => (p.upgradeCard >= 1, arena == 0 && cardBadge),
                TutorialType.Camp => (stage >= 8, arena == 0 && stage == 7),
                TutorialType.LevelUp => (p.level >= 2, p.level == 1),
                TutorialType.UpgradeItem => (p.upgradeItem >= 1 || stage >= 8, arena == 0 && stage == 7 && game.GetNumberPlayerItem(ItemType.Stone) >= 1),
                TutorialType.FreeChest => (p.chestOpen >= 4, arena == 0 && stage == 2),
                TutorialType.Campaign04 => (arena >= 1 || stage >= 4, arena == 0 && stage == 3),
                TutorialType.Trophy => (arena >= 3 || (arena == 2 && stage >= 6) || game.GetPlayerSeason().trophyWin >= 1,
                    arena == 2 && stage == 4 && p.trophyDefenseDeck is not { cards.Count: > 0 }),
                TutorialType.NewMap => (arena >= 2 || (arena == 1 && stage >= 2), arena == 1 && stage == 0),
                TutorialType.Shop => (arena >= 2 || (arena == 1 && stage >= 6) || p.dailyDealCardIds is [{ isBuy: true }, ..], arena == 1 && stage == 4),
                TutorialType.Trade => (arena >= 5 || (arena == 4 && stage >= 2), arena == 4 && stage == 0),
                TutorialType.Clan => (p.level > clanLevel || inClan, p.level == clanLevel && !inClan),
                TutorialType.NewHardMode => (arena >= 3 || (arena == 2 && stage >= 2), arena == 2 && stage == 0),
                TutorialType.Boss => (p.playerBosses is [{ level: >= 2 }, ..], arena == 1 && stage >= 7),
                TutorialType.Endless => (p.endless is [>= 1, ..], arena >= 5),
                TutorialType.Naga => (p.playerSaga?.score >= 1, arena >= 6),
                TutorialType.Dragon => (p.playerDragon?.highestStage >= 1, arena >= 9),
                TutorialType.Event => (arena >= 4 || game.GetPlayerEvent() is { score: >= 1 }, arena >= 3),
                TutorialType.DailyQuest => (game.HaveDoneAnyQuest(), p.playerQuests is { Count: > 0 }),
                _ => (false, false),
            };
            if (done)
            {
                record.isDone = true;
            }
            if (open)
            {
                record.isLock = false;
            }
        }
    }

    /// <summary>Runs the record's script at its step; nothing when the script cannot run here and now.</summary>
    public void DoTutorial(PlayerTutorial record)
    {
        Runtime.Log.Info("game", "Tutorial Start");
        new TutorialScript(this, record).Run();
    }

    /// <summary>Ends one step: counted, reported with the play time, saved.</summary>
    public void EndStep(PlayerTutorial? record)
    {
        if (record is null)
        {
            return;
        }
        record.step++;
        var name = "Tutorial_" + record.tutorialType + record.step.ToString(CultureInfo.InvariantCulture);
        var playTime = Game?.myPlayer.playTime ?? 0;
        KestroEngine.instance?.OnEvent(name, playTime.ToString(CultureInfo.InvariantCulture), "", EventTargetOption.All);
        Game?.SavePlayer();
    }

    void ITutorialStepEnd.EndStep(PlayerTutorial tutorial) => EndStep(tutorial);

    public void CloseTutorial()
    {
        if (UIManager.instance?.tutorialPanel is { } panel && panel.IsAlive())
        {
            panel.Close();
        }
    }

    public void CloseDialog()
    {
        if (UIManager.instance?.dialogPanel is { } panel && panel.IsAlive())
        {
            panel.Close();
        }
    }
}
