using Kestro.Models.Application;

namespace KestroApi.Models.Response;

public class GetApplicationDataResponse : BaseResponse
{
    public List<ApplicationData> ApplicationDatas = [];

    /// <summary>Rows by name; when two rows share a name the first one is kept.</summary>
    public Dictionary<string, ApplicationData> GetApplicationDatas()
    {
        var map = new Dictionary<string, ApplicationData>();
        foreach (var row in ApplicationDatas ?? [])
        {
            if (row != null)
            {
                map.TryAdd(row.attr_name ?? "", row);
            }
        }
        return map;
    }

    public ApplicationData? GetData(string attrName) => ApplicationDatas?.FirstOrDefault(row => row != null && row.attr_name == attrName);
}
