/*
 * Returns league schedules in a list that starts empty.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class GetLeagueSchedulesResponse : BaseResponse
{
    public List<LeagueSchedule> Schedules = [];
}
