using Kestro.Models;

namespace KestroApi.Models.Response;

/// <summary>Base of every operation's response payload.</summary>
public class BaseResponse : BaseModel
{
}
