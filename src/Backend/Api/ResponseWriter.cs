/*
 * Turns one ApiResult into the JSON envelope sent to the client, written straight into the
 * response body. The order of the write calls is the field order on the wire, so moving a call
 * changes the format. The payload and the empty cache both go through WireJson.Options, which
 * keeps their field names exact.
 */
using System.Text.Json;
using BattleKit.Backend.Time;

namespace BattleKit.Backend.Api;

/// <summary>
/// Writes the response envelope in its field order: code, status, error, data, timestamp, cache. Always HTTP 200;
/// the outcome travels in "status".
/// </summary>
internal static class ResponseWriter
{
    /// <summary>
    /// Serialized once and reused; these bytes come from the serializer itself, which is why the
    /// raw write below can skip validation.
    /// </summary>
    private static readonly byte[] EmptyCache = JsonSerializer.SerializeToUtf8Bytes(new Wire.ApiCache(), WireJson.Options);

    public static async Task WriteAsync(HttpResponse response, ApiResult result, BackendClock clock, JsonElement cache)
    {
        // Status and content type must be set before the body, because headers can no longer
        // change once a flush has started the response.
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "application/json; charset=utf-8";
        await using var writer = new Utf8JsonWriter(response.BodyWriter, new JsonWriterOptions { Encoder = WireJson.Options.Encoder });
        writer.WriteStartObject();
        writer.WriteNumber("code", result.Status);
        writer.WriteNumber("status", result.Status);
        writer.WriteString("error", result.Error);
        writer.WritePropertyName("data");
        // Data is declared as object, so its runtime type is passed to select the payload's own
        // fields.
        JsonSerializer.Serialize(writer, result.Data, result.Data.GetType(), WireJson.Options);
        writer.WriteString("timestamp", clock.NowText());
        writer.WritePropertyName("cache");
        // Anything but an object (absent, null, a list) is replaced by the empty record, so
        // "cache" is an object in each answer.
        if (cache.ValueKind == JsonValueKind.Object)
        {
            cache.WriteTo(writer);
        }
        else
        {
            writer.WriteRawValue(EmptyCache, skipInputValidation: true);
        }
        writer.WriteEndObject();
        await writer.FlushAsync().ConfigureAwait(false);
    }
}
