/*
 * Pairs an event key with an integer count; BaseModel.FromDictionary creates it through the empty
 * constructor.
 */
namespace Kestro.Models.Application;

/// <summary>A named counter of analytics events.</summary>
public class EventCounter : BaseModel
{
    public string Key = "";
    public int Value = 0;

    public EventCounter()
    {
    }

    public EventCounter(string key, int value)
    {
        Key = key;
        Value = value;
    }
}
