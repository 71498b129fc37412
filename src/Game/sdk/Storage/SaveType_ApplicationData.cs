/*
 * Saves an ApplicationData as its name, value and type texts, and restores them into an object the
 * caller supplies.
 */
using BattleKit.Platform.Storage;
using Kestro.Models.Application;

/// <summary>Stores a <see cref="ApplicationData"/> in the save store as a fixed list of values.</summary>
public sealed class SaveType_ApplicationData : SaveType<ApplicationData>
{
    public SaveType_ApplicationData()
        : base(nameof(ApplicationData))
    {
    }

    public override void Write(ApplicationData obj, SaveWriter writer)
    {
        writer.Write<string>(obj.attr_name);
        writer.Write<string>(obj.attr_value);
        writer.Write<string>(obj.attr_type);
    }

    /// <summary>
    /// All three are strings, so a read order unlike Write's would compile and put texts in the
    /// wrong fields.
    /// </summary>
    public override void Read(SaveReader reader, ApplicationData obj)
    {
        obj.attr_name = reader.Read<string>();
        obj.attr_value = reader.Read<string>();
        obj.attr_type = reader.Read<string>();
    }
}
