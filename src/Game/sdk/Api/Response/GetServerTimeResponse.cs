/*
 * Adds nothing to BaseResponse; a timestamp field exists on the GenericResponse envelope.
 */
namespace KestroApi.Models.Response;

public class GetServerTimeResponse : BaseResponse
{
}
