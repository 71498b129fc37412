namespace BattleKit.GalleryHost;

/// <summary>What the host tells the window tests after a run, written as JSON.</summary>
public sealed class HostReport
{
    public int Width { get; set; }
    public int Height { get; set; }
    public int Frames { get; set; }

    /// <summary>"playing" when the tone went to a device, "silent" when the machine has none, "" without a tone.</summary>
    public string Audio { get; set; } = "";

    /// <summary>A damaged clip was turned down (or the engine is silent anyway).</summary>
    public bool BrokenClipRefused { get; set; }

    /// <summary>With --clicks: clicks sent by xdotool, counted by the button, and frames that held a whole click.</summary>
    public int ClicksSent { get; set; }
    public int ClicksLanded { get; set; }
    public int ClicksInOneFrame { get; set; }
    public string ClickError { get; set; } = "";

    public List<ReportedText> Texts { get; set; } = [];

    /// <summary>Centre of the picture whose pixels change every frame, and its colour in the last frame.</summary>
    public int[] ChangingProbe { get; set; } = [];

    /// <summary>Centre of the picture whose file is missing.</summary>
    public int[] MissingProbe { get; set; } = [];
}

public sealed class ReportedText
{
    public string Text { get; set; } = "";
    public float X { get; set; }
    public float Y { get; set; }
    public float Width { get; set; }
    public float Height { get; set; }

    /// <summary>Characters no font face could draw.</summary>
    public List<int> Missing { get; set; } = [];
}
