using BattleKit.Platform.Storage;
using Kestro.Models.Game;

/// <summary>Stores a <see cref="PetLog"/> in the save store as a fixed list of values.</summary>
public sealed class SaveType_PetLog : SaveType<PetLog>
{
    public SaveType_PetLog()
        : base(nameof(PetLog))
    {
    }

    public override void Write(PetLog obj, SaveWriter writer)
    {
        writer.Write<int>(obj.itemId);
        writer.Write<string>(obj.action);
    }

    public override void Read(SaveReader reader, PetLog obj)
    {
        obj.itemId = reader.Read<int>();
        obj.action = reader.Read<string>();
    }
}
