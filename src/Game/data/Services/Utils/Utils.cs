using BattleKit.Platform;
using BattleKit.Platform.Imaging;

namespace BattleKit;

/// <summary>
/// The shared helper object: day checks and time and number texts on the server clock, picture and sound
/// helpers, searches of a scene subtree, small text helpers and the shuffle. The first one made becomes
/// <see cref="instance"/>; every copy survives scene changes.
/// </summary>
public partial class Utils : Component
{
    /// <summary>The first live <c>Utils</c> of the runtime being stepped.</summary>
    public static Utils? instance => Runtime.RequireCurrent.Services.TryGet<Utils>().OrNull();

    public delegate void OnLoadedImage(PixelBuffer texture);

    public event OnLoadedImage? onLoadedImage;

    protected override void Awake()
    {
        // A later copy is neither destroyed nor the instance; it lives beside the first one.
        if (Runtime.GetSingleton<Utils>().OrNull() is null)
        {
            Runtime.ClaimSingleton(this);
        }
        else
        {
            Runtime.DontDestroyOnLoad(GameObject);
        }
    }

    /// <summary>Makes an object carrying a <c>Utils</c> (for screens and tests built in code).</summary>
    public static Utils Create(Runtime runtime)
    {
        var go = runtime.CreateObject("Utils");
        return go.AddComponent<Utils>();
    }

    private void RaiseLoadedImage(PixelBuffer texture) => onLoadedImage?.Invoke(texture);
}
