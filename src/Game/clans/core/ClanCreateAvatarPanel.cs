/*
 * Lets the player choose a clan badge's avatar and frame, previewing each pick and storing it in
 * the PlayerClanInfo handed to Load. Load must come before any pick, since it sets the shared
 * record and the mode. Avatar picks arrive through ReloadSelectedClanAvatar, frame picks through
 * the buttons wired in Awake. Confirming uses the mode to find the form whose badge is redrawn,
 * then closes the panel.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The badge picker: the avatar grid in clan mode and a row of frames, both writing into the very badge record of the
/// form that opened it; the confirm button redraws that form's badge.
/// </summary>
public sealed class ClanCreateAvatarPanel : UIPanel, IPanelLoad<PlayerClanInfo, ClanEditType>, IClanAvatarEditor
{
    public AvatarPanel? avatarPanel;
    public Image? selectedClanAvatar;
    public Image? selectedClanFrame;
    public ClanEditType clanMatchType = ClanEditType.EditPanel;
    /// <summary>
    /// A mark's position in this list is the frame id it stands for, the same numbering Awake gives
    /// frameButtons, so both lists must keep the same order.
    /// </summary>
    public List<GameObject> checkeds = [];
    public List<Button> frameButtons = [];
    public Button? confirmButton;
    public Button? closeButton;
    [NotSceneField] public PlayerClanInfo playerClanInfo = new();

    protected override void Awake()
    {
        for (var i = 0; i < frameButtons.Count; i++)
        {
            // The listener needs its own copy: a lambda capturing the loop variable would see its
            // final value, frameButtons.Count, on every click.
            var id = i;
            frameButtons[i].OnClick.AddListener(() => ReloadSelectedClanFrame(id));
        }
        confirmButton?.OnClick.AddListener(OnCreateClanAvatar);
        closeButton?.OnClick.AddListener(Close);
    }

    public void Load(PlayerClanInfo info, ClanEditType type)
    {
        playerClanInfo = info;
        clanMatchType = type;
        if (avatarPanel.IsAlive())
        {
            avatarPanel.avatarPanelType = AvatarPanelType.ClanPanel;
            // An empty grid is built once; later openings refresh the existing items instead of
            // adding a second set.
            if (avatarPanel.items.Count == 0)
            {
                avatarPanel.Load();
            }
            else
            {
                avatarPanel.ReLoad();
            }
        }
        ShowFrame(info.frameId);
        ShowAvatar(info.avatarId);
        SetChecked(info.frameId);
    }

    /// <summary>The avatar the badge being edited shows, which the grid marks as in use.</summary>
    public int EditedAvatarId => playerClanInfo.avatarId;

    public void ReloadSelectedClanAvatar(int id)
    {
        ShowAvatar(id);
        // Stored before the grid reloads, because the grid reads EditedAvatarId to mark the avatar
        // in use.
        playerClanInfo.avatarId = id;
        avatarPanel?.ReLoad();
    }

    public void ReloadSelectedClanFrame(int id)
    {
        MusicManager.instance?.PlaySound("ItemClick");
        ShowFrame(id);
        playerClanInfo.frameId = id;
        SetChecked(id);
    }

    public void SetChecked(int id)
    {
        // An id outside the list, such as -1, matches no position and clears all marks.
        for (var i = 0; i < checkeds.Count; i++)
        {
            checkeds[i].SetActive(i == id);
        }
    }

    public void OnCreateClanAvatar()
    {
        MusicManager.instance?.PlaySound("ItemClick");
        var ui = UIManager.instance;
        var edit = ui?.clanEditInfoPanel.OrNull() as ClanEditInfoPanel;
        if (clanMatchType == ClanEditType.EditPanel && edit is not null)
        {
            edit.createClanMatchUI?.Load(playerClanInfo);
        }
        else if (clanMatchType == ClanEditType.CreatePanel && ui?.clanPanel.OrNull() is ClanPanel screen)
        {
            screen.createClanMatchUI?.Load(playerClanInfo);
        }
        if (edit is not null)
        {
            // The flag is set before the button is refreshed, since CanEditClan reads it and a
            // changed badge alone is enough to allow applying.
            edit.isEditClanBadge = true;
            edit.ReloadApplyButton();
        }
        Close();
    }

    void ShowFrame(int id)
    {
        // When no sprite is found for the id, the previous picture stays.
        if (selectedClanFrame.IsAlive() && AssetManager.instance?.GetClanFrame(id) is { } sprite)
        {
            selectedClanFrame.Sprite = sprite;
        }
    }

    void ShowAvatar(int id)
    {
        if (selectedClanAvatar.IsAlive() && AssetManager.instance?.GetAvatarIcon(id) is { } sprite)
        {
            selectedClanAvatar.Sprite = sprite;
        }
    }
}
