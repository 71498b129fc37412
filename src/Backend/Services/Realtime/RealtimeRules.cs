using System.Text.Json.Nodes;
using BattleKit.Backend.Services.Identity;

namespace BattleKit.Backend.Services.Realtime;

/// <summary>
/// Who may read and write which part of the tree. Everything not named here is closed.
/// <list type="bullet">
/// <item>users/&lt;id&gt;/…: read by any signed-in caller, written only by player &lt;id&gt;.</item>
/// <item>Clans/&lt;clan&gt;/…: chat of a clan; read by its approved members. A new message under
/// Clans/&lt;clan&gt;/UserMessages/&lt;key&gt; is accepted from an approved member, its UserID stamped with the caller;
/// Kick messages only from the owner or a Coleader. Stored messages never change, except the user-id rewrite of
/// an account merge the backend recorded, and a write-back of an identical value.</item>
/// <item>UserMessagesGroups/&lt;clan&gt;: the clan's chat group record; read and written by approved members.</item>
/// <item>clans/&lt;name&gt;/…: the dormant clan store; read by signed-in callers. The first player to write a clan's
/// node is recorded as its creator and alone writes it afterwards (the clan record, and member records, whose
/// status the creator changes); any other player writes only its own member node,
/// clans/&lt;name&gt;/clan_members/&lt;own id&gt;.</item>
/// </list>
/// </summary>
public sealed class RealtimeRules(IClanRoster roster, IMergeRecords merges, ServicesSettings settings)
{
    public const string ChatRoot = "Clans";
    public const string ChatMessages = "UserMessages";
    public const string ChatGroups = "UserMessagesGroups";
    public const int KickType = 0;
    public const int ChatType = 6;
    public const string ClanStore = "clans";
    public const string ClanMembers = "clan_members";

    /// <summary>The node whose first writer owns a clan-store path: "clans/&lt;name&gt;".</summary>
    public static string ClanStorePath(DbPath path) => ClanStore + "/" + path.Segments[1];

    /// <summary>
    /// Whether a write at <paramref name="path"/> records its writer as the owner: a write of the clan itself or of
    /// anything in it other than the writer's own member record (joining someone's clan claims nothing).
    /// </summary>
    public static bool ClaimsOwner(Caller caller, DbPath path) =>
        path.Segments.Count >= 2 && path.Segments[0] == ClanStore &&
        !(path.Segments.Count >= 4 && path.Segments[2] == ClanMembers && path.Segments[3] == caller.Uid);

    public bool CanRead(Caller caller, DbPath path)
    {
        var s = path.Segments;
        if (s.Count == 0)
        {
            return false;
        }
        return s[0] switch
        {
            "users" => s.Count >= 2,
            "clans" => true,
            ChatRoot or ChatGroups => s.Count >= 2 && IsMemberOrMergePartner(caller, s[1]),
            _ => false,
        };
    }

    /// <summary>
    /// Checks one write and gives the value to store (a new chat message gets its sender stamped).
    /// <paramref name="existing"/> reads the current value at a path inside the same transaction.
    /// </summary>
    public JsonNode? CheckWrite(Caller caller, DbPath path, JsonNode? value, Func<DbPath, JsonNode?> existing,
        Func<string, string?>? ownerOf = null)
    {
        var s = path.Segments;
        if (s.Count == 0)
        {
            throw Denied();
        }
        switch (s[0])
        {
            case "users" when s.Count >= 2 && caller.IsPlayer && caller.Uid == s[1]:
                return value;
            case "clans" when s.Count >= 2 && caller.IsPlayer:
                var creator = ownerOf?.Invoke(ClanStorePath(path));
                var ownMember = s.Count >= 4 && s[2] == ClanMembers && s[3] == caller.Uid;
                if (creator is null || creator == caller.Uid || ownMember)
                {
                    return value;
                }
                throw Denied("Only the clan's creator writes it; a member writes only its own member record.");
            case ChatGroups when s.Count >= 2 && IsApproved(caller.Uid, s[1]):
                return value;
            case ChatRoot when s.Count == 4 && s[2] == ChatMessages:
                return CheckChatMessage(caller, s[1], path, value, existing);
            default:
                throw Denied();
        }
    }

    private JsonNode CheckChatMessage(
        Caller caller, string clanId, DbPath path, JsonNode? value, Func<DbPath, JsonNode?> existing)
    {
        if (TreeStore.IsEmpty(value))
        {
            throw Denied("Chat messages cannot be deleted.");
        }
        if (value is not JsonObject message)
        {
            throw new DbException(DbError.InvalidJson, "A chat message is a JSON object.");
        }
        var stored = existing(path);
        if (stored is not null)
        {
            return CheckRewrite(caller, clanId, stored, message);
        }
        var standing = caller.IsPlayer ? roster.Find(clanId, caller.Uid) : null;
        if (standing is null || !standing.IsApproved)
        {
            throw Denied("Only approved members of the clan write in its chat.");
        }
        var type = message["Type"] is JsonValue t && t.TryGetValue<int>(out var n) ? n : ChatType;
        if (type == KickType && !standing.MayKick)
        {
            throw Denied("Only the owner or a Coleader kicks.");
        }
        var text = message["Message"] is JsonValue m && m.TryGetValue<string>(out var str) ? str : "";
        var cap = type == ChatType ? settings.MaxChatTextLength : settings.MaxChatPayloadLength;
        if (text.Length > cap)
        {
            throw new DbException(DbError.TooLarge, "The message is too long.");
        }
        message["UserID"] = caller.Uid;
        return message;
    }

    private JsonNode CheckRewrite(Caller caller, string clanId, JsonNode stored, JsonObject message)
    {
        if (!IsMemberOrMergePartner(caller, clanId))
        {
            throw Denied();
        }
        var before = Json.Canonical(stored);
        var after = Json.Canonical(message);
        if (before == after)
        {
            return message;
        }
        if (caller.IsPlayer)
        {
            var text = Json.Text(stored);
            foreach (var (oldId, newId) in merges.PairsOf(caller.Uid))
            {
                var rewritten = text
                    .Replace("\"" + oldId + "\"", "\"" + newId + "\"", StringComparison.Ordinal)
                    .Replace("\"" + oldId + "\\", "\"" + newId + "\\", StringComparison.Ordinal);
                if (Json.Canonical(JsonNode.Parse(rewritten)) == after)
                {
                    return message;
                }
            }
        }
        throw Denied("Chat messages do not change.");
    }

    private bool IsApproved(string uid, string clanId) => roster.Find(clanId, uid)?.IsApproved == true;

    private bool IsMemberOrMergePartner(Caller caller, string clanId)
    {
        if (caller.IsAnonymous)
        {
            return false;
        }
        if (IsApproved(caller.Uid, clanId))
        {
            return true;
        }
        foreach (var (oldId, newId) in merges.PairsOf(caller.Uid))
        {
            var other = oldId == caller.Uid ? newId : oldId;
            if (IsApproved(other, clanId))
            {
                return true;
            }
        }
        return false;
    }

    private static DbException Denied(string message = "Permission denied.") =>
        new(DbError.PermissionDenied, message);
}
