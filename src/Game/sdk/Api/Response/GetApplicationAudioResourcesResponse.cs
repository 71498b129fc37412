/*
 * Returns the audio resources as scripts and lets callers find one by id.
 */
using Kestro.Models.Application;

namespace KestroApi.Models.Response;

public class GetApplicationAudioResourcesResponse : BaseResponse
{
    public List<Script> Resources = [];

    /// <summary>
    /// Gives the first match, or null when the list is null or lacks the id.
    /// </summary>
    public Script? GetScript(string scriptId) => Resources?.FirstOrDefault(s => s != null && s.LocalId == scriptId);
}
