/*
 * Submits an activation code with the user's contact details; the code is held encoded.
 */
namespace KestroApi.Models.Request;

public class ValidateActivationCodeRequest : BaseRequest
{
    public string ActivationCode = "";
    public string Fullname = "";
    public string Phone = "";
    public string Email = "";

    public ValidateActivationCodeRequest()
    {
    }

    public ValidateActivationCodeRequest(string activationCode, string fullname, string phone, string email)
    {
        setActivationCode(activationCode);
        Fullname = fullname;
        Phone = phone;
        Email = email;
    }

    /// <summary>
    /// Expects the plain code, since an already encoded one would be encoded again.
    /// </summary>
    public void setActivationCode(string activationCode) => ActivationCode = KestroApi.ApiUtils.EncodeXor(activationCode);
}
