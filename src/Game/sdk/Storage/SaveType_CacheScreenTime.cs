using BattleKit.Platform.Storage;
using Kestro.Models.Application;

/// <summary>Stores a <see cref="CacheScreenTime"/> in the save store as a fixed list of values.</summary>
public sealed class SaveType_CacheScreenTime : SaveType<CacheScreenTime>
{
    public SaveType_CacheScreenTime()
        : base(nameof(CacheScreenTime))
    {
    }

    public override void Write(CacheScreenTime obj, SaveWriter writer)
    {
        writer.Write<string>(obj.Key);
        writer.Write<double>(obj.Value);
    }

    public override void Read(SaveReader reader, CacheScreenTime obj)
    {
        obj.Key = reader.Read<string>();
        obj.Value = reader.Read<double>();
    }
}
