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
        var (window, panel) = DialogWindow.Create(runtime, CanvasName, new Vector2(560, 300), DialogWindow.DialogSortingOrder,
            () => answer.TrySetResult(false));
        var p = panel.Transform;
        UiFactory.CreateLabel(p, "Heading", "Confirm your purchase", new Vector2(500, 40), 26, TextAnchor.MiddleCenter, new Vector2(0, 105));
        var title = UiFactory.CreateLabel(p, "Title", product.Id, new Vector2(500, 40), 24, TextAnchor.MiddleCenter, new Vector2(0, 55));
        title.Color = DialogWindow.TitleColor;
        UiFactory.CreateLabel(p, "Price", PriceOf(product), new Vector2(500, 50), 34, TextAnchor.MiddleCenter, new Vector2(0, 5));
        var confirm = UiFactory.CreateButton(p, "Confirm", "Confirm", new Vector2(200, 60), new Vector2(-115, -90));
        var cancel = UiFactory.CreateButton(p, "Cancel", "Cancel", new Vector2(200, 60), new Vector2(115, -90));
        confirm.OnClick.AddListener(() => window.Answer(() => answer.TrySetResult(true)));
        cancel.OnClick.AddListener(() => window.Answer(() => answer.TrySetResult(false)));
        window.Open(panel);
    }
}
