namespace BattleKit;

/// <summary>An avatar, known by position; name is its sprite name.</summary>
public class GameAvatar
{
    public string name = "New Avatar";
    public bool isAvailable = true;
}
