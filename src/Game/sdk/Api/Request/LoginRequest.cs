namespace KestroApi.Models.Request;

public class LoginRequest : BaseRequest
{
    public string AuthenticationMethod = "";
    public string FacebookId = "";
    public string Username = "";
    public string Password = "";
    public string Email = "";
    public string EmailToken = "";

    // The provider's access token of a Facebook login, so the backend can verify the account instead of trusting a bare id.
    public string FacebookAccessToken = "";

    // An operator tool's credential: the backend then takes a social login by its bare id (test accounts only).
    public string OperatorToken = "";

    public LoginRequest()
    {
        setAuthenticationMethod("0");
    }

    public void setAuthenticationMethod(string authenticationMethod) => AuthenticationMethod = KestroApi.ApiUtils.EncodeXor(authenticationMethod);

    public void setPassword(string password) => Password = KestroApi.ApiUtils.Md5Sum(password);
}
