using Kestro.Models;
using Kestro.Models.Application;
using Kestro.Models.Users;
using KestroApi;

namespace AdminApi.HttpModels.Request;

/// <summary>
/// The admin envelope. The access token is the one the operator typed into the tool, set by the manager on each
/// request it builds; it never passes through the runtime parameters or a log.
/// </summary>
public class BaseRequest : BaseModel
{
    public string AppVersion = "";
    public string GUID = "";
    public string AccessToken = "";
    public ApiCache ApiCache = new();
    public byte[] UploadFile = [];

    public BaseRequest()
    {
        AppVersion = RuntimeParameters.GetInstance().GetStringValule(ApiSettings.APPLICATION_VERSION);
        GUID = ApiUtils.GenerateGuid();
    }

    public void SetUploadFile(byte[] bytes) => UploadFile = bytes;

    public byte[] GetUploadFile() => UploadFile;
}

public class UploadConfigurationRequest : BaseRequest
{
    public string ConfigurationName = "";
    public int Status = 0;
    public long Checksum = 0;
}

public class UploadMaterialRequest : BaseRequest
{
    public string MaterialType = "";
    public bool Overwrite = false;
    public string UniqueName = "";
}

public class GetCurrentBuildConfigurationRequest : BaseRequest
{
    public string ConfigurationName = "";
}

public class GetUserInfoRequest : BaseRequest
{
    public string UserId = "";
}

public class AdminUpdateUserProfileRequest : BaseRequest
{
    public string UserId = "";
    public string IsTestUser = "0";
}

public class AdminUpdateUserDataRequest : BaseRequest
{
    public string UserId = "";
    public List<UserData> UserDatas = [];
}

public class DeleteUserForTestRequest : BaseRequest
{
    public string UserId = "";
}
