/*
 * Keeps a mutable integer beside an id drawn from ApiUtils.GetGlobalId at construction; Set and
 * Add return the new value without touching the id.
 */
using KestroApi;

namespace Kestro.Models.KestroType;

/// <summary>One integer with an identifier.</summary>
public class KestroInt : BaseModel
{
    public int value;
    public long i;

    public KestroInt()
        : this(0)
    {
    }

    public KestroInt(int initial)
    {
        i = ApiUtils.GetGlobalId();
        value = initial;
    }

    public int Set(int newValue) => value = newValue;

    public int Add(int delta) => value += delta;

    public int Get() => value;
}
