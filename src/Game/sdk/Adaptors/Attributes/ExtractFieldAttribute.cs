using Kestro.Models.Users;
using KestroSDK.Client.Helper;

namespace Kestro.Models.Attributes;

/// <summary>Marks a public field of a saved model that is also kept as a user-data row of its own.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ExtractFieldAttribute : Attribute
{
    public const string RowType = "ExtractField";

    public string target = "";
    public string fieldPrefix = "";

    public static string FieldLabel(string className, string memberName) => className + "_" + KestroAttributeHelper.NamePiece(memberName);

    public static UserData? ExtractUserDataFields(object obj, string className, string memberName) =>
        KestroAttributeHelper.BuildRow(obj, memberName, FieldLabel(className, memberName), RowType);

    /// <summary>The extraction pass calls this by name on every attribute that offers it.</summary>
    public UserData? HandleAttribute(object obj, string className, string memberName) => ExtractUserDataFields(obj, className, memberName);
}
