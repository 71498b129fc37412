using BattleKit.Platform;

namespace BattleKit;

// The battle side of an item tile: a tap fires the item, which then cools down greyed until its time is up.
// A stone the player sees on two pressable tiles (a duel's bar and its item panel) is still one stone: firing
// either tile cools both, and only the tile that fired takes the item's effect back.
public partial class ItemUI
{
    /// <summary>Cooling down because its twin fired: the effect belongs to the twin.</summary>
    private bool _coolsForTwin;

    /// <summary>Fires the item; nothing while it cools down.</summary>
    public void StartEffect()
    {
        if (isStart)
        {
            return;
        }
        // The first fire ever retires the bar's hint on this device.
        CollectionLook.Store?.SetBool(BattleGuideKey, true);
        CheckGuide();
        if (progress is not null)
        {
            progress.FillAmount = 0;
        }
        time = 0;
        isStart = true;
        if (icon is not null)
        {
            icon.Material = greyMaterial;
        }
        _coolsForTwin = false;
        if (playerItem is { } item)
        {
            BattleManager.instance?.UseItem(new BattleItem(item.itemId, item.level));
            foreach (var twin in Runtime.FindObjectsOfType<ItemUI>())
            {
                if (twin != this && twin is { isBattle: true, isStart: false, tileButton.Interactable: true } && twin.playerItem?.itemId == item.itemId)
                {
                    twin.CoolWithTwin();
                }
            }
        }
        if (Row.soundName.Length > 0)
        {
            MusicManager.instance?.PlaySound(Row.soundName);
        }
        if (animator is not null && animator.HasState("Active"))
        {
            animator.Play("Active");
        }
    }

    private void CoolWithTwin()
    {
        _coolsForTwin = true;
        time = 0;
        isStart = true;
        if (progress is not null)
        {
            progress.FillAmount = 0;
        }
        if (icon is not null)
        {
            icon.Material = greyMaterial;
        }
    }

    protected override void Update()
    {
        if (!isStart)
        {
            return;
        }
        time += Runtime.Time.DeltaTime;
        if (progress is not null)
        {
            progress.FillAmount = coolDown > 0 ? Math.Clamp(time / coolDown, 0, 1) : 1;
        }
        if (time > coolDown)
        {
            if (icon is not null)
            {
                icon.Material = null;
            }
            isStart = false;
            if (!_coolsForTwin && playerItem is { } item)
            {
                BattleManager.instance?.ResetItem(new BattleItem(item.itemId, item.level));
            }
        }
    }
}
