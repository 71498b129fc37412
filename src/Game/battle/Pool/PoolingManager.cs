/*
 * Hands out battle objects by name, reusing idle ones before copying a template. Spawn and
 * TakeSkill look in the idle list, then among the cached templates, then in the resources; with
 * isUnitResources off, Spawn asks the asset manager instead. An object's Name is the key both
 * ways: Copy sets it and Return files by it, so a renamed object lands in another list. Objects
 * must go back through the DeSpawn method of their own kind. Sound players keep separate busy and
 * idle lists, sounds and poolSounds.
 */
using BattleKit.Platform;

namespace BattleKit;

/// <summary>
/// The battle scene's pool: discarded units, skill objects, effects and sound players wait here by name and
/// are handed out again, oldest first, before anything new is made. Templates load once from
/// "Prefabs/Units/", "Prefabs/Skills/" and clips from "Sounds/".
/// </summary>
public partial class PoolingManager : Component
{
    public const string UnitFolder = "Prefabs/Units";
    public const string SkillFolder = "Prefabs/Skills";
    public const string SoundFolder = "Sounds";

    /// <summary>
    /// Decides the source of sound clips only; units and skills follow isUnitResources, so the two
    /// can differ.
    /// </summary>
    public bool isResources;
    public bool isUnitResources = true;
    public GameObject? soundPoolPrefab;
    /// <summary>
    /// Templates by name, for units here and skills below. They are copied, never handed out by
    /// Spawn or TakeSkill themselves.
    /// </summary>
    public Dictionary<string, GameObject> units = [];
    public Dictionary<string, GameObject> skills = [];
    /// <summary>
    /// Players now busy, by clip name. The presence of a key is what makes SpawnSound refuse a
    /// second player without an override.
    /// </summary>
    public Dictionary<string, List<SoundPool>> sounds = [];
    public Dictionary<string, GameObject> unitUse = [];
    public Dictionary<string, GameObject> skillUse = [];
    public Dictionary<string, GameObject> otherUse = [];
    /// <summary>
    /// Idle objects by name, oldest at index 0; Return appends at the end and TakeIdle takes from
    /// the front.
    /// </summary>
    public Dictionary<string, List<GameObject>> poolUnits = [];
    public Dictionary<string, List<GameObject>> poolSkills = [];
    public Dictionary<string, List<GameObject>> poolOthers = [];
    public Dictionary<string, List<SoundPool>> poolSounds = [];

    public static PoolingManager? instance => Runtime.Current?.GetSingleton<PoolingManager>();

    protected override void Awake()
    {
        // The first pool keeps the singleton and a later one does not displace it. The claim ends
        // with the scene, so pooled objects are not carried into the next battle.
        if (Runtime.GetSingleton<PoolingManager>() is null)
        {
            Runtime.ClaimSingleton(this, keepAcrossScenes: false);
        }
        AudioSystem.For(Runtime);
    }

    public void SpawnUnit(string unitName, Action<GameObject> callback) => Spawn(unitName, callback, poolUnits, units, UnitFolder);

    public void SpawnSkill(string skillName, Action<GameObject> callback) => Spawn(skillName, callback, poolSkills, skills, SkillFolder);

    /// <summary>A skill object handed out at once (from the pool or a resource template), or null; no callback to allocate.</summary>
    public GameObject? TakeSkill(string skillName)
    {
        if (TakeIdle(poolSkills, skillName) is { } idle)
        {
            return idle;
        }
        if (!skills.TryGetValue(skillName, out var template))
        {
            if (!isUnitResources)
            {
                // An asset request answers through a callback, which this method cannot wait for.
                // With isUnitResources off it therefore succeeds only from the idle list or from a
                // template that InitSkill or an earlier Spawn has cached.
                return null;
            }
            template = Runtime.Resources.LoadNamed<GameObject>(SkillFolder, skillName);
            if (template is null)
            {
                Runtime.Log.Warning("battle", $"no template \"{SkillFolder}/{skillName}\"");
                return null;
            }
            skills.TryAdd(skillName, template);
        }
        return Copy(template, skillName);
    }

    /// <summary>
    /// The callback runs before this returns when an idle object or a template is at hand, but
    /// possibly later when the template must be fetched. Callers cannot count on either order.
    /// </summary>
    private void Spawn(string name, Action<GameObject> callback, Dictionary<string, List<GameObject>> pool, Dictionary<string, GameObject> templates, string folder)
    {
        if (TakeIdle(pool, name) is { } idle)
        {
            callback(idle);
            return;
        }
        if (!templates.TryGetValue(name, out var template))
        {
            if (!isUnitResources)
            {
                Fetch(name, callback, templates);
                return;
            }
            template = Runtime.Resources.LoadNamed<GameObject>(folder, name);
            if (template is null)
            {
                Runtime.Log.Warning("battle", $"no template \"{folder}/{name}\"");
                // The callback is not called for a missing template, and the miss is not cached,
                // so the next request looks again.
                return;
            }
            templates.TryAdd(name, template);
        }
        callback(Copy(template, name));
    }

    // Apart from Spawn: the closure it needs would otherwise be made on every spawn, also from the pool.
    private void Fetch(string name, Action<GameObject> callback, Dictionary<string, GameObject> templates) =>
        AssetManager.instance?.GetUnitPrefab(name, delivered =>
        {
            if (delivered is not null)
            {
                // Two requests for one name can be under way together. TryAdd keeps the first
                // template without throwing, and each request still gets its own copy.
                templates.TryAdd(name, delivered);
                callback(Copy(delivered, name));
            }
        });

    private GameObject Copy(GameObject template, string name)
    {
        var copy = Instantiate(template);
        // The copy takes the plain key as its name because Return reads it back: a copy made for
        // "Orc" goes home to the "Orc" list, where the next request for "Orc" finds it.
        copy.Name = name;
        return copy;
    }

    // Out of the idle list first, then active: a callback that returns it at once cannot be handed it twice.
    private static GameObject? TakeIdle(Dictionary<string, List<GameObject>> pool, string name)
    {
        if (!pool.TryGetValue(name, out var list))
        {
            return null;
        }
        // Objects destroyed while idle are dropped on the way. From a list of dead, A, B the first
        // pass discards the dead one, the second activates and returns A, and B stays.
        while (list.Count > 0)
        {
            var go = list[0];
            list.RemoveAt(0);
            if (go.IsAlive())
            {
                go.SetActive(true);
                return go;
            }
        }
        return null;
    }

    public void DeSpawnUnit(GameObject go) => Return(go, poolUnits);

    public void DeSpawnSkill(GameObject go) => Return(go, poolSkills);

    public void DeSpawnOther(GameObject go) => Return(go, poolOthers);

    private static void Return(GameObject go, Dictionary<string, List<GameObject>> pool)
    {
        if (!go.IsAlive())
        {
            return;
        }
        // Deactivated and detached from its parent before it is filed, so an idle object neither
        // stays active nor hangs under the object that used it.
        go.SetActive(false);
        go.Transform.SetParent(null, worldPositionStays: true);
        if (!pool.TryGetValue(go.Name, out var list))
        {
            pool[go.Name] = list = [];
        }
        // Returning an object twice leaves one entry; two would let TakeIdle give the same object
        // to two users.
        if (!list.Contains(go))
        {
            list.Add(go);
        }
    }

    public GameObject SpawnOther(GameObject template)
    {
        // The caller brings the template, so nothing is loaded, but the list is chosen by name:
        // templates sharing a name share their idle copies.
        if (TakeIdle(poolOthers, template.Name) is { } idle)
        {
            return idle;
        }
        return Copy(template, template.Name);
    }

    /// <summary>
    /// Caches a unit template ahead of its first spawn without making a copy. With isUnitResources
    /// on there is nothing to do, since Spawn loads it directly.
    /// </summary>
    public void InitUnit(string name)
    {
        if (isUnitResources || units.ContainsKey(name))
        {
            return;
        }
        AssetManager.instance?.GetUnitPrefab(name, t =>
        {
            if (t is not null)
            {
                units.TryAdd(name, t);
            }
        });
    }

    /// <summary>
    /// Unlike SpawnSkill, the callback receives the shared template, not a copy, so changes to it
    /// show in later copies. With isUnitResources on the callback is not called.
    /// </summary>
    public void InitSkill(string name, Action<GameObject> callback)
    {
        if (isUnitResources)
        {
            return;
        }
        if (skills.TryGetValue(name, out var known))
        {
            callback(known);
            return;
        }
        AssetManager.instance?.GetUnitPrefab(name, t =>
        {
            if (t is not null)
            {
                skills.TryAdd(name, t);
                callback(t);
            }
        });
    }

    /// <summary>For every name holding more than two objects, destroys the oldest one.</summary>
    public void RemoveItem(Dictionary<string, List<GameObject>> table)
    {
        foreach (var list in table.Values)
        {
            // Each call removes at most one object per name: five idle become four, and two are
            // left alone. Only the inner lists change, so looping over the table stays valid.
            if (list.Count > 2)
            {
                var go = list[0];
                list.RemoveAt(0);
                Destroy(go);
            }
        }
    }
}
