using Kestro.Models.Game;
using KestroSDK.FBLib.Models.Clans;

namespace BattleKit;

// Card donations: once a server day a member asks the clan for copies of one card or item; the others give one
// copy at a time, and the asker claims the gifts. The manager owns what must happen even when the clan screen is
// closed between a press and its answer: the gift's copy, its chat message and its statistics, and the posting of
// a request the backend has just stored.
public sealed partial class ClanManager
{
    /// <summary>The player's right to ask today.</summary>
    public bool CanPlayerClanRequestCard() => SavedLink?.isActiveClanCardRequest ?? false;

    /// <summary>How many copies one member may give to one request of a rarity.</summary>
    public static int GetMaxCountTimeDonateCard(RareType rareType) => rareType switch
    {
        RareType.Common => 8,
        RareType.Rare => 4,
        RareType.Epic => 1,
        _ => 0,
    };

    /// <summary>The experience one copy of a rarity gives its giver and the clan.</summary>
    public static int GetDonateCardXPByRareType(RareType rareType) => CardExp(rareType);

    /// <summary>The gifts the player has made to the request.</summary>
    public int GetDonateCountByMyClanMember(ClanTransferRequest request)
    {
        var me = MyUserId;
        return request.responses.Count(r => r.responder_id == me);
    }

    /// <summary>
    /// A request the backend stored: announced in the chat (as soon as the chat is ready) and counted against the
    /// day, whether or not the clan screen is still open.
    /// </summary>
    public void SendPlayerCardRequest(ClanTransferRequest request)
    {
        var json = request.ToJson();
        if (HaveClan() && HaveGroupChat() && isGetMessage)
        {
            SendClanMessage(json, FBMessageType.Request, "");
        }
        else
        {
            QueueMessage(new FBMessage(json, FBMessageType.Request, ""));
        }
        if (Game is { } game)
        {
            game.myPlayer.playerClan ??= new PlayerClan();
            game.myPlayer.playerClan.isActiveClanCardRequest = false;
            game.SavePlayer();
        }
    }

    /// <summary>
    /// One copy given to the request of <paramref name="line"/>, as the row showed it at the press. A success takes
    /// the copy, posts the Response and credits the giver and the clan even when the row has gone meanwhile;
    /// <paramref name="done"/> then gets the server's copy of the request, <paramref name="failed"/> an error or a
    /// time-out.
    /// </summary>
    public void DonateCard(ClanChatData line, ClanTransferRequest request, PlayerClanRequestCard detail, Action<ClanTransferRequest>? done, Action? failed)
    {
        if (Engine is not { } engine || detail.requestCardsData.Count == 0)
        {
            failed?.Invoke();
            return;
        }
        var entry = detail.requestCardsData[0];
        var response = new ClanTransferResponse().CreateTransferredResponse(request.id, detail);
        engine.AddClanTransferResponse(response, updated =>
        {
            line.clanTransferRequest = updated;
            line.isLoaded = true;
            Take(entry, -1);
            SendClanMessage(line.realId, FBMessageType.Response, "");
            var xp = GetDonateCardXPByRareType(detail.rareType);
            AddClanMemberStatByFieldType(1, ClanMemberField.number_of_donate_cards);
            AddClanMemberStatByFieldType(xp, ClanMemberField.total_contribution_point);
            AddClanStatByFieldType(xp, ClanField.clan_xp);
            AddClanStatByFieldType(1, ClanField.number_of_donate_cards);
            done?.Invoke(updated);
        }, _ => failed?.Invoke(), () => failed?.Invoke());
    }

    /// <summary>
    /// The claim: every gift still Transferred, up to the copies asked in list order, is marked Claimed; each copy
    /// is added only once the backend took its mark, so a refused mark is tried again by the next claim.
    /// </summary>
    partial void GetResponseMyRequestCardPart() =>
        Engine?.GetClanTransferRequestByUser(requests =>
        {
            foreach (var request in requests ?? [])
            {
                if (request.GetRequestDetail<PlayerClanRequestCard>() is not { requestCardsData.Count: > 0 } detail)
                {
                    continue;
                }
                var entry = detail.requestCardsData[0];
                var asked = Game?.GetAmountRequireTradeCards(detail.rareType) ?? 0;
                for (var i = 0; i < request.responses.Count; i++)
                {
                    var response = request.responses[i];
                    if (response.status != ClanTransferResponseStatus.Transferred || i >= asked)
                    {
                        continue;
                    }
                    response.ClaimTransferResponse();
                    Engine?.UpdateClanTransferResponse(response, () =>
                    {
                        Take(entry, 1);
                        Screen?.OnReLoadMyRequest();
                    }, null, null);
                }
            }
        }, null, null);

    void Take(CardFrameData entry, int count)
    {
        if (Game is not { } game)
        {
            return;
        }
        if (entry.type == CardFrameType.Item)
        {
            game.AddItem(entry.cardId, count);
        }
        else
        {
            game.AddCard(entry.cardId, count);
        }
    }
}
