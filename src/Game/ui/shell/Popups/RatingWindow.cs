using BattleKit.Platform;
using BattleKit.Platform.Device;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>The rate-the-game popup: the rate button sends the player to the store page and remembers it.</summary>
public sealed class RatingWindow : UIPanel
{
    /// <summary>The store page; a build setting. Only an absolute http or https address is ever opened.</summary>
    public string storeUrl = "";

    public const string RateUsKey = "RateUs";

    public Button? rateButton;
    public Button? laterButton;

    protected override void Awake()
    {
        rateButton?.OnClick.AddListener(Rate);
        laterButton?.OnClick.AddListener(Close);
    }

    public void Rate()
    {
        OpenStorePage(Runtime, storeUrl);
        UIManager.MarkPlayerRated();
        DeviceServices.For(Runtime).Store?.Set(RateUsKey, true);
        Close();
    }

    public override void Close()
    {
        if (GetComponent<Popup>() is { } popup)
        {
            popup.Close();
        }
        else
        {
            Runtime.Destroy(GameObject);
        }
    }

    /// <summary>Opens an absolute http or https address in the system browser; anything else is refused and logged.</summary>
    public static void OpenStorePage(Runtime runtime, string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            runtime.Log.Warning("ui", $"store link \"{url}\" is not an http or https address; not opened");
            return;
        }
        if (runtime.Services.TryGet<IUrlLauncher>() is { } launcher)
        {
            launcher.Launch(uri);
        }
        else
        {
            runtime.Log.Warning("ui", "no browser to open the store page with");
        }
    }
}
