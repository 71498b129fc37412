namespace BattleKit.PlayHost;

/// <summary>One paid deployment: the side's mana before the drag, after it, and the card's cost.</summary>
public sealed record ManaDrop(float Before, float After, float Cost);

/// <summary>What every scripted run reports: the error that ended it (empty when none), its steps, pictures and frames.</summary>
public abstract class RunReport
{
    public string Error { get; set; } = "";
    public List<string> Steps { get; set; } = [];
    public List<string> Shots { get; set; } = [];
    public int Frames { get; set; }
}

/// <summary>What the played run saw, for the window test to judge.</summary>
public sealed class PlayReport : RunReport
{
    public string Scene { get; set; } = "";
    public int HandTiles { get; set; }
    public float SpeedUp { get; set; }
    public int DragsStarted { get; set; }
    public int PressesLost { get; set; }
    public int Deployments { get; set; }
    public int UnitsAppeared { get; set; }
    public int MostUnits { get; set; }
    public List<ManaDrop> ManaDrops { get; set; } = [];
    public float LowestMana { get; set; } = float.MaxValue;
    public bool Refilled { get; set; }
    public bool Won { get; set; }
    public float Clock { get; set; }
    public float BackAt { get; set; } = -1;
    public bool HomeAgain { get; set; }
    public int CoinsBefore { get; set; }
    public int CoinsAfter { get; set; }
    public string Difficulty { get; set; } = "";
    public int WinCoins { get; set; }
}
