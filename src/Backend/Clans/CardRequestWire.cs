/*
 * Shapes card requests and their gifts for the clan answers; ids travel as text, and the
 * player_info fields are filled by a separate profile lookup after the row is read.
 */
using BattleKit.Backend.Api.Wire;

namespace BattleKit.Backend.Clans;

public sealed class ClanTransferRequest
{
    public string id = "";
    public string clan_id = "";
    public string requester_id = "";
    public string request_detail = "";
    public UserData? player_info;
    public int status;
    public List<ClanTransferResponse> responses = [];
    public string timestamp = "";
    /// <summary>
    /// Copied from the request row's counter rather than computed from the length of responses.
    /// </summary>
    public int number_of_responses;
}

public sealed class ClanTransferResponse
{
    public string id = "";
    public string clan_id = "";
    public string request_id = "";
    public string responder_id = "";
    public string response_detail = "";
    public UserData? player_info;
    public int status;
    public string timestamp = "";
}

public sealed class ClanTransferRequestResponse
{
    public ClanTransferRequest? ClanTransferRequest;
}

public sealed class ClanTransferRequestsResponse
{
    public List<ClanTransferRequest> ClanTransferRequests = [];
}
