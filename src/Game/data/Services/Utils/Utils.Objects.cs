using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

// Searches of a scene subtree, depth first with the root itself first; names and tags compare exactly.
public partial class Utils
{
    public GameObject? FindWithTag(GameObject root, string tag) =>
        Walk(root, includeInactive: false).FirstOrDefault(go => go.CompareTag(tag));

    public GameObject? FindChildWithName(GameObject root, string n) =>
        Walk(root, includeInactive: true).FirstOrDefault(go => go.Name == n);

    public List<GameObject> FindChildsWithName(GameObject root, string n) =>
        Walk(root, includeInactive: false).Where(go => go.Name == n).ToList();

    public List<GameObject> FindChildsIncludeName(GameObject root, string n) =>
        Walk(root, includeInactive: false).Where(go => go.Name.Contains(n, StringComparison.Ordinal)).ToList();

    public List<GameObject> FindWithTags(GameObject root, string tag) =>
        Walk(root, includeInactive: false).Where(go => go.CompareTag(tag)).ToList();

    /// <summary>True when the pointer is over a UI element.</summary>
    public bool IsPointerOverUIObject()
    {
        return UiSystem.For(Runtime).IsPointerOverUI();
    }

    /// <summary>Mixes in place: for n from the end down to 1 swap n with k drawn from 0 … n − 1 (a random cycle).</summary>
    public void Shuffle<T>(IList<T> list) => Shuffle(list, Runtime.Random);

    /// <summary>The same mix with the given generator; no element keeps its place when there are two or more.</summary>
    public static void Shuffle<T>(IList<T> list, RandomSource random)
    {
        for (var n = list.Count - 1; n >= 1; n--)
        {
            var k = random.Range(0, n);
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    private static IEnumerable<GameObject> Walk(GameObject root, bool includeInactive)
    {
        if (!includeInactive && !root.ActiveInHierarchy)
        {
            yield break;
        }
        yield return root;
        for (var i = 0; i < root.Transform.ChildCount; i++)
        {
            foreach (var go in Walk(root.Transform.GetChild(i).GameObject, includeInactive))
            {
                yield return go;
            }
        }
    }
}
