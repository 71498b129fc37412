using BattleKit.Platform;
using BattleKit.Platform.Services.Store;
using KestroSDK.Client.Helper;

namespace BattleKit;

/// <summary>
/// The store's own payment dialog on this platform: the product's price with pay and cancel. Asked on a worker
/// thread; shown and answered on the main thread. No popup to show counts as cancelled.
/// </summary>
public sealed class StorePurchasePrompt(Runtime runtime) : IPurchasePrompt
{
    public const string Title = "Store";
    public const string Question = "Pay {0}?";

    public Task<bool> ConfirmAsync(StoreProduct product)
    {
        var answer = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        KestroTaskQueueHelper.For(runtime).Enqueue(new KestroTaskQueueItem(new Action(() => Show(product, answer)), []));
        return answer.Task;
    }

    private static void Show(StoreProduct product, TaskCompletionSource<bool> answer)
    {
        var popup = KestroManager.instance?.confirmationPopup is { } open && open.IsAlive()
            ? null
            : KestroManager.instance?.OnConfirmationPopup(Title, string.Format(System.Globalization.CultureInfo.InvariantCulture, Question, product.PriceText));
        if (popup?.okButton is null || popup.cancelButton is null)
        {
            answer.TrySetResult(false);
            return;
        }
        popup.okButton.OnClick.AddListener(() => answer.TrySetResult(true));
        popup.cancelButton.OnClick.AddListener(() => answer.TrySetResult(false));
    }
}
