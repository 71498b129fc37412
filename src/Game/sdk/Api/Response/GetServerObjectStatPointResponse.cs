/*
 * Returns the object stat points found, initially an empty list.
 */
using Kestro.Models.Users;

namespace KestroApi.Models.Response;

public class GetServerObjectStatPointResponse : BaseResponse
{
    public List<ObjectStatPoint> ObjectStatPoints = [];
}
