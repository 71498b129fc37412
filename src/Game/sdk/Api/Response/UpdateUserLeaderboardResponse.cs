/*
 * Typed answer to a leaderboard update; it does not return a score.
 */
namespace KestroApi.Models.Response;

public class UpdateUserLeaderboardResponse : BaseResponse
{
}
