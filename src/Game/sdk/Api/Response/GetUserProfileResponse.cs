/*
 * Returns a user's profile as a User, null until set.
 */
using Kestro.Models.Users;

namespace KestroApi.Models.Response;

public class GetUserProfileResponse : BaseResponse
{
    public User? UserProfile = null;
}
