/*
 * Saves an ApiCache as seven values without names, so Write and Read must keep the same order and
 * types.
 */
using BattleKit.Platform.Storage;
using Kestro.Models.Application;

/// <summary>Stores a <see cref="ApiCache"/> in the save store as a fixed list of values. The address, the object, leaderboard and extracted-data counters are not kept.</summary>
public sealed class SaveType_ApiCache : SaveType<ApiCache>
{
    public SaveType_ApiCache()
        : base(nameof(ApiCache))
    {
    }

    public override void Write(ApiCache obj, SaveWriter writer)
    {
        // A null collection is written as an empty array, so the save does not tell null from
        // empty. The same goes for the three other collections below.
        writer.Write((obj.kestro_core_application_event_counters ?? []).ToArray());
        writer.Write<int>(obj.to_day_event_counter);
        writer.Write<string>(obj.user_ages);
        writer.Write((obj.kestro_core_user_event_counters ?? []).ToArray());
        writer.Write((obj.kestro_core_logs ?? []).ToArray());
        writer.Write((obj.kestro_core_users ?? []).ToArray());
        writer.Write<int>(obj.cache_timestamp);
    }

    public override void Read(SaveReader reader, ApiCache obj)
    {
        // Reads an int array and spreads it into a new collection. Spreading null would raise,
        // which is why Write puts an empty array in place of null.
        obj.kestro_core_application_event_counters = [.. reader.Read<int[]>()];
        obj.to_day_event_counter = reader.Read<int>();
        obj.user_ages = reader.Read<string>();
        obj.kestro_core_user_event_counters = [.. reader.Read<int[]>()];
        obj.kestro_core_logs = [.. reader.Read<int[]>()];
        obj.kestro_core_users = [.. reader.Read<int[]>()];
        obj.cache_timestamp = reader.Read<int>();
    }
}
