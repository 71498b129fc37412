/*
 * Asks the player to confirm a purchase and hands the decision back as a task of true or false.
 * ConfirmAsync can be called from a worker thread: it queues Show on the runtime's DialogHost,
 * which builds the sheet once a frame has applied its input. Both methods share one
 * TaskCompletionSource, completed with true by Confirm, and with false by Cancel or by the
 * teardown of an unanswered window.
 */
using System.Globalization;
using System.Numerics;
using BattleKit.Platform.Services.Store;
using BattleKit.Platform.UI;

namespace BattleKit.Platform.Services.Dialogs;

/// <summary>
/// The store stand-in's purchase sheet: the product and its price, "Confirm" and "Cancel".
/// Paths: "PurchaseDialog/Panel/Confirm", ".../Cancel".
/// </summary>
public sealed class PurchaseDialog(Runtime runtime) : IPurchasePrompt
{
    public const string CanvasName = "PurchaseDialog";

    public Task<bool> ConfirmAsync(StoreProduct product)
    {
        // Code awaiting the answer resumes outside the TrySetResult call; otherwise it could run
        // inside the button's click, before Answer has closed the panel.
        var answer = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        DialogHost.For(runtime).Post(() => Show(product, answer));
        return answer.Task;
    }

    /// <summary>The price as the store gives it, else the amount and currency.</summary>
    public static string PriceOf(StoreProduct product) =>
        product.PriceText.Length > 0
            ? product.PriceText
            : (product.Price.ToString("0.00", CultureInfo.InvariantCulture) + " " + product.Currency).Trim();

    private void Show(StoreProduct product, TaskCompletionSource<bool> answer)
    {
        var (window, panel) = DialogWindow.Create(runtime, CanvasName, new Vector2(620, 360), DialogWindow.DialogSortingOrder,
            () => answer.TrySetResult(false));
        var p = panel.Transform;
        DialogWindow.Header(panel, "Confirm your purchase");
        var title = UiFactory.CreateLabel(p, "Title", product.Title.Length > 0 ? product.Title : product.Id, new Vector2(520, 44), 28, TextAnchor.MiddleCenter, new Vector2(0, 62));
        title.Color = DialogWindow.TitleColor;
        title.ShrinkToFit(14);
        UiFactory.CreateLabel(p, "Price", PriceOf(product), new Vector2(500, 56), 38, TextAnchor.MiddleCenter, new Vector2(0, 4));
        var confirm = DialogWindow.StyledButton(p, "Confirm", "Confirm", new Vector2(200, 64), new Vector2(115, -108), confirm: true);
        var cancel = DialogWindow.StyledButton(p, "Cancel", "Cancel", new Vector2(200, 64), new Vector2(-115, -108), confirm: false);
        // Answer lets just the first click through, so a tap on either button while the panel is
        // closing changes nothing.
        confirm.OnClick.AddListener(() => window.Answer(() => answer.TrySetResult(true)));
        cancel.OnClick.AddListener(() => window.Answer(() => answer.TrySetResult(false)));
        window.Open(panel);
    }
}
