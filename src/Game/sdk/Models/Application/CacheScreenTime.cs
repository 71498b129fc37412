/*
 * Pairs a screen key with its seconds; the empty constructor lets BaseModel.FromDictionary create
 * it by reflection.
 */
namespace Kestro.Models.Application;

/// <summary>Seconds spent on one screen.</summary>
public class CacheScreenTime : BaseModel
{
    public string Key = "";
    public double Value = 0;

    public CacheScreenTime()
    {
    }

    public CacheScreenTime(string key, double value)
    {
        Key = key;
        Value = value;
    }
}
