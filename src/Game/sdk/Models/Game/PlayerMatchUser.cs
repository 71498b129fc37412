/*
 * Holds one user's result in a match, with free-form details as JSON text. PlayerMatch looks sides
 * up by userId and writes their details.
 */
namespace Kestro.Models.Game;

/// <summary>One side of a finished match.</summary>
public class PlayerMatchUser : BaseModel
{
    public string userId = "";
    public int teamId = 0;
    public bool isWin = false;
    public int score = 0;
    public string details = "";

    public PlayerMatchUser()
    {
    }

    /// <summary>
    /// PlayerMatch uses this for a missing side, which then has team 0, score 0 and no win until
    /// set.
    /// </summary>
    public PlayerMatchUser(string userId)
    {
        this.userId = userId;
    }

    /// <summary>Takes only the other side's user id.</summary>
    public PlayerMatchUser(PlayerMatchUser playerMatchUser)
    {
        userId = playerMatchUser.userId;
    }

    public T? GetUserDetails<T>() where T : class => CreateFromJSON<T>(details);

    public void SetPlayerDetails<T>(T playerDetails) where T : BaseModel => details = playerDetails.ToJson();
}
