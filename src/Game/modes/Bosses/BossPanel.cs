using System.Collections;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The boss's entrance in a campaign battle: its name, portrait and story. 0.1 s of battle time after it shows,
/// the battle pauses and the overlay may be dismissed; closing it resumes at the HUD's chosen speed.
/// </summary>
public sealed class BossPanel : UIPanel, IPanelLoad<int>
{
    public const float PauseAfter = 0.1f;

    public Label? bossName;
    public Label? description;
    public Image? icon;
    public Button? closeButton;

    /// <summary>True until the battle has paused: a close before that only restores the speed.</summary>
    [NotSceneField]
    public bool isLock = true;

    protected override void Awake()
    {
        closeButton?.OnClick.AddListener(Close);
        MusicManager.instance?.PlaySound("Item_Click");
        StartRoutine(PauseSoon());
    }

    private IEnumerator PauseSoon()
    {
        // Battle time: the pause lands once the fight has moved on by a tenth of a second.
        yield return new WaitForSeconds(PauseAfter);
        Runtime.Time.TimeScale = 0;
        isLock = false;
    }

    public void Load(int bossId)
    {
        var card = DataHolder.Card(bossId);
        ModeBuilding.Set(bossName, ModeTexts.Name(card.languageItem, 0));
        ModeBuilding.Set(description, ModeTexts.Description(card.languageItem, ModeTexts.Language));
        if (icon.IsAlive() && AssetManager.instance is { } assets)
        {
            var unit = ModeTexts.Name(DataHolder.Unit(card.unitId).languageItem, 0);
            icon.Sprite = assets.GetAvatarIcon(unit + "_Avatar") ?? assets.GetAvatarIcon(unit) ?? icon.Sprite;
        }
    }

    public override void Close()
    {
        MusicManager.instance?.PlaySound("Item_Click");
        Runtime.Time.TimeScale = Runtime.Services.TryGet<IBattleSpeed>()?.timeScale ?? 1;
        if (!isLock)
        {
            base.Close();
        }
    }
}
