/*
 * Returns the voice generated from text, null until set.
 */
using Kestro.Models.Application;

namespace KestroApi.Models.Response;

public class GetAudioFromTextResponse : BaseResponse
{
    public GeneratedVoice? voice = null;
}
