using BattleKit.Platform.Storage;
using Kestro.Models.Application;

/// <summary>Stores a <see cref="KestroEvent"/> in the save store as a fixed list of values. The value is not kept: a loaded event has an empty one.</summary>
public sealed class SaveType_KestroEvent : SaveType<KestroEvent>
{
    public SaveType_KestroEvent()
        : base(nameof(KestroEvent))
    {
    }

    public override void Write(KestroEvent obj, SaveWriter writer)
    {
        writer.Write<string>(obj.eventName);
        writer.Write<string>(obj.eventDetail);
        writer.Write<string>(obj.eventDate);
    }

    public override void Read(SaveReader reader, KestroEvent obj)
    {
        obj.eventName = reader.Read<string>();
        obj.eventDetail = reader.Read<string>();
        obj.eventDate = reader.Read<string>();
    }
}
