namespace BattleKit;

/// <summary>The music tracks of one scene.</summary>
public class MusicPack
{
    public string sceneName = "";
    public string[] musicNames = [];
}
