namespace Kestro.Models.Application;

/// <summary>The ad networks a configuration can name; stored as integers.</summary>
public enum AdDistribute
{
    EngineAds = 0,
    Admob = 1,
    Yodo1MAS = 2,
    IronSource = 3,
    AppTutti = 4,
    Tapsell = 5,
}
