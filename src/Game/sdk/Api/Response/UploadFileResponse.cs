/*
 * File upload answer; UploadImage passes UploadedURL on to the avatar update.
 */
namespace KestroApi.Models.Response;

public class UploadFileResponse : BaseResponse
{
    public string UploadedURL = "";
}
