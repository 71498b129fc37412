namespace BattleKit;

/// <summary>What the rules ask of the home screen; registered by the home screen while it exists.</summary>
public interface IHomeUI
{
    /// <summary>Sets the text that shows the data version (application version "_" design-data number).</summary>
    void SetDataVersion(string text);

    void CheckButtons();

    void CheckNotifcation();

    /// <summary>Resets the free-coin collector, when it exists, for the player's level.</summary>
    void ResetCoinCollector();

    /// <summary>Redraws the home screen (its chests, header and buttons) from the record.</summary>
    void Load()
    {
    }
}
