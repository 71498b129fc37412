/*
 * Runs the dragon mode's popup. Awake wires the buttons and settles whether the mode is open,
 * while Load fills in the figures from the player's dragon record and can only switch the battle
 * button off, never on. Battle decides between a direct start and the confirmation popup; both
 * routes end in StartBattle, which saves and loads the scene.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The dragon popup: today's battles (five free, then a paid try unless VIP or premium), the mana carried into
/// the next battle, and the start of "Dragon_2" up to stage 100.
/// </summary>
public sealed class DragonInfoPanel : UIPanel, IPanelLoad
{
    public const int FreeBattles = 5, HelpDialog = 408;

    /// <summary>The mode is announced but closed; the template holds the shipped value.</summary>
    public bool isCommingSoon = true;

    public Button? battle, rankButton, helpButton, closeButton;
    public Image? bg;
    public Label? unlock;
    public Label? description;
    public Label? battleNumber;
    /// <summary>
    /// Matched to itemButtons by index and looked up at the click; OnItemInfo ignores a button that
    /// has no id.
    /// </summary>
    public int[] itemIds = [];
    public List<Button> itemButtons = [];
    public Label? manaText;

    [NotSceneField]
    public bool isBattle;

    protected override void Awake()
    {
        // Listeners are added before the game manager is looked up, so the close button works even
        // without one.
        battle?.OnClick.AddListener(Battle);
        rankButton?.OnClick.AddListener(OnRankPanel);
        helpButton?.OnClick.AddListener(OnHelp);
        closeButton?.OnClick.AddListener(Close);
        for (var i = 0; i < itemButtons.Count; i++)
        {
            // A copy for each listener, since they would otherwise share the loop's final value.
            var id = i;
            itemButtons[i].OnClick.AddListener(() => OnItemInfo(id));
        }
        if (GameManager.instance is not { } game)
        {
            return;
        }
        ModeTexts.BestFitOffFor(description, 3, 12, 18);
        // Either reason closes the mode: the player has not reached the needed castle, or the
        // panel is marked as coming soon. Ranking is switched off along with the battle.
        if (DragonUI.IsLocked(game) || isCommingSoon)
        {
            ModeBuilding.SetUsable(battle, false);
            ModeBuilding.SetUsable(rankButton, false);
            if (bg.IsAlive())
            {
                UIManager.instance?.SetMaterialGrey(bg.GameObject, false);
            }
            ModeBuilding.Show(unlock, true);
            // Coming soon wins when both reasons hold. "9-1" is the one-based label of castle id
            // 8, so it must change together with DragonUI.OpensAtArena.
            ModeBuilding.Set(unlock, isCommingSoon ? game.GetDialog(ModeBuilding.NotOpenYetDialog) : ModeBuilding.LockText(game, "9-1"));
        }
        else
        {
            ModeBuilding.Show(battle, true);
            ModeBuilding.Show(unlock, false);
        }
    }

    public void Load()
    {
        if (GameManager.instance is not { } game)
        {
            return;
        }
        ModeTexts.BestFitOffFor(description, 2, 5, 6);
        var dragon = game.GetPlayerDragon();
        // At the last stage there is nothing further to fight, so the button is turned off
        // whatever the day's count.
        if (dragon.stage >= GameManager.DragonLastStage)
        {
            ModeBuilding.SetUsable(battle, false);
        }
        var count = ModeBuilding.Number(dragon.battleNumber);
        // A VIP sees only the count, such as "3"; others see it against the free battles, as
        // "3/5".
        ModeBuilding.Set(battleNumber, game.GetPlayerSeason().isVip ? count : count + "/" + ModeBuilding.Number(FreeBattles));
        ModeBuilding.Set(manaText, ModeBuilding.Number(dragon.mana));
    }

    /// <summary>
    /// An unready deck ends the attempt here, before any try is offered for payment.
    /// </summary>
    public void Battle()
    {
        if (GameManager.instance is not { } game || !ModeBuilding.DeckReady(game))
        {
            return;
        }
        // With 4 battles counted the fifth still starts at once; with 5 the popup appears, unless
        // the player is exempt from paid tries.
        if (game.GetPlayerDragon().battleNumber < FreeBattles || ModeBuilding.FreeOfPaidTries(game))
        {
            StartBattle();
            return;
        }
        UIManager.instance?.OnBattleConfirmPopup();
        // The popup is read back from the UI manager after being opened, and no handler is added
        // if it is not there.
        if (UIManager.instance?.battleConfirmPopup.OrNull() is BattleConfirmPopup confirm)
        {
            // Paying and watching an ad are equal ways in. Should both events fire, or one fire
            // twice, isBattle lets only the first start a battle.
            confirm.payed += StartBattle;
            confirm.watchedAd += StartBattle;
        }
    }

    public void StartBattle()
    {
        if (isBattle || GameManager.instance is not { } game)
        {
            return;
        }
        isBattle = true;
        MusicManager.instance?.PlaySound("Battle");
        // Saved before the scene is replaced, so the player's current state is on record when the
        // battle begins.
        game.SavePlayer();
        UIManager.instance?.UnLoad();
        KestroManager.instance?.LoadSceneWithLoading("Dragon_2");
        Close();
    }

    public void OnRankPanel()
    {
        UIManager.instance?.OnRankPanel(LeaderBoardType.Dragon, -1);
        Close();
    }

    public void OnItemInfo(int id)
    {
        // itemIds can be shorter than itemButtons, so the index is checked first.
        if (id >= 0 && id < itemIds.Length)
        {
            UIManager.instance?.OnCardCombineInfoUI(itemIds[id]);
        }
    }

    public void OnHelp() => UIManager.instance?.OnHelpPanel(HelpDialog);
}
