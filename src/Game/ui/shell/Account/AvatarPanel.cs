using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>Where the avatar picker serves: the player's own avatar, or the clan badge being edited.</summary>
public enum AvatarPanelType
{
    UserPanel = 0,
    ClanPanel = 1,
}

/// <summary>
/// The grid of avatars of the design data, in table order; only avatars the player owns can be chosen, the others
/// are grey and locked. In player mode a choice returns to the profile popup.
/// </summary>
public sealed class AvatarPanel : UIPanel, IPanelLoad
{
    public Transform? anchor;
    public GameObject? avatarUIPrefab;
    [NotSceneField] public List<AvatarUI> items = [];
    public Button? select;
    public AvatarPanelType avatarPanelType = AvatarPanelType.UserPanel;
    public Button? closeButton;

    private bool closing;

    protected override void Awake() => closeButton?.OnClick.AddListener(Close);

    public void Load()
    {
        var avatars = DataHolder.GameAvatars()?.gameAvatars ?? [];
        for (var i = 0; i < avatars.Length; i++)
        {
            if (avatars[i].isAvailable)
            {
                LoadUIItem(i);
            }
        }
    }

    public void LoadUIItem(int id)
    {
        if (avatarUIPrefab is null || !anchor.IsAlive())
        {
            return;
        }
        var go = Runtime.Instantiate(avatarUIPrefab, anchor, worldPositionStays: false);
        go.SetActive(true);
        go.Transform.LocalScale = System.Numerics.Vector3.One;
        if (go.GetComponent<AvatarUI>() is not { } tile)
        {
            Runtime.Log.Error("ui", "the avatar tile template has no AvatarUI");
            Runtime.Destroy(go);
            return;
        }
        tile.Load(id, avatarPanelType);
        items.Add(tile);
        if (avatarPanelType == AvatarPanelType.UserPanel)
        {
            tile.useButton?.OnClick.AddListener(Close);
        }
    }

    public void ReLoad()
    {
        foreach (var tile in items)
        {
            tile.LoadInfo(avatarPanelType);
        }
    }

    public void ClearItems()
    {
        foreach (var tile in items)
        {
            if (tile.IsAlive())
            {
                Runtime.Destroy(tile.GameObject);
            }
        }
        items.Clear();
    }

    /// <summary>Closes, and the profile popup opens again.</summary>
    public override void Close()
    {
        if (closing)
        {
            return;
        }
        closing = true;
        base.Close();
        if (avatarPanelType == AvatarPanelType.UserPanel)
        {
            UIManager.instance?.OnUserInfoPanel();
        }
    }
}
