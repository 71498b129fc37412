namespace BattleKit.Platform;

/// <summary>
/// Engine-style singleton slots held by the current runtime (never in a static), so tests do not share them.
/// In Awake: <c>if (!Singleton&lt;UIManager&gt;.Claim(this)) return;</c>; elsewhere: <c>Singleton&lt;UIManager&gt;.Instance</c>.
/// </summary>
public static class Singleton<T> where T : Component
{
    public static T? Instance => Runtime.Current?.GetSingleton<T>();

    public static bool Claim(T candidate, bool keepAcrossScenes = true) =>
        candidate.Runtime.ClaimSingleton(candidate, keepAcrossScenes);
}
