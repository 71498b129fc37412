/*
 * Describes a leaderboard read: which board, its order, which part and how many rows, plus the
 * keys of a game event. RequestHash joins the first five values without separators, so the
 * defaults give DataName followed by "DescendentBoth5010" before hashing.
 */
using BattleKit;

namespace KestroApi.Models.Request;

public class GetLeaderBoardRequest : BaseRequest
{
    public string DataName = "";
    public SortType SortMethod = SortType.Descendent;
    public string SelectOption = "Both";
    public int TopLimit = 50;
    public int NearByLimit = 10;
    public int EventId = 0;
    public GameEventType EventType = GameEventType.All;
    public string ClanId = "0";
    public int RunningNumber = 0;

    public GetLeaderBoardRequest()
    {
    }

    /// <summary>
    /// Sets only the board name; order, option, limits and event keys keep their defaults.
    /// </summary>
    public GetLeaderBoardRequest(string dataName)
    {
        DataName = dataName;
    }

    /// <summary>MD5 of the board's name, order, option and limits; the event keys are not part of it.</summary>
    public string RequestHash() =>
        KestroApi.ApiUtils.Md5Sum(DataName + SortMethod + SelectOption
            + TopLimit.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + NearByLimit.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
