using System.Globalization;
using BattleKit.Platform.Services.Realtime;
using KestroSDK.Client.Adaptors;

namespace KestroSDK.FBLib;

/// <summary>
/// What the database facades share: the roots held by the Firebase adaptor, and the rule that every callback
/// reaches the caller on the main thread through the engine's queue.
/// </summary>
static class FacadeSupport
{
    public static DatabaseReference Root =>
        FirebaseAdaptor.EnsureDatabase() ?? throw new InvalidOperationException("The realtime database is not available.");

    /// <summary>
    /// A name from outside (user id, clan or board name) as one key under a reference: a name holding a
    /// separator or another character keys may not carry fails the operation instead of naming another place.
    /// </summary>
    public static DatabaseReference Key(this DatabaseReference parent, string? name) =>
        DbKeys.IsValidKey(name)
            ? parent.Child(name!)
            : throw new BattleKit.Platform.Services.ServiceException(BattleKit.Platform.Services.ServiceException.InvalidPath, "Not a valid key.");

    public static void Post(Action? action)
    {
        if (action != null)
        {
            AdaptorServices.Post(action);
        }
    }

    public static void Post<T>(Action<T>? callback, T value) => AdaptorServices.Post(callback, value);

    /// <summary>Starts the work off the caller's thread; a failure before it starts is a failure of the operation.</summary>
    public static void Start(Func<Task> work, Action? onFailure = null)
    {
        // The worker keeps the caller's runtime: its completions go to that runtime's queue.
        var runtime = BattleKit.Platform.Runtime.RequireCurrent;
        _ = Task.Run(async () =>
        {
            runtime.MakeCurrent();
            try
            {
                await work().ConfigureAwait(false);
            }
            catch (Exception)
            {
                Post(onFailure);
            }
        });
    }

    /// <summary>A stored score: whole numbers as they are, any other text 0.</summary>
    public static int ParseInt(object? value) => value switch
    {
        null => 0,
        long l => (int)Math.Clamp(l, int.MinValue, int.MaxValue),
        int i => i,
        double d when d == Math.Floor(d) => (int)Math.Clamp(d, int.MinValue, int.MaxValue),
        string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) => n,
        _ => 0,
    };

    public static float ParseFloat(object? value) => value switch
    {
        null => 0f,
        long l => l,
        int i => i,
        double d => (float)d,
        string s when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) => f,
        _ => 0f,
    };
}
