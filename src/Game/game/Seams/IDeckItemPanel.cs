namespace BattleKit;

/// <summary>The item-deck panel (items and emoticons) as the deck rules tell it of changes.</summary>
public interface IDeckItemPanel
{
    bool isReloadRequire { get; set; }

    bool IsShown { get; }

    void ReLoad();

    void AddItem(int itemId);

    void RemoveItem(int itemId);

    void AddEmoticon(int emoticonId);

    void RemoveEmoticon(int emoticonId);
}
