namespace KestroApi.Models.Request;

public class LoginRequest : BaseRequest
{
    public string AuthenticationMethod = "";
    public string FacebookId = "";
    public string Username = "";
    public string Password = "";
    public string Email = "";
    public string EmailToken = "";

    public LoginRequest()
    {
        setAuthenticationMethod("0");
    }

    public void setAuthenticationMethod(string authenticationMethod) => AuthenticationMethod = KestroApi.ApiUtils.EncodeXor(authenticationMethod);

    public void setPassword(string password) => Password = KestroApi.ApiUtils.Md5Sum(password);
}
