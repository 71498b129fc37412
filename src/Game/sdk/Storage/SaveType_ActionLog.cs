/*
 * Saves an ActionLog by writing four fields in a set order and filling a given object from them in
 * that same order.
 */
using BattleKit.Platform.Storage;
using Kestro.Models.Game;

/// <summary>Stores a <see cref="ActionLog"/> in the save store as a fixed list of values.</summary>
public sealed class SaveType_ActionLog : SaveType<ActionLog>
{
    public SaveType_ActionLog()
        : base(nameof(ActionLog))
    {
    }

    public override void Write(ActionLog obj, SaveWriter writer)
    {
        writer.Write<int>(obj.sequence);
        writer.Write<string>(obj.action_date);
        writer.Write<string>(obj.action_detail);
        writer.Write<string>(obj.time_stamp);
    }

    /// <summary>
    /// Values carry no field names, so this order must match Write; action_date, action_detail and
    /// time_stamp are all strings, and a swap would compile.
    /// </summary>
    public override void Read(SaveReader reader, ActionLog obj)
    {
        obj.sequence = reader.Read<int>();
        obj.action_date = reader.Read<string>();
        obj.action_detail = reader.Read<string>();
        obj.time_stamp = reader.Read<string>();
    }
}
