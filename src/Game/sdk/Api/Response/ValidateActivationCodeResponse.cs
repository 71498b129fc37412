/*
 * Activation code answer; LicenseItems goes to the caller as plain strings.
 */
namespace KestroApi.Models.Response;

public class ValidateActivationCodeResponse : BaseResponse
{
    public List<string> LicenseItems = [];
}
