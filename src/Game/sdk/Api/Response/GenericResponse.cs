using Kestro.Models.Application;

namespace KestroApi.Models.Response;

/// <summary>The response envelope over an operation's payload type.</summary>
public class GenericResponse<T> : BaseResponse where T : class
{
    public int code = 0;
    public int status = 0;
    public string error = "";
    public T? data = null;
    public string timestamp = "";
    public ApiCache cache = new();
}
