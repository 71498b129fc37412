/*
 * Returns application materials and lets callers find one by its local id.
 */
using Kestro.Models.Application;

namespace KestroApi.Models.Response;

public class GetApplicationMaterialsResponse : BaseResponse
{
    public List<Material> Materials = [];

    /// <summary>
    /// Skips null entries; with duplicate ids the earliest in the list wins.
    /// </summary>
    public Material? GetMaterial(string localId) => Materials?.FirstOrDefault(m => m != null && m.material_local_id == localId);
}
