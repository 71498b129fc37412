namespace BattleKit.Backend.Api.Wire;

/// <summary>The cache record the envelopes carry; the backend echoes the client's copy.</summary>
public sealed class ApiCache
{
    public int[] kestro_core_application_event_counters = [];
    public int to_day_event_counter;
    public string user_ages = "";
    public int[] kestro_core_user_event_counters = [];
    public int[] kestro_core_logs = [];
    public int[] kestro_core_users = [];
    public IPAddress ip_cache = new();
    public int[] kestro_core_game_event_objects = [];
    public int[] kestro_core_leaderboards = [];
    public int[] kestro_core_user_extracted_datas = [];
    public int cache_timestamp;
}

/// <summary>Geolocation of the client inside <see cref="ApiCache"/>; this server knows none.</summary>
public sealed class IPAddress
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
