namespace Kestro.Models.Game;

/// <summary>State of a clan card request.</summary>
public enum ClanTransferRequestStatus
{
    Open = 0,
    Closed = 1,
}

/// <summary>State of a donation.</summary>
public enum ClanTransferResponseStatus
{
    Transferred = 0,
    Claimed = 1,
    CancelledByResponder = 2,
}

/// <summary>State of a trade order.</summary>
public enum TransferOrderStatus
{
    Waiting = 0,
    Accepted = 1,
    Cancelled = 2,
    Completed = 3,
    Expired = 4,
}

/// <summary>State of a character item.</summary>
public enum CharacterItemStatus
{
    NOT_BUY = 0,
    AVAILABLE = 1,
    IN_USED = 2,
    DELETED = 100,
    CONSUMED = 101,
}
