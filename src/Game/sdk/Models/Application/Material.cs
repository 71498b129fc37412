namespace Kestro.Models.Application;

/// <summary>The server's record of a text, image, audio or video resource.</summary>
public class Material : BaseModel
{
    public string application_key = "";
    public string material_local_id = "";
    public string language = "";
    public string content = "";
    public string short_description = "";
    public MaterialType type = MaterialType.Text;
}
