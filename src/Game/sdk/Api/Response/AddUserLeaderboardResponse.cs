/*
 * Returns a score; 0 also stands when none was filled in.
 */
namespace KestroApi.Models.Response;

public class AddUserLeaderboardResponse : BaseResponse
{
    public int score = 0;
}
