/*
 * Names the user whose stat points are wanted through OtherUserId.
 */
namespace KestroApi.Models.Request;

public class GetUserStatPointRequest : BaseRequest
{
    public string OtherUserId = "";
}
