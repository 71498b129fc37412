namespace BattleKit;

/// <summary>The mail manager as push messages and reloads reach it.</summary>
public interface IMessageManager
{
    void GetInfoMyMails();

    void ResetPlayerMessage();
}
