namespace BattleKit.Backend.Services.Identity;

/// <summary>A player's standing in a clan, as the clan records hold it.</summary>
/// <param name="Status">ClanMemberStatus: JoinPending 0, Approved 1, Rejected 2, Banned 3, KickedOut 4, Left 5, Cancelled 6.</param>
/// <param name="Role">"owner", "Coleader" or "Participant".</param>
public sealed record ClanStanding(int Status, string Role)
{
    public const int Approved = 1;

    public bool IsApproved => Status == Approved;

    public bool MayKick => IsApproved && (Role == "owner" || Role == "Coleader");
}

/// <summary>The clan memberships the chat rules read. Whoever changes a membership raises <see cref="Changed"/>.</summary>
public interface IClanRoster
{
    ClanStanding? Find(string clanId, string userId);

    /// <summary>Raised with (clan id, user id) after a membership changed, so live listeners are checked again.</summary>
    event Action<string, string>? Changed;
}

/// <summary>Account merges the backend recorded: (old user id, new user id) pairs the chat rewrite may apply.</summary>
public interface IMergeRecords
{
    IReadOnlyList<(string OldUserId, string NewUserId)> PairsOf(string userId);
}

/// <summary>No merges recorded.</summary>
public sealed class NoMergeRecords : IMergeRecords
{
    public IReadOnlyList<(string OldUserId, string NewUserId)> PairsOf(string userId) => [];
}
