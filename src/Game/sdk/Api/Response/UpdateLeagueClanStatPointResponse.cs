/*
 * League clan stat answer; LeagueClan is nullable, so check it first.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class UpdateLeagueClanStatPointResponse : BaseResponse
{
    public LeagueClanInfo? LeagueClan = null;
}
