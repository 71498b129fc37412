/*
 * Carries the app version and device system that narrow a leaderboard; the one-argument
 * constructor leaves device_os empty.
 */
using Kestro.Models;

namespace KestroApi.Models.Filters;

public class LeaderBoardFilters : BaseModel
{
    public string original_user_app_version = "";
    public string device_os = "";

    public LeaderBoardFilters()
    {
    }

    public LeaderBoardFilters(string originalAppVersion)
    {
        original_user_app_version = originalAppVersion;
    }
}
