/*
 * Builds the leaderboard row of one marked field. ExtractUserDataFields joins class and field name
 * into a label, lets KestroAttributeHelper.BuildRow read the value under it, and passes on null
 * when BuildRow gives no row.
 */
using Kestro.Models.Users;
using KestroApi;
using KestroSDK.Client.Helper;

namespace Kestro.Models.Attributes;

/// <summary>Marks a field kept as a leaderboard row of the analytics service.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class FBLeaderBoardAttribute : Attribute
{
    public const string RowType = "FBLeaderBoard";

    public string target = "";
    public string fieldPrefix = "";

    public static string FieldLabel(string className, string memberName) => "LeaderBoard_" + className + "_" + KestroAttributeHelper.NamePiece(memberName);

    public static UserData? ExtractUserDataFields(object obj, string className, string memberName)
    {
        var row = KestroAttributeHelper.BuildRow(obj, memberName, FieldLabel(className, memberName), RowType);
        // Array rows stay out of the log; only a plain member's row is written there.
        if (row != null && !KestroAttributeHelper.IsArrayMember(obj, memberName))
        {
            ApiUtils.Log("Add leaderboard field: " + row.ToJson());
        }
        return row;
    }
}
