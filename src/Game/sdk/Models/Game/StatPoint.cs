/*
 * Pairs a field name with a signed change; LeagueClanInfo.UpdateStat records one per call.
 */
namespace Kestro.Models.Game;

/// <summary>One named stat delta.</summary>
public class StatPoint : BaseModel
{
    public string name = "";
    public int value = 0;

    public StatPoint()
    {
    }

    public StatPoint(string name, int value)
    {
        this.name = name;
        this.value = value;
    }
}
