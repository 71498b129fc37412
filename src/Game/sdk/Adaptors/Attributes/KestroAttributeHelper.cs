/*
 * Walks a model's public instance fields by reflection and yields user-data rows, maps of raw
 * values or JSON text. Extract collects the rows returned by the attributes' HandleAttribute
 * methods, while BuildRow, called from the attribute classes, makes a row out of the text that
 * GetMemberValue renders. Between methods a field travels as its member text, which NamePiece and
 * TypePiece split at the blank, so type and name must keep that order. The class holds no state of
 * its own.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Kestro.Models;
using Kestro.Models.Attributes;
using Kestro.Models.Users;
using KestroApi;

namespace KestroSDK.Client.Helper;

/// <summary>
/// Turns the marked public fields of a saved model into extra user-data rows beside the model's own row. Members
/// are named by their text "TypeName name", as reflection prints them; rows come out in declaration order.
/// </summary>
public static class KestroAttributeHelper
{
    const BindingFlags Fields = BindingFlags.Public | BindingFlags.Instance;

    /// <summary>The member text of a field: its type's full name, a space, its name.</summary>
    public static string MemberText(FieldInfo field) => field.FieldType + " " + field.Name;

    /// <summary>
    /// "System.Int32 Gold" gives "Gold"; null or a text without a blank gives "", which callers
    /// take as no member.
    /// </summary>
    internal static string NamePiece(string memberName)
    {
        var pieces = (memberName ?? "").Split(' ');
        return pieces.Length > 1 ? pieces[1] : "";
    }

    static string TypePiece(string memberName) => (memberName ?? "").Split(' ')[0];

    public static List<UserData> ExtractUserDataFields<T>(T obj) => Extract(obj, null);

    public static List<UserData> ExtractUserDataFields<T>(T obj, Type typeFilter) => Extract(obj, typeFilter);

    /// <summary>
    /// A null filter lets every attribute through, and a null object gives an empty list.
    /// </summary>
    static List<UserData> Extract<T>(T obj, Type? typeFilter)
    {
        var rows = new List<UserData>();
        if (obj == null)
        {
            return rows;
        }
        // Name and fields come from the static type T, so fields that only a runtime subclass
        // declares are not visited. IsArrayMember and PrintExtractFieldInfo use the runtime type
        // instead.
        var className = typeof(T).Name;
        foreach (var field in typeof(T).GetFields(Fields))
        {
            foreach (var attribute in field.GetCustomAttributes(true))
            {
                var type = attribute.GetType();
                // Exact type comparison: an attribute derived from the filter type is skipped.
                if (typeFilter != null && type != typeFilter)
                {
                    continue;
                }
                // Found by name, so no common interface is needed. An attribute type without such
                // a public method is passed over, a static one is invoked without a target, and a
                // null result adds no row.
                var handle = type.GetMethod("HandleAttribute", BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static);
                if (handle?.Invoke(handle.IsStatic ? null : attribute, [obj, className, MemberText(field)]) is UserData row)
                {
                    rows.Add(row);
                }
            }
        }
        return rows;
    }

    public static Dictionary<string, object?> ExtractRawFields<T>(T obj, Type attribute)
    {
        var result = new Dictionary<string, object?>();
        if (obj == null)
        {
            return result;
        }
        foreach (var field in typeof(T).GetFields(Fields))
        {
            if (field.GetCustomAttributes(true).Any(a => a.GetType() == attribute))
            {
                // Keyed by the bare field name and holding the value itself, not its text;
                // CopyMetaFields keys by the full member text.
                result[field.Name] = GetMemberValueObject(obj, MemberText(field));
            }
        }
        return result;
    }

    public static Hashtable CopyMetaFields<T>(T obj)
    {
        var result = new Hashtable();
        if (obj == null)
        {
            return result;
        }
        var marks = new[] { typeof(ExtractFieldAttribute).FullName!, typeof(FBUserPropertyAttribute).FullName! };
        foreach (var field in typeof(T).GetFields(Fields))
        {
            // An attribute that does not override ToString prints its full type name, so this
            // matches by text; a type whose full name merely contains a mark matches too.
            if (field.GetCustomAttributes(true).Any(a => marks.Any(m => a.ToString()!.Contains(m, StringComparison.Ordinal))))
            {
                var text = MemberText(field);
                result[text] = GetMemberObject(obj, text);
            }
        }
        return result;
    }

    /// <summary>The member's value as text: array elements each followed by ", ", numbers in the invariant culture.</summary>
    public static string GetMemberValue(object src, string memberName)
    {
        if (NamePiece(memberName).Length == 0)
        {
            return "";
        }
        var value = GetMemberValueObject(src, memberName);
        if (value is Array array)
        {
            // An int array 0, 7, 3 becomes "0, 7, 3, ". BuildRow splits this at the commas, so the
            // separator must keep its comma.
            var text = new StringBuilder();
            foreach (var element in array)
            {
                text.Append(Text(element)).Append(", ");
            }
            return text.ToString();
        }
        return Text(value);
    }

    /// <summary>
    /// Invariant culture keeps 1.5 from becoming "1,5", which BuildRow would split in two inside an
    /// array.
    /// </summary>
    static string Text(object? value) => value == null ? "" : Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    public static object? GetMemberValueObject(object src, string memberName) => BaseModel.GetMemberValueObject(src, memberName);

    public static object? GetMemberObject(object src, string memberName) =>
        NamePiece(memberName).Length == 0 ? null : GetMemberValueObject(src, memberName);

    public static bool IsArrayMember(object src, string memberName)
    {
        // The field's real type decides when it is found; for a null source or an unknown name the
        // type text does, as in "System.Int32[] Scores".
        var field = src?.GetType().GetField(NamePiece(memberName), Fields);
        if (field != null)
        {
            return field.FieldType.IsArray;
        }
        return TypePiece(memberName).EndsWith("[]", StringComparison.Ordinal);
    }

    public static string FieldLabelKestro(string className, string memberName) => "Field_" + className + "_" + NamePiece(memberName);

    /// <summary>
    /// Only the first letter of the class name is used, in lower case; an empty class name leaves
    /// "_Gold".
    /// </summary>
    public static string FieldLabelFirebase(string className, string memberName)
    {
        var first = string.IsNullOrEmpty(className) ? "" : char.ToLowerInvariant(className[0]).ToString();
        return first + "_" + NamePiece(memberName);
    }

    /// <summary>
    /// The row of one marked member. An array member gives the first element that is neither blank nor "0",
    /// named label_index; an array with no such element gives no row.
    /// </summary>
    internal static UserData? BuildRow(object obj, string memberName, string label, string rowType)
    {
        var value = GetMemberValue(obj, memberName);
        var row = new UserData(label, value, rowType);
        if (IsArrayMember(obj, memberName))
        {
            var pieces = value.Split(',');
            // For "0, 7, 3, " the pieces are "0", " 7", " 3" and " ", so the index is 1, counted
            // from zero: the row is named label_1 and its value is " 7", leading blank included.
            // The blank last piece left by the trailing separator can never be chosen.
            var index = Array.FindIndex(pieces, p => p.Trim().Length > 0 && p.Trim() != "0");
            if (index < 0)
            {
                return null;
            }
            row.attr_name = label + "_" + index.ToString(CultureInfo.InvariantCulture);
            row.attr_value = pieces[index];
        }
        return row;
    }

    /// <summary>The rows as one JSON object: name to value, whole numbers bare. Names and texts are escaped.</summary>
    public static string ConvertListToJson(List<UserData>? list)
    {
        // No list gives empty text, whereas an empty list gives "{}".
        if (list == null)
        {
            return "";
        }
        return "{" + string.Join(", ", list.Select(r => "\"" + Escape(r.attr_name) + "\": " + JsonValue(r.attr_value))) + "}";
    }

    public static string JsonValue(string x)
    {
        // "12" stays bare, while "1.5" and "3000000000", which is beyond the int range, are quoted
        // as text.
        if (int.TryParse(x, NumberStyles.Integer, CultureInfo.InvariantCulture, out _) &&
            double.TryParse(x, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
        {
            return x;
        }
        return "\"" + Escape(x) + "\"";
    }

    static string Escape(string? text)
    {
        // The serializer returns the text escaped and within quotes; the slice drops the outer
        // pair because the callers add their own. Null becomes empty text.
        var s = System.Text.Json.JsonSerializer.Serialize(text ?? "");
        return s[1..^1];
    }

    public static void PrintExtractFieldInfo(object obj)
    {
        // Reflection starts inside the try, so even a null object ends as a log line and not as an
        // exception for the caller.
        try
        {
            foreach (var field in obj.GetType().GetFields(Fields))
            {
                foreach (var attribute in field.GetCustomAttributes(true))
                {
                    if (attribute is FBUserPropertyAttribute property)
                    {
                        ApiUtils.Log("Extracted member: " + MemberText(field));
                        ApiUtils.Log("Attribute type: " + property.attributeType);
                    }
                }
            }
        }
        catch (Exception e)
        {
            ApiUtils.Log("An exception occurred: " + e.Message);
        }
    }
}
