namespace BattleKit;

/// <summary>
/// What the clan manager tells the open clan screen when its data arrives; the screen's tab slot holds one only while
/// it is open, and a late answer with no screen touches the manager alone.
/// </summary>
public interface IClanScreen
{
    /// <summary>The clan's loading overlay, shown while a newly found clan loads.</summary>
    void ShowClanLoading();

    /// <summary>The chat page's rows are dropped (the lines belong to a clan that is gone or new).</summary>
    void ClearClanChatItem();

    /// <summary>The screen is loaded again from the manager's state.</summary>
    void Load();

    void OnGetClanInfoComplete();

    void OnGetClanMembersComplete();

    /// <summary>The member list of the clan page is built again from the manager's members.</summary>
    void LoadClanMember();

    /// <summary>The chat page builds its list from every line.</summary>
    void LoadChatUIs();

    /// <summary>The chat page appends the lines it does not show yet.</summary>
    void NewChatUI();

    /// <summary>The chat row showing the line of that id is loaded again.</summary>
    void OnReLoadRequest(string realId);

    /// <summary>The chat row showing the player's own request is loaded again (a gift to it was claimed).</summary>
    void OnReLoadMyRequest();
}
