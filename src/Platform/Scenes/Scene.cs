namespace BattleKit.Platform;

/// <summary>A loaded scene: its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<Transform> _roots = [];

    internal Scene(string name, bool persistent)
    {
        Name = name;
        IsPersistent = persistent;
    }

    public string Name { get; }

    /// <summary>The scene of objects kept across scene changes (DontDestroyOnLoad).</summary>
    public bool IsPersistent { get; }

    public bool IsLoaded { get; internal set; } = true;

    public int RootCount => _roots.Count;

    public GameObject[] GetRootObjects()
    {
        var result = new GameObject[_roots.Count];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = _roots[i].GameObject;
        }
        return result;
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go.Transform);

    public override string ToString() => Name;
}
