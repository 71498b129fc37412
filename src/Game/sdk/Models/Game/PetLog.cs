namespace Kestro.Models.Game;

/// <summary>A pet action record.</summary>
public class PetLog : BaseModel
{
    public int itemId = 0;
    public string action = "";
}
