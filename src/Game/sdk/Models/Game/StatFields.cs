using System.Reflection;

namespace Kestro.Models.Game;

/// <summary>Adds a delta to a record's integer field named by a stat enumeration value.</summary>
static class StatFields
{
    public static void Add(object record, string fieldName, int delta)
    {
        var field = record.GetType().GetField(fieldName, BindingFlags.Public | BindingFlags.Instance);
        if (field != null && field.FieldType == typeof(int))
        {
            field.SetValue(record, unchecked((int)field.GetValue(record)! + delta));
        }
    }
}
