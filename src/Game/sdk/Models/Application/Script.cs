namespace Kestro.Models.Application;

/// <summary>A scripted line of a character in several languages.</summary>
public class Script : BaseModel
{
    public string LocalId = "";
    public string Character = "";
    public string Package = "";
    public float StartTime = 0f;
    public string Category = "";
    public List<ScriptContent> Scripts = [];

    public Script()
    {
    }

    public Script(string localId, string character, string package, string category, float startTime)
    {
        LocalId = localId;
        Character = character;
        Package = package;
        Category = category;
        StartTime = startTime;
    }

    /// <summary>The first content in exactly that language, or null.</summary>
    public ScriptContent? GetContent(string language) => Scripts?.FirstOrDefault(content => content != null && content.Language == language);
}
