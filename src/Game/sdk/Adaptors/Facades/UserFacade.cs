using BattleKit.Platform;
using BattleKit.Platform.Services.Realtime;
using Kestro.Models;

namespace KestroSDK.FBLib.Realtime.Facade;

/// <summary>
/// The public profile at users/&lt;userId&gt;/player_info, with the document store's "player_info" collection as
/// the fallback copy. The profile type is the game's; its id field is "userId".
/// </summary>
public sealed class UserFacade
{
    public const string CollectionName = "player_info";


    public readonly DatabaseReference users_ref;
    public readonly DatabaseReference clan_members_ref;
    public readonly DatabaseReference leader_boards_ref;

    UserFacade()
    {
        users_ref = FacadeSupport.Root.Child("users");
        clan_members_ref = FacadeSupport.Root.Child("clan_members");
        leader_boards_ref = FacadeSupport.Root.Child("leader_boards");
    }

    public static UserFacade GetInstance() => For(Runtime.RequireCurrent);

    /// <summary>The runtime's own UserFacade, made on first use.</summary>
    public static UserFacade For(Runtime runtime) => runtime.Services.GetOrAdd(() => new UserFacade());


    static string UserIdOf(BaseModel info) => BaseModel.GetMemberValueObject(info, "System.String userId") as string ?? "";

    /// <summary>Writes the profile (not awaited). A profile without an id is not written.</summary>
    public void SavePlayerInfo<T>(T playerInfo) where T : BaseModel
    {
        var id = playerInfo == null ? "" : UserIdOf(playerInfo);
        if (id.Length == 0)
        {
            return;
        }
        var json = playerInfo!.ToJson();
        FacadeSupport.Start(() => users_ref.Key(id).Child("player_info").SetRawJsonValueAsync(json));
    }

    /// <summary>The profile, else the document-store copy (written back); null when neither has one or a read fails.</summary>
    public void GetPlayerInfo<T>(string userId, Action<T?>? onComplete, Action? onError) where T : BaseModel, new() =>
        FacadeSupport.Start(async () =>
        {
            T? info = null;
            try
            {
                var snapshot = await users_ref.Key(userId).Child("player_info").GetValueAsync().ConfigureAwait(false);
                if (snapshot.Exists)
                {
                    info = BaseModel.CreateFromJSON<T>(snapshot.GetRawJsonValue());
                }
                else
                {
                    info = await FromFirestore<T>(userId).ConfigureAwait(false);
                    if (info != null)
                    {
                        SavePlayerInfo(info);
                    }
                }
            }
            catch (Exception)
            {
                info = null;
            }
            FacadeSupport.Post(onComplete, info);
        });

    public void GetPlayerInfoFromFirestore<T>(string userId, Action<T?>? onComplete, Action? onError) where T : BaseModel, new() =>
        FacadeSupport.Start(async () =>
        {
            T? info;
            try
            {
                info = await FromFirestore<T>(userId).ConfigureAwait(false);
            }
            catch (Exception)
            {
                info = null;
            }
            FacadeSupport.Post(onComplete, info);
        });

    static async Task<T?> FromFirestore<T>(string userId) where T : BaseModel, new()
    {
        if (KestroSDK.Client.Adaptors.FirebaseAdaptor.EnsureFirestore() is not { } store)
        {
            return null;
        }
        var document = await store.Collection(CollectionName).Document(userId).GetSnapshotAsync().ConfigureAwait(false);
        return document.Exists ? BaseModel.FromDictionary<T>(document.ToDictionary()) : null;
    }

    /// <summary>Removes the user nodes 800000 to 879999, one after another (the backend refuses all but the caller's).</summary>
    public void DeleteAll() => DeleteUserId(800000);

    public void DeleteUserId(int id) =>
        FacadeSupport.Start(async () =>
        {
            for (var next = id; next <= 879999; next++)
            {
                try
                {
                    var node = users_ref.Key(next.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    await node.GetValueAsync().ConfigureAwait(false);
                    await node.RemoveValueAsync().ConfigureAwait(false);
                }
                catch (Exception)
                {
                    // Refused or missing: on with the next id.
                }
            }
        });
}
