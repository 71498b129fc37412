/*
 * Keeps a text beside an id drawn from ApiUtils.GetGlobalId; the constructor and Set turn null
 * into "", so neither ever stores a null.
 */
using KestroApi;

namespace Kestro.Models.KestroType;

/// <summary>One text with an identifier.</summary>
public class KestroString : BaseModel
{
    public string value = "";
    public long i;

    public KestroString()
        : this("")
    {
    }

    public KestroString(string initial)
    {
        i = ApiUtils.GetGlobalId();
        value = initial ?? "";
    }

    public string Set(string newValue) => value = newValue ?? "";

    public string Get() => value;
}
