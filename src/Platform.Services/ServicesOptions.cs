namespace BattleKit.Platform.Services;

/// <summary>Where the services are and who is calling.</summary>
public sealed class ServicesOptions
{
    /// <summary>The backend's base address, such as "http://127.0.0.1:41234" (the game's ApiUrl).</summary>
    public required Uri BaseAddress { get; init; }

    /// <summary>
    /// The game session token of the logged-in player, or null/"" before the login. While there is none, calls
    /// go out with the anonymous sign-in's token.
    /// </summary>
    public Func<string?> SessionToken { get; init; } = () => null;

    /// <summary>The device clock the clients read (push keys, the server-offset estimate).</summary>
    public IClock Clock { get; init; } = new SystemClock();

    /// <summary>Time-out of one request (event streams excepted).</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Folder for the stand-ins' own files (the store's journal, the sign-in's remembered accounts); null keeps nothing.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Id of this installation (the device id); push tokens and remembered accounts are per installation.</summary>
    public string InstallationId { get; init; } = Guid.NewGuid().ToString("N");

    /// <summary>A handler to use instead of the default one (tests may pass their own).</summary>
    public HttpMessageHandler? Handler { get; init; }
}
