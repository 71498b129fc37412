using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>One avatar of the picker: its picture, a mark on the avatar in use and a lock on one not owned.</summary>
public sealed class AvatarUI : Component
{
    [NotSceneField] public int id;
    public Image? icon;
    [NotSceneField] public Button? useButton;
    public GameObject? useIcon;
    public GameObject? lockIcon;

    public void Load(int avatarId, AvatarPanelType type)
    {
        id = avatarId;
        useButton = GetComponent<Button>();
        if (icon.IsAlive())
        {
            if (AssetManager.instance?.GetAvatarIcon(id) is { } sprite)
            {
                icon.Sprite = sprite;
            }
            else
            {
                GameObject.SetActive(false);
            }
        }
        LoadInfo(type);
        if (useButton is not null)
        {
            useButton.OnClick.RemoveAllListeners();
            useButton.OnClick.AddListener(type == AvatarPanelType.UserPanel ? Use : UseClanAvatar);
        }
    }

    public void LoadInfo(AvatarPanelType type)
    {
        var player = GameManager.instance?.myPlayer;
        var owned = player?.avatarIds?.Contains(id) == true;
        if (!owned)
        {
            useIcon?.SetActive(false);
            if (icon.IsAlive())
            {
                icon.Material = UIManager.instance?.greyScrollMaterial;
            }
            if (useButton is not null)
            {
                useButton.Interactable = false;
            }
            lockIcon?.SetActive(true);
            return;
        }
        lockIcon?.SetActive(false);
        if (icon.IsAlive())
        {
            icon.Material = null;
        }
        if (useButton is not null)
        {
            useButton.Interactable = true;
        }
        // In clan mode the mark is on the avatar of the badge being edited.
        var inUse = type == AvatarPanelType.UserPanel
            ? player!.avatarId == id
            : (UIManager.instance?.clanCreateAvatarPanel.OrNull() as IClanAvatarEditor)?.EditedAvatarId == id;
        useIcon?.SetActive(inUse);
    }

    /// <summary>Makes this avatar the player's, saves and refreshes what shows it; the one in use saves nothing.</summary>
    public void Use()
    {
        MusicManager.instance?.PlaySound("ItemClick");
        if (GameManager.instance is not { } game)
        {
            return;
        }
        var ui = UIManager.instance;
        if (id != game.myPlayer.avatarId)
        {
            game.myPlayer.avatarId = id;
            game.SavePlayer();
            (ui?.avatarPanel.OrNull() as AvatarPanel)?.ReLoad();
            (ui?.userInfoPanel.OrNull() as UserInfoPanel)?.Load();
            UserPanel.instance?.Load();
        }
        else
        {
            ui?.avatarPanel.OrNull()?.Close();
        }
    }

    /// <summary>The clan badge editor of the clans screens takes the avatar.</summary>
    public void UseClanAvatar()
    {
        MusicManager.instance?.PlaySound("ItemClick");
        (UIManager.instance?.clanCreateAvatarPanel.OrNull() as IClanAvatarEditor)?.ReloadSelectedClanAvatar(id);
    }
}

/// <summary>The clan badge editor, as the avatar picker hands it an avatar.</summary>
public interface IClanAvatarEditor
{
    /// <summary>The avatar of the badge being edited.</summary>
    int EditedAvatarId { get; }

    void ReloadSelectedClanAvatar(int avatarId);
}
