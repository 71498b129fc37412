/*
 * Keeps a mutable float beside an id drawn from ApiUtils.GetGlobalId at construction; Set and Add
 * return the value they have just stored and leave the id alone.
 */
using KestroApi;

namespace Kestro.Models.KestroType;

/// <summary>One single-precision number with an identifier.</summary>
public class KestroFloat : BaseModel
{
    public float value;
    public long i;

    public KestroFloat()
        : this(0f)
    {
    }

    public KestroFloat(float initial)
    {
        i = ApiUtils.GetGlobalId();
        value = initial;
    }

    public float Set(float newValue) => value = newValue;

    public float Add(float delta) => value += delta;

    public float Get() => value;
}
