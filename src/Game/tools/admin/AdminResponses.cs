/*
 * Shapes for the admin portal's answers: GenericResponse carries the outcome and, in data, a typed
 * payload. Payload members start as empty objects or strings, so an unfilled one reads as blank,
 * not null.
 */
using Kestro.Models;
using Kestro.Models.Application;
using Kestro.Models.Users;

namespace AdminApi.HttpModels.Response;

public class BaseResponse : BaseModel
{
}

/// <summary>The portal's response envelope; status 0 is success.</summary>
public class GenericResponse<T> : BaseResponse where T : class
{
    public int code = 0;
    public int status = 0;
    public string error = "";
    /// <summary>
    /// Null until filled, while status already starts at the success value 0, so success alone does
    /// not prove a payload arrived.
    /// </summary>
    public T? data = null;
    public string timestamp = "";
    public ApiCache cache = new();
}

public class UploadConfigurationResponse : BaseResponse
{
    public BuildConfigurationInfo ConfigBuild = new();
}

public class GetCurrentBuildConfigurationResponse : BaseResponse
{
    public BuildConfigurationInfo ConfigBuild = new();
}

public class UploadMaterialResponse : BaseResponse
{
    public string UploadedURL = "";
}

public class GetUserInfoResponse : BaseResponse
{
    public User User = new();
}

public class AdminUpdateUserProfileResponse : BaseResponse
{
    public User User = new();
}

public class AdminUpdateUserDataResponse : BaseResponse
{
}

public class DeleteUserForTestResponse : BaseResponse
{
}
