using BattleKit.Backend.Users;

namespace BattleKit.Backend.Services.Identity;

/// <summary>The account merges the game backend recorded at "DeleteUserData", as the chat rewrite rule needs them.</summary>
public sealed class AccountMergeRecords(AccountStore accounts) : IMergeRecords
{
    public IReadOnlyList<(string OldUserId, string NewUserId)> PairsOf(string userId) => accounts.MergePairsOf(userId);
}
