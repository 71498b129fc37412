/*
 * Builds the user-property row of one marked field through KestroAttributeHelper.BuildRow, which
 * may give none for an array. The category stays on the attribute and is not passed into the row.
 */
using Kestro.Models.Users;
using KestroSDK.Client.Helper;

namespace Kestro.Models.Attributes;

/// <summary>Marks a field that becomes an analytics user property when the user data is pushed.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class FBUserPropertyAttribute(FBUserPropertyCategory attributeType = FBUserPropertyCategory.Others) : Attribute
{
    public const string RowType = "FBUserProperty";

    public string target = "";
    public string fieldPrefix = "";
    public FBUserPropertyCategory attributeType = attributeType;

    /// <summary>
    /// Class PlayerData and member "System.Int32 Gold" give "p_Gold".
    /// </summary>
    public static string FieldLabel(string className, string memberName) => KestroAttributeHelper.FieldLabelFirebase(className, memberName);

    public static UserData? ExtractUserDataFields(object obj, string className, string memberName) =>
        KestroAttributeHelper.BuildRow(obj, memberName, FieldLabel(className, memberName), RowType);
}
