using KestroApi;
using KestroApi.Models.Request;

namespace KestroSDK.Client;

/// <summary>
/// The catalogue of server operations: one static operation per API name. Each builds its request, wraps the
/// caller's optional callbacks and hands the call to the engine's dispatch. It keeps no state of its own.
/// </summary>
public static partial class KestroAdaptor
{
    /// <summary>Posts through the live engine; without one nothing can be sent and the call ends as a time-out.</summary>
    static void Send<P>(string apiName, BaseRequest request, Action<P>? onSuccess, Action<int, P?>? onError, Action? onTimeout, bool isQueueTask = true)
        where P : class
    {
        if (KestroEngine.instance is not { } engine)
        {
            ApiUtils.LogError("No engine to send " + apiName);
            onTimeout?.Invoke();
            return;
        }
        engine.SendApi(apiName, request, onSuccess, onError, onTimeout, isQueueTask);
    }

    /// <summary>An error callback that takes the status: logs it, then hands it on.</summary>
    static Action<int, P?> Code<P>(Action<int>? onError) where P : class => (status, _) =>
    {
        ApiUtils.Log("Error: " + status);
        onError?.Invoke(status);
    };

    /// <summary>An error callback that takes nothing.</summary>
    static Action<int, P?> Bare<P>(Action? onError) where P : class => (status, _) =>
    {
        ApiUtils.Log("Error: " + status);
        onError?.Invoke();
    };

    static Action<int, P?> CodeOf<P>(Action<ApiErrorCode>? onError) where P : class => (status, _) =>
    {
        ApiUtils.Log("Error: " + status);
        onError?.Invoke((ApiErrorCode)status);
    };

    static Action<int, P?> LogOnly<P>() where P : class => (status, _) => ApiUtils.Log("Error: " + status);
}
