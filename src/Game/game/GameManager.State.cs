using System.Collections;
using BattleKit.Platform;
using Kestro.Models.Game;
using Kestro.Models.Users;
using KestroApi;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// The game-state manager: owns the player's record, the game constants, the selection for the next battle,
/// the caches of other players and leaderboards, and the ready flags screens wait for. Every rule of the meta
/// game is a method of this class, one theme per file.
/// </summary>
public partial class GameManager
{
    public const float MaintenancePollSeconds = 300f;
    public const int MaxPlayerEvents = 20;
    public const int MaxPlayerSeasons = 5;
    public const int UnsupportedVersionDialog = 208;

    public bool isApplicationDataLoaded;
    public PlayerData myPlayer = new();
    // Never absent: the mode screens write its fields directly before a battle.
    public PlayerData opponent = new();
    public int opponentTropy;
    public float sectionTime;
    public int sectionCount;
    public int seedId;
    public int shopId = 100;
    public PlayerMatch? playerMatch;
    public HardType hardType = HardType.Easy;
    public DataConfiguration dataConfiguration = new();
    public TrophyType trophyType = TrophyType.Prepare_Attack;
    public List<PlayerData> playerDatas = [];
    public List<PlayerInfo> playerInfos = [];
    public List<EventObject> eventObjects = [];
    public float timeLeaderBoard;
    public float maxTimeLeaderBoard = 120f;
    public Dictionary<string, List<LeaderBoardItem>> leaderBoards = [];
    public Dictionary<string, bool> leaderBoardReloads = [];
    public PlayerRequestCard playerRequestCard = new();
    public int currentClanWarDeckId = -1;
    public int eventId;
    public int dragonId;
    public int unitId;
    public string updateLogUrl = "";
    public bool isLogin;
    public bool isMaintenance;
    public bool isRate;
    public string dataKey = "";
    public int[] tradeCardAmountRequire = [40, 10, 4, 1, 1];
    public float timeMaintenance;
    public int saveVersion;
    public string lastDisplayLoseAd = "";
    public DateTime startTime;

    /// <summary>The generator of seeded draws outside battles (chest rolls, rewards); battles use the shared one.</summary>
    [NotSceneField]
    public RandomSource random = new();

    /// <summary>The address of the game's store page, opened from the unsupported-version popup.</summary>
    public string storePageUrl = "";

    private bool claimed;

    partial void OnAwake()
    {
        claimed = true;
        startTime = Runtime.Clock.LocalNow();
    }

    protected override void Start()
    {
        if (claimed)
        {
            StartRoutine(StartRoutineBody());
        }
    }

    private IEnumerator StartRoutineBody()
    {
        InitFacebook();
        if (KestroEngine.instance is { } engine)
        {
            engine.AddApplicationDataReload(OnApplicationDataInitialize);
        }
        while (KestroEngine.instance is not { isApplicationDataLoaded: true })
        {
            yield return Wait.EndOfFrame;
        }
        OnApplicationDataInitialize();
    }

    protected override void Update()
    {
        if (!claimed || !isLoad)
        {
            return;
        }
        // Play time and the polls run on real time: a paused battle still counts as played.
        var dt = Runtime.Time.UnscaledDeltaTime;
        myPlayer.playTime += dt;
        sectionTime += dt;
        if (isMaintenance)
        {
            if (timeMaintenance > MaintenancePollSeconds)
            {
                timeMaintenance = 0f;
                KestroEngine.instance?.LoadApplicationDataFromServer(true);
            }
            else
            {
                timeMaintenance += dt;
            }
        }
        if (timeLeaderBoard > maxTimeLeaderBoard)
        {
            timeLeaderBoard = 0f;
            ReSetLeaderBoardReload();
        }
        else
        {
            timeLeaderBoard += dt;
        }
    }

    public void OnApplicationFocus(bool focused)
    {
        if (!focused)
        {
            startTime = Runtime.Clock.LocalNow();
        }
    }

    public DataConfiguration GetDataConfiguration() => dataConfiguration;

    public void ReSetLeaderBoardReload() => leaderBoardReloads.Clear();

    public void SetSeed() => seedId = random.Range(0, 100000000);

    public int GetSeed() => seedId;

    public void InitFacebook()
    {
        if (!KestroSDK.Client.Adaptors.FacebookAdaptor.IsInitialized)
        {
            KestroSDK.Client.Adaptors.FacebookAdaptor.Initialize(InitCallback, OnHideGame);
        }
    }

    public void InitCallback()
    {
    }

    /// <summary>The Facebook screen over the game: time runs while the game is shown.</summary>
    public void OnHideGame(bool isGameShown) => Runtime.Time.TimeScale = isGameShown ? 1f : 0f;

    /// <summary>Waits until no collection or shop panel is shown, then opens the level-up panel.</summary>
    public IEnumerator LevelUpRoutine()
    {
        yield return Wait.EndOfFrame;
        while (GameSeams.UI is { IsCollectionOrShopPanelShown: true })
        {
            yield return Wait.EndOfFrame;
        }
        GameSeams.UI?.OnLevelUpPanel();
    }

    /// <summary>The running application's version text.</summary>
    public static string ApplicationVersion()
    {
        var version = RuntimeParameters.GetInstance().GetStringValule(ApiSettings.APPLICATION_VERSION);
        return version ?? "";
    }
}
