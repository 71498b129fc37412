namespace Kestro.Models.Game;

/// <summary>One finished match between two users.</summary>
public class PlayerMatch : BaseModel
{
    public long timestamp = KestroSDK.Client.DeviceClock.UtcNow.Ticks;
    public List<PlayerMatchUser> users = [];
    public bool isRevenge = false;

    public T? GetUserDetails<T>(string key) where T : class
    {
        var side = users?.FirstOrDefault(u => u != null && u.userId == key);
        return side == null ? null : CreateFromJSON<T>(side.details);
    }

    /// <summary>Stores the details on every side of that user; adds a side when the match has none.</summary>
    public void SetPlayerDetails<T>(T details, string key) where T : BaseModel
    {
        users ??= [];
        var json = details.ToJson();
        var found = false;
        foreach (var side in users.Where(u => u != null && u.userId == key))
        {
            side.details = json;
            found = true;
        }
        if (!found)
        {
            users.Add(new PlayerMatchUser(key) { details = json });
        }
    }
}
