using BattleKit.Platform;

namespace BattleKit;

/// <summary>
/// The neighbours the player-state rules talk to, looked up in the current runtime's services. Each is absent
/// (null) until its layer registers it, and an absent neighbour is simply not told; the rules never depend on one.
/// </summary>
public static class GameSeams
{
    public static IUIManager? UI => Get<IUIManager>();

    public static IHomeUI? Home => Get<IHomeUI>();

    public static ITutorialManager? Tutorial => Get<ITutorialManager>();

    public static IClanManager? Clans => Get<IClanManager>();

    public static IMessageManager? Messages => Get<IMessageManager>();

    public static ILevelEditor? LevelEditor => Get<ILevelEditor>();

    public static IBattleDisplay? BattleDisplay => Get<IBattleDisplay>();

    public static IRewardVideo? Videos => Get<IRewardVideo>();

    private static T? Get<T>() where T : class => Runtime.Current?.Services.TryGet<T>();
}
