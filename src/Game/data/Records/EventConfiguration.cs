using Kestro.Models;

namespace BattleKit;

/// <summary>One scheduled special event inside the game constants; dates are server texts "yyyy-MM-ddTHH:mm:ss.fffZ".</summary>
public class EventConfiguration : BaseModel
{
    public int eventId;
    public int gameEventId;
    public GameEventType gameEventType = GameEventType.All;
    public GameEventResetType gameEventResetType = GameEventResetType.Non;
    public int levelRequire;
    public string startDate = "";
    public string endDate = "";
    public bool isAvailable = true;
}
