/*
 * Answers translation requests from a dictionary of English text and language code pairs learned
 * from the packaged design document, falling back to a marked copy of the text. Map wires the
 * endpoint: its handler parses the body, records the request in Asked, applies a registered
 * misbehaviour when test control is on, checks the fields and then calls Translate. The first
 * Translate call builds the dictionary: Known turns LanguageData into codes by position, opens
 * tables through Table and hands the lists in their rows to Learn, which pairs texts by that same
 * position. Later calls only read it.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using BattleKit.Backend.AppData;

namespace BattleKit.Backend.Services.Translation;

/// <summary>
/// The machine-translation stand-in: POST /services/translate takes {"model","format","source","target","q"} and
/// answers {"data":{"translations":[{"translatedText","model"}]}}. The translation is the packaged design
/// document's, where some record has the same English text and a text in the target language; otherwise a marked
/// pseudo-translation, "[code] " + the text. Tests make single texts fail, hang or come back without data.
/// </summary>
public sealed class TranslationStandIn(ApplicationDataService appData)
{
    /// <summary>The language catalogue's codes, by language id (the design document's LanguageData holds ids).</summary>
    public static readonly IReadOnlyList<string> LanguageCodes =
    [
        "af", "ar", "hy", "be", "bg", "ca", "zh-CN", "zh-TW", "hr", "cs",
        "da", "nl", "en", "eo", "et", "tl", "fi", "fr", "de", "el",
        "iw", "hi", "hu", "is", "id", "it", "ja", "ko", "lv", "lt",
        "no", "fa", "pl", "pt", "ro", "ru", "sr", "sk", "sl", "es",
        "sw", "sv", "th", "tr", "uk", "vi",
    ];

    public enum Misbehaviour
    {
        /// <summary>HTTP 500 with an error object and no data.</summary>
        Fail,

        /// <summary>The connection stays open and nothing comes back.</summary>
        Hang,

        /// <summary>HTTP 200 with an envelope that has no data.</summary>
        NoData,
    }

    /// <summary>
    /// Lazy puts off reading the document until the first translation and lets one thread build
    /// while others wait. Nothing writes to the dictionary afterwards, so concurrent requests read
    /// it without a lock; a document that changes later is not picked up by this instance.
    /// </summary>
    private readonly Lazy<Dictionary<(string Text, string Code), string>> _known = new(() => Known(appData.PackagedDesignDocument));

    /// <summary>How the stand-in answers a given English text (test hosts only).</summary>
    public ConcurrentDictionary<string, Misbehaviour> Misbehaving { get; } = new(StringComparer.Ordinal);

    /// <summary>Texts asked for, in order.</summary>
    public ConcurrentQueue<(string Source, string Target, string Text)> Asked { get; } = new();

    public static void Map(WebApplication app) =>
        app.MapPost("/services/translate", async (HttpContext http, TranslationStandIn standIn) =>
        {
            JsonDocument body;
            try
            {
                body = await JsonDocument.ParseAsync(http.Request.Body, cancellationToken: http.RequestAborted).ConfigureAwait(false);
            }
            catch (JsonException)
            {
                return Results.Json(new { error = new { code = 400, message = "The request is not JSON." } }, statusCode: 400);
            }
            using (body)
            {
                var root = body.RootElement;
                // A root that is not an object, a missing field and a field of another type all
                // read as an empty string, so a body such as [] reaches the 400 for missing target
                // and q instead of throwing.
                string Field(string name) => root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
                var (q, target, source) = (Field("q"), Field("target"), Field("source"));
                // Recorded ahead of the checks and misbehaviours, so Asked also holds requests
                // that go on to fail, hang or lack a field; a body that is not JSON never gets
                // here.
                standIn.Asked.Enqueue((source, target, q));
                // The match is on the exact text, case included, whatever the target language. The
                // entry stays after use, so repeated requests misbehave the same way until it is
                // removed.
                if (http.RequestServices.GetRequiredService<Hosting.BackendSettings>().EnableTestControl && standIn.Misbehaving.TryGetValue(q, out var how))
                {
                    switch (how)
                    {
                        case Misbehaviour.Hang:
                            // The wait ends only when the request is aborted. The empty
                            // continuation absorbs the cancelled delay, so the await completes
                            // normally instead of throwing.
                            await Task.Delay(Timeout.Infinite, http.RequestAborted).ContinueWith(_ => { }, TaskScheduler.Default).ConfigureAwait(false);
                            return Results.Empty;
                        case Misbehaviour.Fail:
                            return Results.Json(new { error = new { code = 500, message = "The translation failed." } }, statusCode: 500);
                        case Misbehaviour.NoData:
                            return Results.Json(new { code = 0, status = 0, error = "" });
                    }
                }
                if (target.Length == 0 || q.Length == 0)
                {
                    return Results.Json(new { error = new { code = 400, message = "target and q are required." } }, statusCode: 400);
                }
                // The values are plain strings by now, not JsonElements: the body is disposed on
                // return, before the result is serialized.
                return Results.Json(new { data = new { translations = new[] { new { translatedText = standIn.Translate(q, target), model = Field("model") } } } });
            }
        });

    /// <summary>The packaged translation of an English text, else "[code] " + the text.</summary>
    public string Translate(string english, string code) =>
        _known.Value.TryGetValue((english, code), out var known) ? known : "[" + code + "] " + english;

    private static Dictionary<(string, string), string> Known(string? document)
    {
        var known = new Dictionary<(string, string), string>();
        if (string.IsNullOrEmpty(document))
        {
            return known;
        }
        try
        {
            using var doc = JsonDocument.Parse(document);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("LanguageData", out var languages))
            {
                return known;
            }
            // The language list is the language ids, one a line.
            var codes = (languages.ValueKind == JsonValueKind.String ? languages.GetString()! : "")
                .Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                .Select(t => int.TryParse(t, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id) && id < LanguageCodes.Count ? LanguageCodes[id] : "")
                .ToList();
            foreach (var table in root.EnumerateObject())
            {
                using var rows = table.Value.ValueKind is JsonValueKind.String or JsonValueKind.Array ? Table(table.Value) : null;
                if (rows is null || table.Name == "LanguageData")
                {
                    continue;
                }
                foreach (var row in rows.RootElement.EnumerateArray().Where(r => r.ValueKind == JsonValueKind.Object))
                {
                    foreach (var list in new[] { "languageItem", "rules" })
                    {
                        if (row.TryGetProperty(list, out var items) && items.ValueKind == JsonValueKind.Array)
                        {
                            Learn(known, codes, [.. items.EnumerateArray()]);
                        }
                    }
                }
            }
        }
        catch (JsonException)
        {
        }
        return known;
    }

    /// <summary>
    /// Position ties a text to its language: item 0 is the English key and item j belongs to
    /// codes[j]. With codes en, de, fr and the names Sword, Schwert and an empty one, only (Sword,
    /// de) is learned. Items beyond the shorter of the two lists are ignored.
    /// </summary>
    private static void Learn(Dictionary<(string, string), string> known, List<string> codes, List<JsonElement> items)
    {
        foreach (var member in new[] { "Name", "Description" })
        {
            string Text(JsonElement e) => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            var english = items.Count > 0 ? Text(items[0]) : "";
            if (english.Length == 0)
            {
                continue;
            }
            for (var j = 1; j < items.Count && j < codes.Count; j++)
            {
                var text = Text(items[j]);
                if (text.Length > 0 && codes[j].Length > 0)
                {
                    // The first translation found stays: a later table or row with the same
                    // English text and code does not replace it.
                    known.TryAdd((english, codes[j]), text);
                }
            }
        }
    }

    /// <summary>
    /// Accepts a table stored either as an array or as a string holding JSON, and gives null for
    /// anything that does not parse to an array. The array form is parsed again from its raw text,
    /// so the caller owns the returned document in both cases and disposes it apart from the outer
    /// one.
    /// </summary>
    private static JsonDocument? Table(JsonElement value)
    {
        try
        {
            var table = value.ValueKind == JsonValueKind.String ? JsonDocument.Parse(value.GetString()!) : JsonDocument.Parse(value.GetRawText());
            if (table.RootElement.ValueKind == JsonValueKind.Array)
            {
                return table;
            }
            table.Dispose();
        }
        catch (JsonException)
        {
        }
        return null;
    }
}
