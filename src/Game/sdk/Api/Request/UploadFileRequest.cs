/*
 * Holds no file content or name among its own members.
 */
namespace KestroApi.Models.Request;

public class UploadFileRequest : BaseRequest
{
}
