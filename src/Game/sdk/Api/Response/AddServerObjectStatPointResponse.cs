/*
 * Returns object stat points as a list that starts empty.
 */
using Kestro.Models.Users;

namespace KestroApi.Models.Response;

public class AddServerObjectStatPointResponse : BaseResponse
{
    public List<ObjectStatPoint> ObjectStatPoints = [];
}
