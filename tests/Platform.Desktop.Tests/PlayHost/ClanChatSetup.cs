/*
 * Builds a clan with a chat history by playing two headless games against the backend. Both log in
 * and get their level, the owner makes the clan, the second player joins, the owner posts three
 * lines, and the second player gives three cards. The games share static instances such as
 * GameManager.instance, so the runtime whose turn it is must be made current before they are
 * touched. StepUntilAsync drives both games until an answer has come, and each step waits for the
 * one before it.
 */
using System.Globalization;
using BattleKit.App;
using BattleKit.Backend.Hosting;
using BattleKit.Platform.Headless;
using Kestro.Models.Game;
using KestroSDK.Client;
using KestroSDK.FBLib.Models.Clans;

namespace BattleKit.PlayHost;

/// <summary>
/// What the clan chat run finds on its backend, made by two other players' own games (headless, in this process)
/// before the window opens: the open clan "Wolves", whose owner said a line, sent an emoticon and asked for 40 copies
/// of a Common card, to which its second member has given three.
/// </summary>
public static class ClanChatSetup
{
    /// <summary>The Common card asked for.</summary>
    public const int AskedCard = 0;

    /// <summary>
    /// Returns once the last gift is answered; both games are then disposed, and what they sent
    /// stays with the backend. A refused clan, request or gift throws.
    /// </summary>
    public static async Task MakeChattingClanAsync(BackendHost backend, string dataDir)
    {
        using var ownerRunner = new HeadlessRunner(AssetFolder.Find(), clockUtc: backend.Clock.UtcNow) { FrameTime = 1f / 30, FailOnErrors = false };
        using var giverRunner = new HeadlessRunner(AssetFolder.Find(), clockUtc: backend.Clock.UtcNow) { FrameTime = 1f / 30, FailOnErrors = false };
        // Declared after the runners, so the games are disposed first, while their runtimes still
        // exist.
        await using var owner = GameHost.Create(ownerRunner.Runtime, Path.Combine(dataDir, "owner"));
        await using var giver = GameHost.Create(giverRunner.Runtime, Path.Combine(dataDir, "giver"));
        HeadlessRunner[] both = [ownerRunner, giverRunner];
        foreach (var (runner, game) in new[] { (ownerRunner, owner), (giverRunner, giver) })
        {
            game.Connect(new Uri(backend.BaseUrl));
            game.LoadFirstScene();
            await StepUntilAsync(both, runner, () => GameManager.instance is { isLogin: true } && KestroEngine.CurrentUserId() is not ("" or "0"));
            runner.Runtime.MakeCurrent();
            // Works on the current game's player, hence the MakeCurrent just before it. Level 9 is
            // above the 5 that the clan requires.
            await ClanSetup.SetLevelAsync(backend, 9);
        }

        ownerRunner.Runtime.MakeCurrent();
        Clan? made = null;
        // Both failure callbacks store an empty Clan, which ends the wait below; the id check then
        // tells a refusal from success.
        KestroEngine.instance!.AddGameClan(new Clan
        {
            clan_name = "Wolves",
            description = "Hunting together since the first season.",
            country_name = "11",
            join_type = ClanJoinType.Open,
            required_member_level = 5,
            avatar_details = new PlayerClanInfo { frameId = 3, avatarId = 5 }.ToJson(),
        }, c => made = c, _ => made = new Clan(), () => made = new Clan());
        await StepUntilAsync(both, ownerRunner, () => made is not null);
        if (made is not { id.Length: > 0 })
            throw new InvalidOperationException("the clan was not made");
        ClanManager.instance!.SetClan(made);
        await StepUntilAsync(both, ownerRunner, () => ClanManager.instance is { isGetMessage: true } m && m.HaveGroupChat());

        giverRunner.Runtime.MakeCurrent();
        ClanMember? joined = null;
        // No failure callbacks are given, so a refused join shows up as the timeout in
        // StepUntilAsync.
        KestroEngine.instance!.SendJoinClanRequest(made.id, "Participant", m => joined = m, null, null);
        await StepUntilAsync(both, giverRunner, () => joined is not null);
        ClanManager.instance!.SetClan(made);
        await StepUntilAsync(both, giverRunner, () => ClanManager.instance is { isGetMessage: true } m && m.HaveGroupChat());

        // The owner's three lines, one after the other, each stored before the next.
        ownerRunner.Runtime.MakeCurrent();
        // Taken while the owner's runtime is current; the variable keeps meaning the owner's
        // manager afterwards.
        var clans = ClanManager.instance!;
        // The third card of the emotion deck; its id is sent both as the message text and as the
        // extra argument.
        var emoticon = GameManager.instance!.GetPlayerEmotionDeck().cards[2].ToString(CultureInfo.InvariantCulture);
        clans.SendClanMessage("Who can spare a few cards for my deck?", FBMessageType.Chat, "");
        await StepUntilAsync(both, ownerRunner, () => Stored(clans, FBMessageType.Chat));
        clans.SendClanMessage(emoticon, FBMessageType.Emotion, emoticon);
        await StepUntilAsync(both, ownerRunner, () => Stored(clans, FBMessageType.Emotion));
        ClanTransferRequest? request = null;
        // Describes the request and is used again below for the gifts, so both name the same card.
        var detail = new PlayerClanRequestCard
        {
            rareType = RareType.Common,
            requestCardsData = [new CardFrameData { cardId = AskedCard, type = CardFrameType.Card, number = GameManager.instance.GetAmountRequireTradeCards(RareType.Common) }],
        };
        // The chat line is sent from the success callback because it needs the stored request.
        KestroEngine.instance!.AddClanTransferRequest(new ClanTransferRequest().CreateTransferRequest(made.id, detail), r =>
        {
            request = r;
            clans.SendPlayerCardRequest(r);
        }, _ => throw new InvalidOperationException("the card request was refused"), null);
        await StepUntilAsync(both, ownerRunner, () => request is not null && Stored(clans, FBMessageType.Request));

        // The second member's three gifts.
        giverRunner.Runtime.MakeCurrent();
        // Each gift waits for its answer before the next is sent, so the three are counted one by
        // one.
        for (var i = 0; i < 3; i++)
        {
            ClanTransferRequest? after = null;
            KestroEngine.instance!.AddClanTransferResponse(new ClanTransferResponse().CreateTransferredResponse(request!.id, detail), r => after = r,
                _ => throw new InvalidOperationException("the gift was refused"), null);
            await StepUntilAsync(both, giverRunner, () => after is not null);
        }
    }

    /// <summary>
    /// A message of this type is in the owner's list and no send is still under way, so the next
    /// one may go out.
    /// </summary>
    static bool Stored(ClanManager clans, FBMessageType type) => clans.fBMessages.Values.Any(m => m.Type == type) && !clans.isSendingMessage;

    /// <summary>
    /// Steps both games, so that the waiting one keeps running too, but tests the condition with
    /// the given runtime current, since conditions read the static instances. The limit is 120
    /// seconds of real time, not game time.
    /// </summary>
    static async Task StepUntilAsync(HeadlessRunner[] all, HeadlessRunner current, Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            current.Runtime.MakeCurrent();
            if (condition())
                return;
            if (watch.Elapsed > TimeSpan.FromSeconds(120))
                throw new TimeoutException("the other players' games did not get there");
            foreach (var runner in all)
                runner.Step();
            await Task.Delay(1);
        }
    }
}
