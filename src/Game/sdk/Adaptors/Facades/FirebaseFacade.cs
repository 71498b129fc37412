/*
 * Logs the errors that child events of the realtime database carry: the four handlers share the
 * event signature and pass their arguments on to Report, which ignores events without an error.
 */
using BattleKit.Platform.Services.Realtime;
using KestroApi;

namespace KestroSDK.FBLib.Realtime.Facade;

/// <summary>The template of a facade: child-event handlers that only report database errors.</summary>
public class FirebaseFacade
{
    public string scheme = "";
    public DatabaseReference? _ref;
    FirebaseFacade? _instance;

    public FirebaseFacade GetInstance() => _instance ??= new FirebaseFacade();

    public void Initialize()
    {
    }

    public void HandleChildAdded(object? sender, ChildChangedEventArgs args) => Report(args);

    public void HandleChildChanged(object? sender, ChildChangedEventArgs args) => Report(args);

    public void HandleChildRemoved(object? sender, ChildChangedEventArgs args) => Report(args);

    public void HandleChildMoved(object? sender, ChildChangedEventArgs args) => Report(args);

    static void Report(ChildChangedEventArgs args)
    {
        // The pattern also covers null arguments: the null-conditional access then yields null,
        // nothing matches and nothing is logged.
        if (args?.DatabaseError is { } error)
        {
            ApiUtils.LogError(error.Message);
        }
    }
}
