namespace BattleKit;

/// <summary>What the mail manager tells the open mailbox.</summary>
public interface IMailBox
{
    void Load();

    void HideLoading();
}
