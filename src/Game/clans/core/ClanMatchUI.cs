/*
 * Fills a clan badge from a PlayerClanInfo, touching only the widgets that are alive. Load sets
 * the pictures before it checks for null, so a null info still gets frame 0 and avatar 0, while
 * texts and flag keep what they showed.
 */
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>A clan's badge: frame and avatar, and where the layout has them its name, description, level and flag.</summary>
public sealed class ClanMatchUI : Component
{
    public Image? avatar;
    public Image? frame;
    public Label? clanName;
    public Label? clanDescription;
    public Label? levelText;
    public Image? flag;

    public void Load(PlayerClanInfo? info)
    {
        var assets = AssetManager.instance;
        SetSprite(frame, assets?.GetClanFrame(info?.frameId ?? 0));
        SetSprite(avatar, assets?.GetAvatarIcon(info?.avatarId ?? 0));
        if (info is null)
        {
            return;
        }
        SetText(clanName, info.clanName);
        SetText(clanDescription, info.clanDescription);
        SetText(levelText, info.level.ToString(CultureInfo.InvariantCulture));
        if (flag.IsAlive())
        {
            // The location is turned into a nation name first, because flag icons are looked up by
            // that name; without a GameManager the lookup uses "".
            var nation = GameManager.instance?.GetNationName(info.clanLocation) ?? "";
            if (assets?.GetFlagIcon(nation) is { } sprite)
            {
                flag.Sprite = sprite;
            }
            flag.GameObject.SetActive(true);
        }
    }

    static void SetSprite(Image? image, Sprite? sprite)
    {
        // With no sprite found, the image keeps its current picture.
        if (image.IsAlive() && sprite is not null)
        {
            image.Sprite = sprite;
        }
    }

    static void SetText(Label? label, string text)
    {
        if (label.IsAlive())
        {
            label.Text = text;
        }
    }
}
