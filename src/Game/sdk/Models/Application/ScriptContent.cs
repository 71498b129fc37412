/*
 * Holds the text and audio of a line in one language; Script.GetContent selects it by exact
 * Language match.
 */
namespace Kestro.Models.Application;

/// <summary>One language of a scripted line.</summary>
public class ScriptContent : BaseModel
{
    public string Language = "";
    public string Text = "";
    public string Audio = "";

    public ScriptContent()
    {
    }

    public ScriptContent(string language, string text, string audio)
    {
        Language = language;
        Text = text;
        Audio = audio;
    }
}
