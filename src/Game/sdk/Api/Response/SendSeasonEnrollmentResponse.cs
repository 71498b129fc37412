/*
 * Season enrolment answer; Season stays null unless something fills it in.
 */
using Kestro.Models.Game;

namespace KestroApi.Models.Response;

public class SendSeasonEnrollmentResponse : BaseResponse
{
    public Season? Season = null;
}
