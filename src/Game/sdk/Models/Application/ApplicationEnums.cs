namespace Kestro.Models.Application;

/// <summary>Kind of a material resource.</summary>
public enum MaterialType
{
    Text = 1,
    Image = 2,
    Audio = 3,
    Video = 4,
}

/// <summary>Which analytics adaptors an event goes to.</summary>
public enum EventTargetOption
{
    All = 0,
    Kestro = 1,
    Firebase = 2,
    Facebook = 3,
    GameAnalytic = 4,
    AppMetrica = 5,
}
