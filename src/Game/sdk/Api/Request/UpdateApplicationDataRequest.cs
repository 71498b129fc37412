/*
 * Sends application data rows together with an admin token.
 */
using Kestro.Models.Application;

namespace KestroApi.Models.Request;

public class UpdateApplicationDataRequest : BaseRequest
{
    public List<ApplicationData> ApplicationDatas = [];
    public string AdminToken = "";

    public UpdateApplicationDataRequest()
    {
    }

    /// <summary>
    /// Pass the plain token: it is encoded here, whereas a direct assignment to AdminToken is
    /// stored unchanged.
    /// </summary>
    public UpdateApplicationDataRequest(List<ApplicationData> applicationDatas, string adminToken)
    {
        ApplicationDatas = applicationDatas;
        AdminToken = KestroApi.ApiUtils.EncodeXor(adminToken);
    }
}
