using System.Collections;
using System.Globalization;
using BattleKit;
using BattleKit.Platform;
using Kestro.Models.Users;
using KestroSDK.Client;

/// <summary>
/// The saved-data repair: for each account of a list it makes the client engine (in its test mode) log in as that
/// account, waits for the game-state manager to load the record and finish the login, applies one repair, saves,
/// waits five seconds and goes on, showing the finished count on its progress label. The lists are text files of
/// the tool data folder, one id a line. A social login by bare id needs the operator credential, typed at run time.
/// </summary>
public sealed class FixBug : Component
{
    /// <summary>Where an operator may leave the credential for a run, instead of typing it.</summary>
    public const string TokenVariable = "BATTLEKIT_OPERATOR_TOKEN";

    /// <summary>File names, under the tool data folder, of the id lists.</summary>
    public string fbData = "fb-ids.txt";
    public string uuidData = "device-ids.txt";
    public string userData = "user-ids.txt";
    public string googleData = "google-ids.txt";
    public string appleData = "apple-ids.txt";

    /// <summary>Seconds a login may take before the account is skipped.</summary>
    public float loginTimeOut = 60;

    /// <summary>Seconds after each save before the next account.</summary>
    public float saveWait = 5;

    [NotSceneField] public List<string> uuIds = [], fbIds = [], userIds = [], googleIds = [], appleIds = [];
    [NotSceneField] public PlayerData? myPlayer;
    [NotSceneField] public List<int> orcIds = [];
    [NotSceneField] public string progress = "";
    [NotSceneField] public bool isRunning;

    /// <summary>Accounts a run skipped because their login did not finish.</summary>
    [NotSceneField] public List<string> skipped = [];

    [NotSceneField] public readonly List<string> lines = [];
    [NotSceneField] public Action<string>? onLog;

    string _operatorToken = "";

    protected override void Awake()
    {
        if (Environment.GetEnvironmentVariable(TokenVariable) is { Length: > 0 } token)
            _operatorToken = token;
        ReadLists();
    }

    protected override void Start() => FindOrcCards();

    /// <summary>The orc cards, once the design data is there (the engine builds it when the backend is known).</summary>
    void FindOrcCards()
    {
        if (orcIds.Count > 0 || DataHolder.Cards() is null)
            return;
        for (var p = 0; p < (DataHolder.Cards()?.GetDataCount() ?? 0); p++)
        {
            if (DataHolder.Unit(DataHolder.Card(p).unitId).unitRaceType == UnitRaceType.Orc)
                orcIds.Add(p);
        }
        Log("Orc cards: " + string.Join(",", orcIds.Select(i => i.ToString(CultureInfo.InvariantCulture))));
    }

    /// <summary>Reads the five lists again from the tool data folder: lines trimmed, empty ones skipped.</summary>
    public void ReadLists()
    {
        uuIds = Ids(uuidData);
        fbIds = Ids(fbData);
        userIds = Ids(userData);
        googleIds = Ids(googleData);
        appleIds = Ids(appleData);
    }

    List<string> Ids(string file)
    {
        if (file.Length == 0 || Runtime.Services.TryGet<ToolDataFolder>() is not { } folder)
            return [];
        var path = Path.Combine(folder.Path, file);
        try
        {
            return File.Exists(path) ? SplitIds(File.ReadAllText(path)) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log("Cannot read " + path + ": " + e.Message);
            return [];
        }
    }

    /// <summary>One id a line, trimmed (a carriage return is no part of an id); empty lines are no ids.</summary>
    public static List<string> SplitIds(string text) =>
        [.. text.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0)];

    public void SetOperatorToken(string token) => _operatorToken = token ?? "";

    // ---- operator commands ----

    public void ConvertUUID() => Begin(ConvertRoutine(uuIds, ClientLoginMethod.LOGIN_DEVICE_UUID));
    public void ConvertFBID() => Begin(ConvertRoutine(fbIds, ClientLoginMethod.LOGIN_FACEBOOK));
    public void FixCardUUID() => Begin(FixCardUUIDRoutine(uuIds, ClientLoginMethod.LOGIN_DEVICE_UUID));
    public void FixCardFBID() => Begin(FixCardUUIDRoutine(fbIds, ClientLoginMethod.LOGIN_FACEBOOK));
    public void FixCardGoogleID() => Begin(FixCardUUIDRoutine(googleIds, ClientLoginMethod.LOGIN_GOOGLE));
    public void FixCardAppleID() => Begin(FixCardUUIDRoutine(appleIds, ClientLoginMethod.LOGIN_APPLE));
    public void FixDeckUUID() => Begin(FixDeckUUIDRoutine(uuIds, ClientLoginMethod.LOGIN_DEVICE_UUID));
    public void FixDeckFBID() => Begin(FixDeckUUIDRoutine(fbIds, ClientLoginMethod.LOGIN_FACEBOOK));
    public void FixWellPlayUUID() => Begin(FixWellPlayRoutine(uuIds, ClientLoginMethod.LOGIN_DEVICE_UUID));
    public void FixWellPlayFBID() => Begin(FixWellPlayRoutine(fbIds, ClientLoginMethod.LOGIN_FACEBOOK));
    public void FixWellPlayGoogleID() => Begin(FixWellPlayRoutine(googleIds, ClientLoginMethod.LOGIN_GOOGLE));
    public void FixWellPlayAppleID() => Begin(FixWellPlayRoutine(appleIds, ClientLoginMethod.LOGIN_APPLE));
    public void SendUserMessage() => Begin(SendMessageRoutine(userIds));

    /// <summary>Starts a run unless one is going on (two would share the game-state manager's record).</summary>
    void Begin(IEnumerator run)
    {
        if (isRunning)
        {
            Log("A run is going on; the new one is ignored");
            return;
        }
        isRunning = true;
        StartRoutine(Guarded(run));
    }

    IEnumerator Guarded(IEnumerator run)
    {
        try
        {
            while (run.MoveNext())
                yield return run.Current;
        }
        finally
        {
            isRunning = false;
        }
    }

    public IEnumerator ConvertRoutine(List<string> ids, ClientLoginMethod method) => Accounts(ids, method, Convert);
    public IEnumerator FixCardUUIDRoutine(List<string> ids, ClientLoginMethod method) => Accounts(ids, method, RemoveOrcCards);
    public IEnumerator FixDeckUUIDRoutine(List<string> ids, ClientLoginMethod method) => Accounts(ids, method, CleanDecks);
    public IEnumerator FixWellPlayRoutine(List<string> ids, ClientLoginMethod method) => Accounts(ids, method, p => p.wellPlay = 50);

    /// <summary>The loop every repair shares: log in as the account, repair, save, wait, next.</summary>
    IEnumerator Accounts(List<string> ids, ClientLoginMethod method, Action<PlayerData> repair)
    {
        if (method != ClientLoginMethod.LOGIN_DEVICE_UUID && _operatorToken.Length == 0)
        {
            Log("A social login by id needs the operator credential: nothing repaired");
            yield break;
        }
        var engine = KestroEngine.instance;
        var game = GameManager.instance;
        if (engine is not { TestMode: true } || game is null)
        {
            Log("The client engine is not in its test mode: nothing repaired");
            yield break;
        }
        FindOrcCards();
        skipped.Clear();
        var finished = 0;
        foreach (var id in ids.ToList())
        {
            Log("Start Convert " + id);
            game.isLoad = false;
            game.isLogin = false;
            engine.OperatorToken = method == ClientLoginMethod.LOGIN_DEVICE_UUID ? "" : _operatorToken;
            engine.Reset(id, method);
            var waited = 0f;
            while (!(game.isLoad && game.isLogin) && waited < loginTimeOut)
            {
                yield return Wait.EndOfFrame;
                waited += Runtime.Time.UnscaledDeltaTime;
            }
            if (!(game.isLoad && game.isLogin))
            {
                skipped.Add(id);
                Log("Login not done in " + loginTimeOut.ToString(CultureInfo.InvariantCulture) + " s, skipped " + id);
                continue;
            }
            Log("Login Complete " + id);
            myPlayer = game.myPlayer;
            Log("Player data of " + id + ": " + myPlayer.playerItems.Count.ToString(CultureInfo.InvariantCulture) + " items, "
                + myPlayer.playerCards.Count.ToString(CultureInfo.InvariantCulture) + " cards");
            repair(myPlayer);
            game.SavePlayer();
            Log("Wait Convert Save " + id);
            yield return Wait.Seconds(saveWait);
            Log("Complete Convert " + id);
            finished++;
            progress = finished.ToString(CultureInfo.InvariantCulture) + "/" + ids.Count.ToString(CultureInfo.InvariantCulture);
            onLog?.Invoke("");
        }
        engine.OperatorToken = "";
        if (skipped.Count > 0)
            Log("Skipped " + skipped.Count.ToString(CultureInfo.InvariantCulture) + ": " + string.Join(", ", skipped));
    }

    /// <summary>The event conversion: items 31 to 34 refunded and removed, the event-1 score paid out and cleared, avatar 80 taken back.</summary>
    void Convert(PlayerData player)
    {
        var game = GameManager.instance!;
        var goldUpgrade = game.dataConfiguration.goldUpgrade;
        var refund = 0;
        var marked = new List<PlayerItem>();
        foreach (var item in player.playerItems)
        {
            var first = item.itemId switch { 31 => 2, 32 => 0, 33 => 5, 34 => 8, _ => -1 };
            if (first < 0)
                continue;
            marked.Add(item);
            for (var k = first; k < item.level && k < goldUpgrade.Length; k++)
                refund += goldUpgrade[k];
        }
        game.AddCoin(refund);
        player.playerItems.RemoveAll(marked.Contains);
        foreach (var deck in player.playerItemDecks)
            deck.cards.RemoveAll(id => id is 31 or 32 or 33 or 34);
        var score = 0;
        if (player.playerEvents.FirstOrDefault(e => e.eventId == 1) is { } played)
        {
            player.playerEvents.Remove(played);
            score = played.score;
        }
        game.AddDiamond(score * 2 / 10);
        game.AddCoin(-10 * score);
        player.avatarIds.RemoveAll(a => a == 80);
        if (player.avatarId == 80)
            player.avatarId = 0;
        var engine = KestroEngine.instance!;
        engine.SetLeaderBoardScore(engine.GetUser().id, "Event1", 0, null, null, null);
    }

    void RemoveOrcCards(PlayerData player)
    {
        foreach (var id in orcIds)
        {
            if (player.playerCards.FirstOrDefault(c => c.cardId == id) is { } card)
                player.playerCards.Remove(card);
        }
        foreach (var id in orcIds)
        {
            foreach (var deck in player.playerCardDecks)
                deck.cards.Remove(id);
        }
        foreach (var army in new[] { player.playerUnitDeck, player.trophyDefenseDeck, player.sagaDeck })
        {
            foreach (var id in orcIds)
            {
                foreach (var card in army.cards.Where(c => c.cardId == id))
                    card.cardId = 0;
            }
            foreach (var id in orcIds)
            {
                var unitId = DataHolder.Card(id).unitId;
                foreach (var unit in army.units.Where(u => u.unitId == unitId))
                    unit.unitId = 0;
            }
        }
        foreach (var id in orcIds)
            player.avatarIds.Remove(id);
        if (orcIds.Contains(player.avatarId))
            player.avatarId = 0;
    }

    void CleanDecks(PlayerData player)
    {
        var game = GameManager.instance!;
        foreach (var deck in player.playerItemDecks)
        {
            var gone = deck.cards.Where(id => game.GetPlayerItem(id) is not { number: > 0 }).ToList();
            foreach (var id in gone)
                deck.cards.Remove(id);
        }
        foreach (var deck in player.playerCardDecks)
        {
            var gone = deck.cards.Where(id => game.GetPlayerCard(id) is not { number: > 0 }).ToList();
            foreach (var id in gone)
                deck.cards.Remove(id);
        }
    }

    public IEnumerator SendMessageRoutine(List<string> ids)
    {
        foreach (var id in ids.ToList())
        {
            KestroEngine.instance?.SendMessage(id, MessageType.PushNotification, "Magma Titan Event",
                "We have tested Magma Titan event and you have accidentally accessed to this. We have rolled back your data. Sorry for the inconvenient. Please don't enter this event anymore. Thanks",
                ContentType.Message, "", "");
            Log("Sent the apology to " + id);
            yield return Wait.Seconds(1);
        }
    }

    void Log(string line)
    {
        Runtime.Log.Info("repair", line);
        lines.Add(line);
        onLog?.Invoke(line);
    }
}
