using KestroSDK.Client;

namespace BattleKit.App;

/// <summary>
/// The client engine of the start scene: once the local user is loaded it builds the design-data tables and
/// logs in (by device id for a new player, else with the account on record), and keeps what the status
/// screen shows.
/// </summary>
public sealed class StartUpEngine : KestroEngine
{
    /// <summary>Why the design data did not load, or null.</summary>
    public string? DesignDataError { get; private set; }

    public bool DesignDataLoaded { get; private set; }

    /// <summary>The user id the backend gave at the last login, or null before it.</summary>
    public string? LoggedInUserId { get; private set; }

    /// <summary>Set when no backend could be reached at all: the player plays on the local user, with no login.</summary>
    public bool Offline { get; set; }

    /// <summary>True after a login attempt got no answer in time; the engine tries again by itself.</summary>
    public bool LoginTimedOut { get; private set; }

    /// <summary>What the player is told about damaged local files, oldest first.</summary>
    public List<string> DamageNotices { get; } = [];

    public override void OnLocalDataDamaged(string notice) => DamageNotices.Add(notice);

    public override void OnLocalUserLoadComplete()
    {
        var holder = BattleKit.DataHolder.Instance();
        DesignDataLoaded = holder.Init(out var error);
        DesignDataError = error?.ToString();
        if (!DesignDataLoaded)
            Runtime.Log.Error("start", $"design data not loaded: {DesignDataError}");
        else if (BattleKit.GameManager.instance is { } game)
            game.isLoad = true;
        if (Offline)
            return;
        if (GetUser().id == "0")
            LoginWithDeviceID();
        else
            DoLogin();
    }

    public override void OnLoginCompleteCallback()
    {
        if (!isLogin)
            return;
        LoginTimedOut = false;
        LoggedInUserId = GetUser().id;
        Runtime.Log.Info("start", $"logged in as user {LoggedInUserId}");
    }

    public override void OnSesstionTimeOut()
    {
        if (LoggedInUserId is null)
            LoginTimedOut = true;
    }

    public override void OnApplicationDataFailed() => Runtime.Log.Warning("start", "application data could not be loaded");
}
