using BattleKit.Platform;

namespace BattleKit;

/// <summary>The holder of the home map's camp buildings, collected when the map starts.</summary>
public sealed class MapUI : Component
{
    [NotSceneField]
    public List<CampUI> camps = [];

    protected override void Awake() => GameObject.GetComponentsInChildren(true, camps);
}
