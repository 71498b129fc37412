namespace BattleKit.Platform;

/// <summary>
/// Resources by path ("UI/ShopPanel", "Prefabs/Units/Knight"): templates from YAML documents under
/// assets/Resources, other files through loaders registered by type, and objects added in code.
/// A missing path gives null. A path with "..", a backslash, a drive or a leading root is never found.
/// </summary>
public sealed class ResourceStore
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, object> _added = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> _templates = new(StringComparer.Ordinal); // by file
    private readonly Dictionary<Type, ResourceLoader> _loaders = [];
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);
    private Dictionary<string, List<string>>? _index; // resource path -> files (any extension)
    private Dictionary<string, List<string>>? _caseless;

    private sealed record ResourceLoader(string[] Extensions, Func<string, object?> Load);

    internal ResourceStore(Runtime runtime, string? assetsRoot)
    {
        _runtime = runtime;
        AssetsRoot = assetsRoot is null ? null : Path.GetFullPath(assetsRoot);
        RegisterLoader<TextAsset>([".txt", ".json", ".csv", ".bytes", ".xml"], file => new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file)));
    }

    /// <summary>The assets folder (with Scenes/ and Resources/), or null when files are off.</summary>
    public string? AssetsRoot { get; }

    public string? ResourcesFolder => AssetsRoot is null ? null : Path.Combine(AssetsRoot, "Resources");

    public string? ScenesFolder => AssetsRoot is null ? null : Path.Combine(AssetsRoot, "Scenes");

    /// <summary>True for a path a lookup may use: relative, '/'-separated, no "..", no drive, no empty part.</summary>
    public static bool IsSafePath(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\\') || path.Contains(':') || path.StartsWith('/') || path.Contains('\0'))
        {
            return false;
        }
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Makes an object available under a path (wins over files).</summary>
    public void Add(string path, object resource)
    {
        if (!IsSafePath(path))
        {
            throw new ArgumentException($"\"{path}\" is not a resource path.", nameof(path));
        }
        _added[path] = resource;
    }

    /// <summary>Teaches the store to read files of these extensions as <typeparamref name="T"/>.</summary>
    public void RegisterLoader<T>(string[] extensions, Func<string, T?> load) where T : class =>
        _loaders[typeof(T)] = new ResourceLoader(extensions, file => load(file));

    public T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    /// <summary>
    /// A resource named by outside data inside a fixed folder ("Prefabs/Units/" + a unit name): null when the
    /// name holds a separator, "..", a drive or a root, so data can never reach another folder.
    /// </summary>
    public T? LoadNamed<T>(string folder, string? name) where T : class
    {
        if (string.IsNullOrEmpty(name) || name.Contains('/') || name.Contains('\\') || name.Contains(':') || name == "." || name == "..")
        {
            return null;
        }
        var prefix = folder.TrimEnd('/');
        return Load<T>(prefix.Length == 0 ? name : prefix + "/" + name);
    }

    /// <summary>The resource at <paramref name="path"/> usable as <paramref name="type"/>, or null.</summary>
    public object? Load(string path, Type type)
    {
        if (!IsSafePath(path))
        {
            return null;
        }
        if (_added.TryGetValue(path, out var added))
        {
            return Adapt(added, type);
        }
        if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type) || type == typeof(object))
        {
            var template = LoadTemplate(path);
            if (template is not null)
            {
                return Adapt(template, type);
            }
            if (type != typeof(object))
            {
                return null;
            }
        }
        foreach (var (loaderType, loader) in _loaders)
        {
            if (!type.IsAssignableFrom(loaderType))
            {
                continue;
            }
            var file = FindFile(path, loader.Extensions);
            if (file is not null)
            {
                return loader.Load(file);
            }
        }
        return null;
    }

    private static object? Adapt(object resource, Type type)
    {
        if (type.IsInstanceOfType(resource))
        {
            return resource;
        }
        if (resource is GameObject go && typeof(Component).IsAssignableFrom(type))
        {
            return go.GetComponent(type);
        }
        return null;
    }

    /// <summary>How many parsed templates the store keeps.</summary>
    public int KeptTemplateCount => _templates.Count;

    /// <summary>
    /// Forgets the parsed templates (a scene change does this before the next scene loads). Whatever still holds a
    /// template keeps it; the next load of that path reads its file again.
    /// </summary>
    public void ReleaseUnused() => _templates.Clear();

    /// <summary>The template at a path (parsed once, then kept), or null when there is none.</summary>
    public GameObject? LoadTemplate(string path)
    {
        if (!IsSafePath(path))
        {
            return null;
        }
        if (_added.TryGetValue(path, out var added))
        {
            return added as GameObject;
        }
        var file = FindFile(path, [".yaml", ".yml"]);
        if (file is null)
        {
            return null;
        }
        if (_templates.TryGetValue(file, out var cached))
        {
            return cached;
        }
        if (!_loading.Add(path))
        {
            throw new AssetException($"{DisplayName(file)}: the template \"{path}\" refers to itself");
        }
        try
        {
            var template = SceneDocumentReader.ReadTemplate(_runtime, file, DisplayName(file));
            _templates[file] = template;
            return template;
        }
        finally
        {
            _loading.Remove(path);
        }
    }

    private string DisplayName(string file) =>
        AssetsRoot is null ? file : Path.GetRelativePath(AssetsRoot, file).Replace('\\', '/');

    /// <summary>The template roots of a scene document, or null when the scene has no document.</summary>
    internal IReadOnlyList<GameObject>? ReadSceneDocument(string name)
    {
        if (ScenesFolder is null || !IsSafePath(name) || name.Contains('/'))
        {
            return null;
        }
        foreach (var ext in new[] { ".yaml", ".yml" })
        {
            var file = Path.Combine(ScenesFolder, name + ext);
            if (File.Exists(file))
            {
                return SceneDocumentReader.ReadScene(_runtime, file, DisplayName(file));
            }
        }
        return null;
    }

    private string? FindFile(string path, string[] extensions)
    {
        var index = Index();
        // Exact case first; names in data that differ only in case still find their file, as on the original platforms.
        if (!index.TryGetValue(path, out var files) && !_caseless!.TryGetValue(path, out files))
        {
            return null;
        }
        foreach (var ext in extensions)
        {
            foreach (var f in files)
            {
                if (string.Equals(Path.GetExtension(f), ext, StringComparison.OrdinalIgnoreCase))
                {
                    return f;
                }
            }
        }
        return null;
    }

    /// <summary>Index of the shipped resource files, built once: lookups never touch paths outside it.</summary>
    private Dictionary<string, List<string>> Index()
    {
        if (_index is not null)
        {
            return _index;
        }
        var index = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var folder = ResourcesFolder;
        if (folder is not null && Directory.Exists(folder))
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(folder, file).Replace('\\', '/');
                var key = Path.ChangeExtension(rel, null)!;
                if (!index.TryGetValue(key, out var list))
                {
                    index[key] = list = [];
                }
                list.Add(file);
            }
        }
        _caseless = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, files) in index)
        {
            _caseless.TryAdd(key, files);
        }
        _index = index;
        return index;
    }

    /// <summary>Every resource path shipped under the resources folder, plus those added in code.</summary>
    public IEnumerable<string> Paths() => Index().Keys.Concat(_added.Keys).Distinct();
}
