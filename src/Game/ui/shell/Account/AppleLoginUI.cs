using BattleKit.Platform;

namespace BattleKit;

/// <summary>Sits on the profile and the login choice; Apple sign-in is not started from this game.</summary>
public sealed class AppleLoginUI : Component
{
    public void OnLoginApple(Action? callback)
    {
    }
}
