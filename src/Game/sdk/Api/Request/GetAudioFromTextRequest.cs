/*
 * Request body for turning text into speech.
 */
namespace KestroApi.Models.Request;

public class GetAudioFromTextRequest : BaseRequest
{
    public string VoiceCharacter = "";
    public string Language = "";
    public string Text = "";
    public string TextSSML = "";

    public GetAudioFromTextRequest()
    {
    }

    /// <summary>
    /// The text comes before the language here, unlike in the fields; all four are strings, so the
    /// compiler cannot catch a swap.
    /// </summary>
    public GetAudioFromTextRequest(string voiceCharacter, string text, string language, string textSSML)
    {
        VoiceCharacter = voiceCharacter;
        Text = text;
        Language = language;
        TextSSML = textSSML;
    }
}
