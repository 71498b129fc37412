/*
 * Shows one opposing clan member and starts a challenge against them. Load resolves the member's
 * player info, picks the deck to display with DefenceDeck and fills the card slots, then sets the
 * button and the count. CheckChallengeButton and SetNumberMatch both read the current defence
 * count from ClanManager, so the panel can call them again when the day's matches change, without
 * another Load.
 */
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using Kestro.Models.Game;

namespace BattleKit;

/// <summary>One opposing member: the badge, the defence deck (the stored clan-war defence, else the attack deck), "n/4" and the challenge.</summary>
public sealed class ClanWarBattleUI : Component
{
    public const int DeckSize = 8;

    public PlayerMatchUserUI? playerMatchUserUI;
    public List<Image?> iconCards = [];
    public List<Image?> frameCards = [];
    public List<Image?> backgroundCards = [];
    public Label? numberDefenseMatch;
    public Button? challengeButton;
    [NotSceneField] public ClanMember clanMember = new();
    [NotSceneField] public PlayerInfo? playerInfo;
    public GameObject? cardDeck;
    /// <summary>
    /// Set by Load and read by CheckChallengeButton, so a member without a full deck can't be
    /// challenged.
    /// </summary>
    [NotSceneField] public bool isHaveDefenseDeck;

    protected override void Awake() => challengeButton?.OnClick.AddListener(Challenge);

    /// <summary>The deck an attacker faces: the clan-war defence of 8, else the attack deck of 8, else none.</summary>
    public static List<int>? DefenceDeck(PlayerInfo? info) =>
        info is null ? null : info.clanWarDeck is { Count: >= DeckSize } stored ? stored : info.attackDeck is { Count: >= DeckSize } attack ? attack : null;

    public void Load(ClanMember member)
    {
        clanMember = member;
        isHaveDefenseDeck = false;
        // Info carried by the member record wins; the lookup by user id is only the fallback, and
        // both may come up empty.
        playerInfo = member.GetPlayerInfo<PlayerInfo>() ?? GameManager.instance?.GetPlayerInfo(member.user_id);
        ModeBuilding.Show(cardDeck, false);
        if (DefenceDeck(playerInfo) is { } deck)
        {
            ModeBuilding.Show(cardDeck, true);
            isHaveDefenseDeck = true;
            var assets = AssetManager.instance;
            for (var i = 0; i < iconCards.Count; i++)
            {
                // A slot is filled only when the deck reaches it and holds a card id of 0 or more.
                // With a deck of 8 and 10 icons, slots 8 and 9 are hidden, as is a slot holding
                // -1.
                var shown = i < deck.Count && deck[i] >= 0;
                Picture(iconCards, i, shown ? assets?.GetCardIcon(deck[i]) : null, shown);
                // The card lookup is skipped for an empty slot, so it isn't asked for a negative
                // id.
                var rarity = shown ? (int)DataHolder.Card(deck[i]).rareType : 0;
                Picture(frameCards, i, shown ? assets?.GetFrameCard(rarity) : null, shown);
                Picture(backgroundCards, i, shown ? assets?.GetBackGroundCard(rarity) : null, shown);
            }
        }
        // Has to follow the deck choice, which decides isHaveDefenseDeck.
        CheckChallengeButton();
        playerMatchUserUI?.LoadInfo(playerInfo);
        SetNumberMatch();
    }

    /// <summary>
    /// A missing sprite leaves the image's previous picture in place, while visibility still
    /// follows the shown flag. The three image lists may differ in length, hence the range check
    /// for each.
    /// </summary>
    static void Picture(List<Image?> images, int i, Platform.Rendering.Sprite? sprite, bool shown)
    {
        if (i >= images.Count || images[i] is not { } image || !image.IsAlive())
        {
            return;
        }
        if (sprite is not null)
        {
            image.Sprite = sprite;
        }
        image.GameObject.SetActive(shown);
    }

    int Defences => ClanManager.instance?.GetNumberDefenseMatchByUser(clanMember.user_id) ?? 0;

    /// <summary>
    /// Usable while at least one defence is left: with a limit of 4, a count of 3 passes (3 &lt;=
    /// 3) and 4 does not.
    /// </summary>
    public void CheckChallengeButton() =>
        ModeBuilding.SetUsable(challengeButton, Defences <= ClanManager.MaxDefencesPerDay - 1 && isHaveDefenseDeck);

    public void SetNumberMatch() =>
        ModeBuilding.Set(numberDefenseMatch, Defences.ToString(CultureInfo.CurrentCulture) + "/" + ClanManager.MaxDefencesPerDay.ToString(CultureInfo.InvariantCulture));

    public void Challenge()
    {
        if (GameManager.instance is not { } game)
        {
            return;
        }
        var opponent = new PlayerData { userId = clanMember.user_id };
        opponent.playerClan ??= new PlayerClan();
        opponent.playerClan.clanID = clanMember.clan_id;
        // The opponent, carrying just a user id and a clan id, is stored before the deck chooser
        // opens, so it is in place when that panel loads.
        game.opponent = opponent;
        UIManager.instance?.OnClanWarChoosingDeckPanel();
    }
}
