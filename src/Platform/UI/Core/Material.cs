namespace BattleKit.Platform.UI;

/// <summary>
/// How a picture is shaded. The toolkit knows one effect, grey (locked controls and rewards); a scene may hold
/// several grey materials under different names, they all draw alike.
/// </summary>
public sealed class Material
{
    public Material()
    {
    }

    public Material(string name, bool grey)
    {
        Name = name;
        Grey = grey;
    }

    public string Name { get; set; } = "";

    public bool Grey { get; set; }

    public static Material CreateGrey(string name = "Grey") => new(name, true);

    public override string ToString() => Name;
}
