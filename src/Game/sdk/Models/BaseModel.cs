/*
 * Gives derived models their conversions, all driven by reflection or ModelJson over the runtime
 * type. JSON reads turn failures into null, and the enciphered form wraps the same JSON text.
 * ToDictionary and FromDictionary mirror each other: DictionaryValue picks the shape of each value
 * on the way out, and ConvertEntry undoes it on the way in, so a change to one needs the same
 * change in the other. The value tracker is separate per-instance state that the dictionary form
 * leaves out.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using KestroApi;

namespace Kestro.Models;

/// <summary>
/// Base of every SDK data model: field-name JSON both ways, the same JSON enciphered with a key, a reflective
/// dictionary form for the database facades, and a small tracker of previous member values.
/// </summary>
public class BaseModel
{
    /// <summary>
    /// Filled one entry at a time by SetMemberOldValue, or replaced as a whole by LoadValueTracker,
    /// which drops earlier entries.
    /// </summary>
    [NonSerialized]
    Hashtable _valueTracker = new();

    [NonSerialized]
#pragma warning disable CS0414 // kept as a field of the model; nothing sets it
    bool _valueTrackerLoaded = false;
#pragma warning restore CS0414

    // ---- JSON ----

    public string ToJson() => ModelJson.Write(this);

    public string ToEncryptedJson(string key) => ApiUtils.EncryptStringWithKey(ToJson(), key);

    public static string ToJson(BaseModel? model) => model == null ? "{}" : model.ToJson();

    public static T? CreateFromJSON<T>(string? json) where T : class => (T?)CreateFromJSON(json, typeof(T));

    public static object? CreateFromJSON(string? json, Type type)
    {
        if (string.IsNullOrEmpty(json))
        {
            return null;
        }
        // Unreadable JSON gives null just as empty input does, so callers check for null instead
        // of catching.
        try
        {
            return ModelJson.Read(json, type);
        }
        catch (Exception)
        {
            return null;
        }
    }

    public static T? CreatFromEncryptJson<T>(string? encryptedString, string key) where T : class
    {
        // Covers a decryption that throws; text that decrypts to unreadable JSON is already turned
        // into null by CreateFromJSON.
        try
        {
            return CreateFromJSON<T>(ApiUtils.DecryptStringWithKey(encryptedString ?? "", key));
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// Copies by writing and rereading JSON, asking for the static type T and not the object's
    /// runtime type; a failed reread gives null.
    /// </summary>
    public static T? Clone<T>(T? obj) where T : BaseModel => obj == null ? null : CreateFromJSON<T>(obj.ToJson());

    // ---- members by name ----

    public void SaveAttribute(string attributeName, string value)
    {
        // The name is case-sensitive and must be a public string field; any other name or field
        // type is ignored without an error.
        var field = GetType().GetField(attributeName, BindingFlags.Public | BindingFlags.Instance);
        if (field != null && field.FieldType == typeof(string))
        {
            field.SetValue(this, value);
        }
    }

    /// <summary>
    /// A null value is accepted, but Hashtable throws on a null key.
    /// </summary>
    public void SetMemberOldValue(object key, object? value) => _valueTracker[key] = value;

    /// <summary>The tracker becomes the current values of <paramref name="obj"/>'s marked members (extracted rows, user properties).</summary>
    public void LoadValueTracker<T>(T obj) => _valueTracker = KestroSDK.Client.Helper.KestroAttributeHelper.CopyMetaFields(obj);

    public T? GetMemberOldValue<T>(object key)
    {
        // A missing key and a stored null both give default. The cast unboxes, so a value stored
        // as int must be read as int: asking for long throws.
        var value = _valueTracker.ContainsKey(key) ? _valueTracker[key] : null;
        return value == null ? default : (T)value;
    }

    public string PrintValueTracker()
    {
        var text = "";
        foreach (DictionaryEntry entry in _valueTracker)
        {
            text += entry.Key + ": " + entry.Value + "\r\n";
        }
        return text;
    }

    /// <summary>
    /// Matches List&lt;T&gt; itself; arrays and classes derived from List&lt;T&gt; give false.
    /// </summary>
    public static bool IsGenericList(object? o) => o != null && o.GetType().IsGenericType && o.GetType().GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>The public field named by the second word of a member description ("Type member").</summary>
    public static object? GetMemberValueObject(object src, string memberName)
    {
        // For "Int32 level" the second word, "level", names the field to read; a single word gives
        // null.
        var words = memberName.Split(' ');
        if (words.Length < 2)
        {
            return null;
        }
        return src.GetType().GetField(words[1], BindingFlags.Public | BindingFlags.Instance)?.GetValue(src);
    }

    // ---- dictionary form ----

    public static Dictionary<string, object?> ToDictionary(object? obj)
    {
        var result = new Dictionary<string, object?>();
        if (obj == null)
        {
            return result;
        }
        foreach (var field in obj.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // Leaves out public fields marked NonSerialized; the private tracker is already
            // excluded by the binding flags.
            if (field.IsDefined(typeof(NonSerializedAttribute), false))
            {
                continue;
            }
            var value = field.GetValue(obj);
            result[field.Name] = DictionaryValue(value);
        }
        return result;
    }

    static object? DictionaryValue(object? value)
    {
        if (value == null)
        {
            return null;
        }
        var type = value.GetType();
        // Having public instance fields marks a value as a nested object. Strings, numbers, dates
        // and lists have none and go on to the checks below.
        if (type.GetFields(BindingFlags.Public | BindingFlags.Instance).Length > 0)
        {
            // Enumerations land here too: their one public instance field is value__.
            return ToDictionary(value);
        }
        if (IsGenericList(value))
        {
            var elementType = type.GetGenericArguments()[0];
            var list = (IList)value;
            // Model lists stay lists, with each element turned into a dictionary.
            if (typeof(BaseModel).IsAssignableFrom(elementType))
            {
                var models = new List<object?>();
                foreach (var element in list)
                {
                    models.Add(ToDictionary(element));
                }
                return models;
            }
            // Other lists become a dictionary keyed by index: [7, 9] gives { "0": 7, "1": 9 }.
            var byPosition = new Dictionary<string, object?>();
            for (var i = 0; i < list.Count; i++)
            {
                byPosition[i.ToString(CultureInfo.InvariantCulture)] = list[i];
            }
            return byPosition;
        }
        return value;
    }

    public static T FromDictionary<T>(IDictionary<string, object?> input) where T : new() => (T)FromDictionary(typeof(T), input);

    public static object FromDictionary(Type type, IDictionary<string, object?> input)
    {
        // Needs a public parameterless constructor on a class; for an enum it gives the zero
        // value. Fields absent from the input keep their initial values.
        var result = Activator.CreateInstance(type)!;
        foreach (var entry in input)
        {
            var field = type.GetField(entry.Key, BindingFlags.Public | BindingFlags.Instance);
            // Unknown names and readonly fields are skipped; && binds tighter than ||, so the enum
            // exception applies to the readonly test alone.
            if (field == null || field.IsInitOnly && !type.IsEnum)
            {
                continue;
            }
            try
            {
                // A boxed enum cannot be changed through its field, so the result is replaced. For
                // FBMessageType, a long 6 is converted to int and gives Chat.
                if (type.IsEnum)
                {
                    // An enumeration's dictionary form is { "value__": n }.
                    result = Enum.ToObject(type, Convert.ChangeType(entry.Value, Enum.GetUnderlyingType(type), CultureInfo.InvariantCulture)!);
                    continue;
                }
                // A value that already fits the field is assigned as it is, so the model shares
                // that reference with the input. Lists are rebuilt even when the type fits, and
                // null goes through ConvertEntry.
                field.SetValue(result, entry.Value != null && field.FieldType.IsInstanceOfType(entry.Value) && !IsGenericList(entry.Value)
                    ? entry.Value
                    : ConvertEntry(field.FieldType, entry.Value));
            }
            catch (Exception)
            {
                // One bad entry is skipped; the others still apply.
            }
        }
        return result;
    }

    static object? ConvertEntry(Type fieldType, object? value)
    {
        // Reverses both list shapes of DictionaryValue. A null or wrongly shaped value throws
        // here, and the catch in FromDictionary leaves the field as it was.
        if (fieldType.IsGenericType && fieldType.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = fieldType.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(fieldType)!;
            if (typeof(BaseModel).IsAssignableFrom(elementType))
            {
                foreach (var element in (IEnumerable)value!)
                {
                    list.Add(FromDictionary(elementType, (IDictionary<string, object?>)element));
                }
            }
            else
            {
                // Keys are ignored, so order is the dictionary's enumeration order. Elements are
                // not converted: a long in a List<int> makes Add throw, and the whole field is
                // skipped.
                foreach (var element in ((IDictionary<string, object?>)value!).Values)
                {
                    list.Add(element);
                }
            }
            return list;
        }
        if (value is IDictionary<string, object?> nested)
        {
            return FromDictionary(fieldType, nested);
        }
        if (value is Array)
        {
            return value;
        }
        // Bridges number types, such as a long 5 for an int field. Null or an out-of-range number
        // throws, so the field keeps its initial value.
        if (fieldType == typeof(int) || fieldType == typeof(long) || fieldType == typeof(float) || fieldType == typeof(double) || fieldType == typeof(DateTime))
        {
            return Convert.ChangeType(value, fieldType, CultureInfo.InvariantCulture);
        }
        // Turns what is left into culture-independent text, so a number 5 meant for a string field
        // becomes "5"; null stays null.
        return value is IFormattable formattable ? formattable.ToString(null, CultureInfo.InvariantCulture) : value?.ToString();
    }
}
