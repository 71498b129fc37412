namespace Kestro.Models.Application;

/// <summary>A voice clip generated from text.</summary>
public class GeneratedVoice : BaseModel
{
    public string character = "";
    public string language = "";
    public string audio = "";
    public string voice_cache_checksum = "";
    public string audio_wav = "";
}
