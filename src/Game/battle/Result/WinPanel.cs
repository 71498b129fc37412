using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using Kestro.Models.Application;

namespace BattleKit;

/// <summary>
/// The result panel: applies the battle's result rules, saves the player, and leads home 3 s later. Every reward
/// but the coins is granted (and saved) at once; the coins are credited when the panel closes, once.
/// </summary>
public sealed partial class WinPanel : UIPanel, IWinPanel
{
    public const float BackDelay = 3f;
    private const float BackGuard = 1f;

    public Label? trophies;
    public Label? victoryText;
    public int coin;
    public bool isBack;
    public float t;
    public bool win;
    public Button? backButton;

    [NotSceneField]
    public LevelEditor? levelEditor;

    [NotSceneField]
    public List<int> rewardIds = [];

    [NotSceneField]
    public List<int> numbers = [];

    [NotSceneField]
    public List<RewardType> rewardTypes = [];

    private bool closed;
    private Routine? scheduledBack;

    private GameManager? Game => Runtime.Services.TryGet<GameManager>() is { } g && g.IsAlive() ? g : null;

    protected override void Awake()
    {
        levelEditor = LevelEditor.instance;
        backButton?.OnClick.AddListener(Back);
        if (levelEditor is { arenaType: ArenaType.Camp } && Game is { } game)
        {
            game.myPlayer.campId = -1;
        }
    }

    protected override void Update() => t += Runtime.Time.DeltaTime;

    public void Load(bool isWin)
    {
        win = isWin;
        var game = Game;
        var setup = levelEditor;
        var arenaId = setup?.arenaId ?? 0;
        var mode = setup?.arenaType ?? ArenaType.Test;
        if (isWin)
        {
            var stage = game?.GetArenaStage(arenaId) ?? 0;
            SetTitle(120);
            game?.WinMatch();
            MusicManager.instance?.PlaySound("Victory");
            var gold = game?.dataConfiguration.goldVictory ?? new DataConfiguration().goldVictory;
            coin = gold.Length == 0 ? 0 : gold[Math.Clamp(arenaId, 0, gold.Length - 1)];
            if (mode == ArenaType.Campaign)
            {
                WinCampaign(game, arenaId, stage);
            }
            else
            {
                WinGameMode(game, mode);
                WinPlayerMode(game, mode);
            }
            AddReward(0, coin, RewardType.Coin);
        }
        else
        {
            MusicManager.instance?.PlaySound("Defeated");
            SetLine(109);
            game?.LoseMatch();
            if (mode == ArenaType.Campaign && game is not null)
            {
                var stage = game.GetArenaStage(arenaId);
                if ((arenaId == 0 && stage == 9) || (arenaId == 1 && stage == 4))
                {
                    game.myPlayer.wellPlay = Math.Max(0, game.myPlayer.wellPlay - 3);
                }
                Report(KestroEventType.LoseMatch, CampaignDetail(arenaId, stage));
            }
            LoseGameMode(game, mode);
            LosePlayerMode(game, mode);
        }
        game?.SavePlayer();
        ShowRewards();
        ScheduleBack();
    }

    public void Complete()
    {
        SetTitle(193);
        MusicManager.instance?.PlaySound("Victory");
        CompleteGameMode(Game, levelEditor?.arenaType ?? ArenaType.Test);
        AddReward(0, coin, RewardType.Coin);
        Game?.SavePlayer();
        ShowRewards();
        ScheduleBack();
    }

    // Each mode's result rules: the modes against the game itself, and those against another player's army.
    partial void WinGameMode(GameManager? game, ArenaType mode);

    partial void LoseGameMode(GameManager? game, ArenaType mode);

    partial void CompleteGameMode(GameManager? game, ArenaType mode);

    partial void WinPlayerMode(GameManager? game, ArenaType mode);

    partial void LosePlayerMode(GameManager? game, ArenaType mode);

    private const float RewardTile = 100;

    /// <summary>One reward slot per reward under the result line; each is already granted, so it shows and takes no tap.</summary>
    private void ShowRewards()
    {
        if (rewardIds.Count == 0 || Transform.Find("Rewards") is not null || Runtime.Resources.LoadTemplate("UI/RewardUI") is not { } template)
        {
            return;
        }
        var row = UiFactory.CreateRect(Transform, "Rewards", new System.Numerics.Vector2(rewardIds.Count * (RewardTile + 20), RewardTile),
            new System.Numerics.Vector2(0, -36));
        if (trophies.IsAlive() && trophies.GetComponent<RectTransform>() is { } line)
        {
            line.AnchoredPosition += new System.Numerics.Vector2(0, 56);
        }
        for (var i = 0; i < rewardIds.Count; i++)
        {
            var go = Runtime.Instantiate(template, row.Transform, worldPositionStays: false);
            go.Name = "Reward" + (i + 1);
            if (go.GetComponent<RectTransform>() is { } rect)
            {
                rect.AnchoredPosition = new System.Numerics.Vector2((i - ((rewardIds.Count - 1) / 2f)) * (RewardTile + 20), 0);
            }
            if (go.GetComponent<RewardUI>() is not { } tile)
            {
                continue;
            }
            tile.Load(rewardIds[i], numbers[i], rewardTypes[i], -1, null);
            tile.lockIcon?.SetActive(false);
            if (tile.tileButton is { } button)
            {
                button.Interactable = false;
            }
        }
    }

    private void WinCampaign(GameManager? game, int arenaId, int stage)
    {
        var hard = game?.hardType ?? HardType.Easy;
        if (levelEditor is { stage: 9 })
        {
            // The castle boss fell: quests of this arena count the battle's seconds.
            game?.CompleteQuest(QuestType.CastleBoss, (int)(BattleManager.instance?.gameTime ?? 0f), arenaId);
            Report(KestroEventType.WinArena, "Arena_" + Invariant(arenaId));
        }
        coin *= (int)(((int)hard * 0.5f) + 1);
        Report(KestroEventType.WinMatch, CampaignDetail(arenaId, stage));
        SetLine(106);
        if (game is null)
        {
            return;
        }
        if (game.CanReceiveChest())
        {
            // A reward roll: the game's own generator, so the battle's shared draws stay as they were.
            var u = game.random.Range(0, 1000);
            var chest = VictoryChest.Campaign(arenaId, u, stage, game.GetPlayerArena(arenaId).level, game.IsFarm(arenaId));
            AddReward(chest, 1, RewardType.Chest);
        }
        game.AddArenaHP(-10, arenaId);
    }

    /// <summary>Grants a reward at once (coins excepted: they wait for the panel to close) and lists it for its tile.</summary>
    public void AddReward(int rewardId, int number, RewardType rewardType)
    {
        rewardIds.Add(rewardId);
        numbers.Add(number);
        rewardTypes.Add(rewardType);
        Game?.AddReward(rewardId, rewardType, number);
    }

    private void ScheduleBack() => scheduledBack = StartRoutine(BackLater());

    private System.Collections.IEnumerator BackLater()
    {
        yield return new WaitForSeconds(BackDelay);
        Back();
    }

    public void Back()
    {
        if (closed)
        {
            return;
        }
        if (levelEditor is { arenaType: ArenaType.Test })
        {
            Replay();
            return;
        }
        if (t < BackGuard || isBack)
        {
            return;
        }
        isBack = true;
        KestroManager.instance?.LoadSceneWithLoading(ApiManager.HomeScene);
        Close();
    }

    public void Replay()
    {
        if (KestroManager.instance is { } kestro && Runtime.Scenes.ActiveScene is { } scene)
        {
            kestro.LoadSceneWithLoading(scene.Name);
        }
        Close();
    }

    public void Next()
    {
        KestroManager.instance?.LoadSceneWithLoading("Arena" + (levelEditor?.arenaId ?? 0).ToString(CultureInfo.InvariantCulture));
        Close();
    }

    public override void Close()
    {
        if (closed)
        {
            return;
        }
        // Closing ends the scheduled Back first, so the coins cannot be credited a second time.
        closed = true;
        StopRoutine(scheduledBack);
        StopAllRoutines();
        GameSeams.Tutorial?.EndMatchPersonalAction(win);
        Game?.AddCoin(coin);
        base.Close();
        // The closed panel outlives its battle scene; the battle's set-up (its units and buildings) must not.
        levelEditor = null;
    }

    /// <summary>The analytics detail of a castle battle: its arena and the stage it was fought at.</summary>
    private static string CampaignDetail(int arenaId, int stage) => "Arena_" + Invariant(arenaId) + "_" + Invariant(stage);

    private void SetTitle(int dialogId)
    {
        if (victoryText.IsAlive())
        {
            victoryText.Text = Game?.GetDialog(dialogId) ?? "";
        }
    }

    private void SetLine(int dialogId)
    {
        if (trophies.IsAlive())
        {
            trophies.Text = Game?.GetDialog(dialogId) ?? "";
        }
    }
}
