namespace BattleKit;

// Avatars unlocked by cards, emoticons and packs, enemy units met, the home badges and other players' names.
public partial class GameManager
{
    public const int MaxEmoticonDeck = 12;
    public const string NotificationKeyPrefix = "Notification";

    /// <summary>Every available avatar named like the unit of a held card becomes the player's (no save).</summary>
    public void UpdateAvatar()
    {
        var cards = DataHolder.Cards()?.GetDataCount() ?? 0;
        var avatars = DataHolder.GameAvatars()?.GetDataCount() ?? 0;
        if (cards == 0 || avatars == 0)
        {
            return;
        }
        foreach (var card in myPlayer.playerCards ?? [])
        {
            if (card is null || card.cardId < 0 || card.cardId >= cards)
            {
                continue;
            }
            var unitName = DataHolder.Unit(DataHolder.Card(card.cardId).unitId).GetName(0);
            for (var a = 0; a < avatars; a++)
            {
                var avatar = DataHolder.GameAvatar(a);
                if (avatar.isAvailable && avatar.name == unitName)
                {
                    AddAvatar(a);
                }
            }
        }
    }

    public void AddAvatar(int avatarId)
    {
        myPlayer.avatarIds ??= [];
        if (!myPlayer.avatarIds.Contains(avatarId))
        {
            myPlayer.avatarIds.Add(avatarId);
        }
    }

    /// <summary>Owns the emoticon and puts it into the emoticon deck while that holds fewer than twelve.</summary>
    public void AddEmotion(int emoticonId)
    {
        myPlayer.playerEmoticons ??= [];
        if (!myPlayer.playerEmoticons.Contains(emoticonId))
        {
            myPlayer.playerEmoticons.Add(emoticonId);
        }
        var deck = myPlayer.playerEmoticonDecks ??= new PlayerDeck();
        deck.cards ??= [];
        if (!deck.cards.Contains(emoticonId) && deck.cards.Count < MaxEmoticonDeck)
        {
            deck.cards.Add(emoticonId);
        }
        ReloadDeckItemPanel();
        SavePlayer();
    }

    public void AddEmoticonByPackageName(EmoticonPackageName packageName)
    {
        foreach (var id in DataHolder.EmoticonsByPackageName(packageName))
        {
            AddEmotion(id);
        }
    }

    public bool HavePlayerEmoticon(int emoticonId) => myPlayer.playerEmoticons?.Contains(emoticonId) ?? false;

    public bool HavePlayerEmoticonPackage(int packId)
    {
        var ids = DataHolder.EmoticonCombo(packId).emoticonIds ?? [];
        var matched = (myPlayer.playerEmoticons ?? []).Sum(owned => ids.Count(id => id == owned));
        return matched == ids.Length;
    }

    public int GetPlayerOpponent(int cardId) => myPlayer.opponentUnits?.Contains(cardId) == true ? cardId : -1;

    /// <summary>Records an enemy unit met in battle; a new enemy-race unit of the encyclopedia is shown (no save).</summary>
    public void AddOpponentId(int cardId)
    {
        myPlayer.opponentUnits ??= [];
        if (cardId < 0 || myPlayer.opponentUnits.Contains(cardId))
        {
            return;
        }
        myPlayer.opponentUnits.Add(cardId);
        var row = DataHolder.Card(cardId);
        if (DataHolder.Unit(row.unitId).unitRaceType != UnitRaceType.Alliance && GameSeams.BattleDisplay is { } display && row.isWiki)
        {
            MusicManager.instance?.PlaySound("Item_Buy");
            display.OnNewUnit(cardId);
        }
        SetNotification(NotificationType.Wiki);
    }

    /// <summary>Raises a home badge; nothing before the player's first win.</summary>
    public void SetNotification(NotificationType type)
    {
        if (myPlayer.totalWin == 0)
        {
            return;
        }
        DeviceServices.For(Runtime).Store?.SetBool(NotificationKeyPrefix + type, true);
        GameSeams.Home?.CheckNotifcation();
    }

    /// <summary>The cached profile's name, else the clan member's, in upper case; else "Player" and the id.</summary>
    public string GetPlayerName(string userId)
    {
        if (GetPlayerInfo(userId) is { fullname.Length: > 0 } info)
        {
            return info.fullname.ToUpper();
        }
        if (GameSeams.Clans?.GetClanMemberByID(userId)?.GetPlayerInfo<PlayerInfo>() is { fullname.Length: > 0 } member)
        {
            return member.fullname.ToUpper();
        }
        return "Player" + userId;
    }
}
