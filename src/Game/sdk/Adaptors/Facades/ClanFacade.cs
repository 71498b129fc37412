/*
 * Stores clans and their members in the realtime database and reads them back. The clan methods
 * return before the database work is done: FacadeSupport.Start runs it on a worker, and the
 * outcome arrives later through a success or error callback handed to FacadeSupport.Post. New
 * clans and members go through CreateIfAbsent, which writes in a transaction only where nothing is
 * stored. Approving, rejecting, banning, kicking out and leaving go through SetStatus to
 * UpdateClanMember, which replaces the whole member. The database references are taken once, in
 * the constructor, and one object serves a whole runtime.
 */
using BattleKit.Platform;
using BattleKit.Platform.Services.Realtime;
using Kestro.Models;
using Kestro.Models.Game;
using Kestro.Models.Users;
using KestroSDK.FBLib.Models.Users;

namespace KestroSDK.FBLib.Realtime.Facade;

/// <summary>
/// The dormant clan store: clans/&lt;clanName&gt; and clans/&lt;clanName&gt;/clan_members/&lt;userId&gt;. Creates
/// write only when nothing is there yet (one transaction, so two players cannot both create); status changes
/// overwrite the member; a failed read calls the error callback.
/// </summary>
public sealed class ClanFacade
{

    public readonly string scheme = "users";
    public readonly DatabaseReference clans_ref;
    public readonly DatabaseReference users_ref;

    /// <summary>
    /// FacadeSupport.Root throws when there is no database, so the first For or GetInstance of a
    /// runtime throws to its caller; no error callback is involved at that point.
    /// </summary>
    ClanFacade()
    {
        clans_ref = FacadeSupport.Root.Child("clans");
        users_ref = FacadeSupport.Root.Child("users");
    }

    public static ClanFacade GetInstance() => For(Runtime.RequireCurrent);

    /// <summary>The runtime's own ClanFacade, made on first use.</summary>
    public static ClanFacade For(Runtime runtime) => runtime.Services.GetOrAdd(() => new ClanFacade());


    public void Initialize()
    {
    }

    /// <summary>
    /// The player's public record merged into users/&lt;id&gt; (only the player may write it); the scores and
    /// histories under the same node stay.
    /// </summary>
    public void SaveUser(User u)
    {
        // A null user and a user without an id both end here, with no write and no report.
        if (string.IsNullOrEmpty(u?.id))
        {
            return;
        }
        // The fields are collected on the caller's thread, so later changes to the user do not
        // reach the write. Start gets no failure callback here, so a failed update passes
        // silently.
        var fields = BaseModel.ToDictionary(new FBUser(u));
        FacadeSupport.Start(() => users_ref.Key(u.id).UpdateChildrenAsync(fields));
    }

    public void CreateClan(FBClan clan, Action? onSuccessCallback, Action? onErrorCallback) =>
        CreateIfAbsent(() => clans_ref.Key(clan.clan_name), clan.ToJson(), onSuccessCallback, onErrorCallback);

    public void GetClanByName(string name, Action<FBClan>? onSuccessCallback, Action? onErrorCallback) =>
        FacadeSupport.Start(async () =>
        {
            var snapshot = await clans_ref.OrderByChild("clan_name").EqualTo(name).GetValueAsync().ConfigureAwait(false);
            var first = snapshot.Children.FirstOrDefault();
            // No match leaves first null, and a child that cannot be read as a clan also gives
            // null; both lead to the error callback, the same one a failed read calls.
            if (BaseModel.CreateFromJSON<FBClan>(first?.GetRawJsonValue()) is { } clan)
            {
                FacadeSupport.Post(onSuccessCallback, clan);
            }
            else
            {
                FacadeSupport.Post(onErrorCallback);
            }
        }, onErrorCallback);

    /// <summary>A page of clans ordered by level, from the named clan on (the level itself is not used).</summary>
    public void GetClanByLevel(int level, string afterClanName, int numberToRetrieve, Action<List<FBClan>>? onSuccessCallback, Action? onErrorCallback) =>
        FacadeSupport.Start(async () =>
        {
            // Math.Max keeps the limit at one or more: a request for 0 or -3 clans asks for 1.
            var snapshot = await clans_ref.OrderByChild("level").StartAt(afterClanName ?? "", "clan_name").LimitToFirst(Math.Max(1, numberToRetrieve))
                .GetValueAsync().ConfigureAwait(false);
            // OfType drops the children that did not parse, so the page can be shorter than the
            // limit. If none is left, the error callback is called, which makes an empty page look
            // the same to the caller as a failed read.
            var clans = snapshot.Children.Select(c => BaseModel.CreateFromJSON<FBClan>(c.GetRawJsonValue())).OfType<FBClan>().ToList();
            if (clans.Count == 0)
            {
                FacadeSupport.Post(onErrorCallback);
            }
            else
            {
                FacadeSupport.Post(onSuccessCallback, clans);
            }
        }, onErrorCallback);

    public void SendJoinClanRequest(string clanName, string userId, string role, Action? onSuccessCallback, Action? onErrorCallback) =>
        CreateNewClanMember(clanName, new FBClanMember { user_id = userId, role = role, status = FBClanMemberStatus.JoinPending }, onSuccessCallback, onErrorCallback);

    /// <summary>
    /// Fails through the error callback when the user already has a member node in this clan,
    /// whatever its status: a user who was rejected or has left still has one, so a new join
    /// request does not replace it.
    /// </summary>
    public void CreateNewClanMember(string clanName, FBClanMember clanMember, Action? onSuccessCallback, Action? onErrorCallback) =>
        CreateIfAbsent(() => Member(clanName, clanMember.user_id), clanMember.ToJson(), onSuccessCallback, onErrorCallback);

    public void ApproveJoinClanRequest(string clanName, FBClanMember clanMember, Action? onSuccessCallback, Action? onErrorCallback) =>
        SetStatus(clanName, clanMember, FBClanMemberStatus.Approved, onSuccessCallback, onErrorCallback);

    public void RejectJoinClanRequest(string clanName, FBClanMember clanMember, Action? onSuccessCallback, Action? onErrorCallback) =>
        SetStatus(clanName, clanMember, FBClanMemberStatus.Rejected, onSuccessCallback, onErrorCallback);

    public void BanClanMember(string clanName, FBClanMember clanMember, Action? onSuccessCallback, Action? onErrorCallback) =>
        SetStatus(clanName, clanMember, FBClanMemberStatus.Banned, onSuccessCallback, onErrorCallback);

    public void KickoutClanMember(string clanName, FBClanMember clanMember, Action? onSuccessCallback, Action? onErrorCallback) =>
        SetStatus(clanName, clanMember, FBClanMemberStatus.KickedOut, onSuccessCallback, onErrorCallback);

    public void LeaveClan(string clanName, FBClanMember clanMember, Action? onSuccessCallback, Action? onErrorCallback) =>
        SetStatus(clanName, clanMember, FBClanMemberStatus.Left, onSuccessCallback, onErrorCallback);

    /// <summary>Writes the member and reports success once the write is done.</summary>
    public void UpdateClanMember(string clanName, FBClanMember clanMember, Action? onSuccessCallback, Action? onErrorCallback)
    {
        // Serialized before the worker starts, so the stored text is the member as it was at the
        // call. It replaces the whole node: pass a completely filled member, for example one from
        // GetClanMember, or the stored role and the other fields are overwritten by whatever this
        // object holds.
        var json = clanMember.ToJson();
        FacadeSupport.Start(async () =>
        {
            await Member(clanName, clanMember.user_id).SetRawJsonValueAsync(json).ConfigureAwait(false);
            FacadeSupport.Post(onSuccessCallback);
        }, onErrorCallback);
    }

    public void GetClanMember(string clanName, string userId, Action<FBClanMember>? onSuccessCallback, Action? onErrorCallback) =>
        FacadeSupport.Start(async () =>
        {
            var snapshot = await Member(clanName, userId).GetValueAsync().ConfigureAwait(false);
            if (BaseModel.CreateFromJSON<FBClanMember>(snapshot.GetRawJsonValue()) is { } member)
            {
                FacadeSupport.Post(onSuccessCallback, member);
            }
            else
            {
                FacadeSupport.Post(onErrorCallback);
            }
        }, onErrorCallback);

    /// <summary>
    /// Both names pass through Key, so an invalid clan name or user id throws. Call this inside the
    /// work given to Start, where the exception turns into the error callback.
    /// </summary>
    DatabaseReference Member(string clanName, string userId) => clans_ref.Key(clanName).Child("clan_members").Key(userId);

    void SetStatus(string clanName, FBClanMember clanMember, FBClanMemberStatus status, Action? onSuccessCallback, Action? onErrorCallback)
    {
        // Changes the caller's own object, before the write and whatever its result. It must come
        // before UpdateClanMember, which serializes the member at once.
        clanMember.status = status;
        UpdateClanMember(clanName, clanMember, onSuccessCallback, onErrorCallback);
    }

    /// <summary>
    /// The node comes as a function so that an invalid key throws inside Start and reaches onError
    /// instead of the caller.
    /// </summary>
    static void CreateIfAbsent(Func<DatabaseReference> node, string json, Action? onSuccess, Action? onError)
    {
        var existed = false;
        FacadeSupport.Start(async () =>
        {
            await node().RunTransaction(data =>
            {
                // Assigned on each run of the handler, so if the transaction repeats it on newer
                // data, the last run decides which callback is called.
                existed = data.Value != null;
                if (existed)
                {
                    return TransactionResult.Abort();
                }
                data.SetRawJsonValue(json);
                return TransactionResult.Success(data);
            }).ConfigureAwait(false);
            // Reached with existed true only if an aborted transaction returns normally; if it
            // throws instead, Start calls onError. Either way the caller gets one callback.
            FacadeSupport.Post(existed ? onError : onSuccess);
        }, onError);
    }
}
