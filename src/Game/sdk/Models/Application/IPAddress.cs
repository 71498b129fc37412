namespace Kestro.Models.Application;

/// <summary>The server's geolocation of the client, nested in the cache record.</summary>
public class IPAddress : BaseModel
{
    public string client_ip = "";
    public string client_ip_long = "";
    public string country_code = "";
    public string country_name = "";
    public string region_name = "";
    public string latitude = "";
    public string longitude = "";
    public string time_zone = "";
    public string zip_ocd = "";
}
