/*
 * Carries the object stat points to look up, initially none.
 */
using Kestro.Models.Users;

namespace KestroApi.Models.Request;

public class GetServerObjectStatPointRequest : BaseRequest
{
    public List<ObjectStatPoint> ObjectStatPoints = [];
}
