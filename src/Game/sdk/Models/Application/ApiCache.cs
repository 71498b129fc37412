namespace Kestro.Models.Application;

/// <summary>Server-side cache counters the client never reads: it keeps the last one received and sends it back in every request.</summary>
public class ApiCache : BaseModel
{
    public List<int> kestro_core_application_event_counters = [];
    public int to_day_event_counter = 0;
    public string user_ages = "";
    public List<int> kestro_core_user_event_counters = [];
    public List<int> kestro_core_logs = [];
    public List<int> kestro_core_users = [];
    public IPAddress ip_cache = new();
    public List<int> kestro_core_game_event_objects = [];
    public List<int> kestro_core_leaderboards = [];
    public List<int> kestro_core_user_extracted_datas = [];
    public int cache_timestamp = 0;
}
