using BattleKit.Platform.Storage;
using Kestro.Models.Application;

/// <summary>Stores a <see cref="EventCounter"/> in the save store as a fixed list of values.</summary>
public sealed class SaveType_EventCounter : SaveType<EventCounter>
{
    public SaveType_EventCounter()
        : base(nameof(EventCounter))
    {
    }

    public override void Write(EventCounter obj, SaveWriter writer)
    {
        writer.Write<string>(obj.Key);
        writer.Write<int>(obj.Value);
    }

    public override void Read(SaveReader reader, EventCounter obj)
    {
        obj.Key = reader.Read<string>();
        obj.Value = reader.Read<int>();
    }
}
