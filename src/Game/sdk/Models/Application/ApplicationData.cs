/*
 * Holds one application-data row as three strings and finds a row by exact, case-sensitive name,
 * skipping null rows and treating a null list as no match.
 */
namespace Kestro.Models.Application;

/// <summary>One named application-data row.</summary>
public class ApplicationData : BaseModel
{
    public string attr_name = "";
    public string attr_value = "";
    public string attr_type = "";

    /// <summary>
    /// BaseModel.FromDictionary creates models by reflection and needs this parameterless
    /// constructor.
    /// </summary>
    public ApplicationData()
    {
    }

    public ApplicationData(string attrName, string attrValue, string attrType)
    {
        attr_name = attrName;
        attr_value = attrValue;
        attr_type = attrType;
    }

    /// <summary>The first row of that name, or null.</summary>
    public static ApplicationData? SearchFromList(List<ApplicationData>? list, string attr_name) =>
        list?.FirstOrDefault(row => row != null && row.attr_name == attr_name);
}
