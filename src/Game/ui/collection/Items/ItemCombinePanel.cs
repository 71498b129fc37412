/*
 * Turns pieces of an item into a copy of the card they make. Load looks up the piece and its card,
 * fills the labels and sets whether the button can be pressed. Combine starts a routine that plays
 * the effect, waits for it, exchanges the pieces, saves, and calls Load again so the figures match
 * the new state. IsCombining spans that whole routine and keeps a second one from starting.
 */
using System.Collections;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The piece-combining block of the card popup: the card the pieces make with its copies, the pieces held
/// against the number one copy needs, and the combine button with its effect.
/// </summary>
public class ItemCombinePanel : Component, ICardCombineBlock
{
    [NotSceneField] public PlayerCard? playerCard;
    [NotSceneField] public PlayerItem? playerItem;
    public Image? icon;
    public Label? cardNumber;
    public Image? cardNumberProgress;
    public Label? cardMana;
    public Label? itemNumber;
    public Image? itemIcon;
    public Animator? combine;
    public Button? combineButton;

    private bool _wired;

    /// <summary>True while the combining routine runs.</summary>
    public bool IsCombining { get; private set; }

    protected override void Awake()
    {
        Wire();
        // The effect object stays hidden until the routine switches it on.
        combine?.GameObject.SetActive(false);
    }

    private void Wire()
    {
        if (_wired)
        {
            return;
        }
        _wired = true;
        combineButton?.OnClick.AddListener(Combine);
    }

    public void Load(int itemId)
    {
        Wire();
        // Leaves the block as it was when there is no game manager or the item is unknown.
        if (GameManager.instance is not { } game || !CollectionLook.HasItem(itemId))
        {
            return;
        }
        var piece = DataHolder.Item(itemId);
        var cardId = piece.outPutCardId;
        // A card or piece the player lacks gets a temporary record with count 0, so the lines
        // below need no null checks; it is not added to the player's data.
        playerCard = game.GetPlayerCard(cardId) ?? new PlayerCard { cardId = cardId, level = game.GetCardLevel(cardId), number = 0 };
        playerItem = game.GetPlayerItem(itemId) ?? new PlayerItem { itemId = itemId, level = game.GetItemLevel(itemId), number = 0, state = ItemState.OnShop };

        var card = DataHolder.Card(cardId);
        SetText(cardMana, card.mana.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var required = game.GetCardNumberUpgradeRequire(cardId);
        SetText(cardNumber, playerCard.number + "/" + required);
        if (cardNumberProgress is not null)
        {
            // A requirement of 0 shows a full bar and avoids dividing by zero. The cast prevents
            // integer division: 3 of 12 gives 0.25, and 15 of 12 is clamped to 1.
            cardNumberProgress.FillAmount = required == 0 ? 1 : Math.Clamp(playerCard.number / (float)required, 0, 1);
        }
        SetText(itemNumber, playerItem.number + "/" + piece.requireNumber);
        if (itemIcon is not null)
        {
            itemIcon.Sprite = CollectionLook.ItemIcon(itemId);
        }
        if (icon is not null)
        {
            icon.Sprite = CollectionLook.CardIcon(cardId);
        }
        if (combineButton is not null)
        {
            // Exactly the required number is enough: with 10 required, 9 disables the button and
            // 10 enables it.
            if (playerItem.number < piece.requireNumber)
            {
                CollectionInfoPanel.Disable(combineButton);
            }
            else
            {
                CollectionInfoPanel.Enable(combineButton);
            }
        }
    }

    public void Combine()
    {
        // Ignores presses while a routine runs, and before Load has set a piece.
        if (!IsCombining && playerItem is not null)
        {
            StartRoutine(Combining());
        }
    }

    private IEnumerator Combining()
    {
        IsCombining = true;
        // Kept in a local because Load may bind another piece during the wait; the exchange still
        // applies to the piece that was pressed.
        var itemId = playerItem!.itemId;
        if (combine is not null)
        {
            combine.GameObject.SetActive(true);
            combine.Play("Active");
        }
        if (combineButton is not null)
        {
            CollectionInfoPanel.Disable(combineButton);
        }
        // Gives the animator a frame to enter "Active"; read at once, the length could be that of
        // the previous state.
        yield return null;
        // Without an animator the length is 0 and the exchange follows without a further wait.
        var length = combine?.GetCurrentAnimatorStateInfo(0).Length ?? 0;
        if (length > 0)
        {
            yield return new WaitForSeconds(length);
        }
        combine?.GameObject.SetActive(false);
        if (GameManager.instance is { } game)
        {
            var piece = DataHolder.Item(itemId);
            // Checked again: the routine may have started with too few pieces.
            if (game.GetNumberPlayerItem(itemId) >= piece.requireNumber)
            {
                // One run makes one copy: with 10 required, 25 pieces become 15 and the card count
                // rises by 1.
                game.AddItem(itemId, -piece.requireNumber);
                game.AddCard(piece.outPutCardId, 1);
            }
            game.SavePlayer();
        }
        // Reads the counts again and sets the button from them, undoing the disabling above if
        // enough pieces remain. The inventory tab is then reloaded, which drops the piece's tile
        // if none are left.
        Load(itemId);
        (UIManager.instance?.inventoryPanel.OrNull() as InventoryPanel)?.ReLoad();
        // Cleared only after the refresh, so a new run starts from the updated counts.
        IsCombining = false;
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
