using BattleKit.Json;

namespace Kestro.Models;

/// <summary>The models' JSON goes through the game's one field-name serializer.</summary>
static class ModelJson
{
    public static string Write(object model) => FieldJson.Serialize(model);

    public static object? Read(string json, Type type) => FieldJson.TryDeserialize(json, type, out var value, out _) ? value : null;
}
