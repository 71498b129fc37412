/*
 * Request body carrying a batch of object stat points; callers fill the list.
 */
using Kestro.Models.Users;

namespace KestroApi.Models.Request;

public class AddServerObjectStatPointRequest : BaseRequest
{
    public List<ObjectStatPoint> ObjectStatPoints = [];
}
