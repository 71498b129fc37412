namespace BattleKit.Backend.Services;

/// <summary>
/// Tunables of the service stand-ins, bound from the "Services" configuration section. Keys have defaults here
/// so a fresh data directory works out of the box; operators override them in settings, never in code.
/// </summary>
public sealed class ServicesSettings
{
    public const string SectionName = "Services";

    /// <summary>Longest chat text (message type Chat) stored, in characters.</summary>
    public int MaxChatTextLength { get; set; } = 200;

    /// <summary>Longest payload of the other chat message types (donation requests carry JSON).</summary>
    public int MaxChatPayloadLength { get; set; } = 8000;

    /// <summary>Largest JSON value one database write may carry, in bytes.</summary>
    public int MaxWriteBytes { get; set; } = 256 * 1024;

    /// <summary>Largest stored file of the storage service, in bytes.</summary>
    public int MaxStorageBytes { get; set; } = 1024 * 1024;

    /// <summary>Events a disconnected event stream keeps before it is dropped (its client then re-syncs).</summary>
    public int MaxStreamBacklog { get; set; } = 20000;

    /// <summary>
    /// Bytes of events one stream may hold for its reader; past it the stream is reset (closed), and its client
    /// registers again and reads what it missed. Shared event bodies count in full for each stream.
    /// </summary>
    public long MaxStreamBacklogBytes { get; set; } = 16L * 1024 * 1024;

    /// <summary>Seconds an event stream without a reader is kept before its listeners are removed.</summary>
    public int StreamIdleSeconds { get; set; } = 60;

    /// <summary>HMAC key of the store stand-in's purchase receipts.</summary>
    public string StoreReceiptKey { get; set; } = "BattleKitStoreStandInReceiptKey";

    /// <summary>Minutes a sign-in stand-in token stays valid.</summary>
    public int SignInTokenMinutes { get; set; } = 10;

    /// <summary>Whether the sign-in stand-in issues tokens to callers that are not on this machine.</summary>
    public bool SignInAllowRemote { get; set; }

    /// <summary>Seconds of the stand-in ads' countdown.</summary>
    public int AdSeconds { get; set; } = 5;

    /// <summary>Ads the stand-in keeps at most (loaded, not yet used); the oldest are forgotten first.</summary>
    public int MaxAds { get; set; } = 10_000;

    /// <summary>Minutes a loaded ad stays usable.</summary>
    public double AdLifetimeMinutes { get; set; } = 60;

    /// <summary>When set, the ad stand-in has no ad to give (every load fails with "no_fill").</summary>
    public bool AdsNoFill { get; set; }
}
