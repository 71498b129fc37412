/*
 * Tests how YAML documents become running objects. Each test writes scenes, templates or text into
 * its own asset folder, loads them through the runtime's scene or resource services, and steps a
 * headless runner when frames matter. The small components declared first are the targets:
 * documents name them by type and fill their members by key, and the tests read those members
 * back. The constructor has to register this assembly before any load, or the type names would not
 * resolve. Failure tests check that an error names the file, line and offending name, and that the
 * current scene survives.
 */
using System.Collections;
using System.Numerics;
using BattleKit.Platform.Headless;
using BattleKit.TestKit;
using Xunit;

namespace BattleKit.Platform.Tests.Core;

/// <summary>
/// Documents give the member's name, so "Legend" must match a name here; a name outside the list,
/// such as Mythic, fails the load at its line.
/// </summary>
public enum DocRarity
{
    Common,
    Rare,
    Legend,
}

[Serializable]
public sealed class DocReward
{
    public int coin;
    public string title = "";
}

/// <summary>
/// Covers the kinds of value a document can set: scalars, enum, vector, colour, lists, arrays,
/// dictionaries, nested plain objects, references and resources. Member names double as YAML keys,
/// so renaming one breaks the documents below.
/// </summary>
public sealed class DocShop : Component
{
    public int price;
    public float discount;
    public string title = "";
    public bool open;
    public DocRarity rarity;
    public Vector3 offset;
    public List<int> counts = [];
    public string[] names = [];
    public DocReward reward = new();
    public List<DocReward> rewards = [];
    public GameObject? anchor;
    public Transform? anchorTransform;
    public DocCounter? counter;
    /// <summary>
    /// Filled by a resource key rather than a ref, so it receives the shared template and not an
    /// object of the scene.
    /// </summary>
    public GameObject? panelTemplate;
    public TextAsset? notes;
    public Dictionary<string, int> limits = [];
    public BattleKit.Platform.Rendering.Color tint;

    /// <summary>
    /// The attribute opens a private field to documents under its exact name, _hidden. The start
    /// value of -1 would show through Hidden if the entry were not applied.
    /// </summary>
    [SceneField]
    private int _hidden = -1;

    public int Hidden => _hidden;

    public int Label { get; set; }
}

/// <summary>
/// Adds one to value per update, so the value tells how many frames the copy has run since it was
/// loaded; sibling shows where a reference ended up after loading or copying.
/// </summary>
public sealed class DocCounter : Component
{
    public int value;
    public DocCounter? sibling;

    protected internal override void Update() => value++;
}

/// <summary>
/// Shows which of several managers survived scene changes: origin holds the name written by the
/// document that built it, and frames counts its updates across loads.
/// </summary>
public sealed class DocManager : Component
{
    public string origin = "";
    public int frames;

    protected internal override void Awake() => Singleton<DocManager>.Claim(this);

    protected internal override void Update() => frames++;
}

public sealed class DocumentTests : IDisposable
{
    private readonly AssetFolder _assets = new();
    private readonly HeadlessRunner _runner;

    public DocumentTests()
    {
        // The runner takes the folder's root, so it is built here, after the field initializer has
        // created the folder.
        _runner = new HeadlessRunner(_assets.Root);
        // Lets documents say "type: DocShop" and the like; the test components live in this
        // assembly, and an unregistered name is a load error.
        Rt.Components.RegisterAssembly(typeof(DocumentTests).Assembly);
    }

    private Runtime Rt => _runner.Runtime;

    public void Dispose()
    {
        // The runner works on the folder, so it is shut down before the folder goes.
        _runner.Dispose();
        _assets.Dispose();
    }

    /// <summary>
    /// The component refers to the id "self", which is declared further down on the object that
    /// owns it, so each copy's reference must lead to that same copy. Title starts inactive to show
    /// whether a change in one copy leaks into another.
    /// </summary>
    private const string ShopPanel = """
        name: ShopPanel
        components:
          - type: DocCounter
            fields:
              value: 10
              sibling: { ref: self }
        id: self
        children:
          - name: Title
            active: false
        """;

    [Fact]
    public void A_scene_document_builds_objects_components_fields_and_references()
    {
        _assets.Resource("UI/ShopPanel", ShopPanel);
        _assets.Write("Resources/Text/Notes.txt", "hello");
        // The shop refers to objects declared after it, one of them below an inactive parent, and
        // Second refers into another root. References can therefore only be resolved once the
        // objects of the whole document exist.
        _assets.Scene("Home", """
            objects:
              - name: Canvas
                tag: MainCanvas
                position: [1, 2, 3]
                scale: [2, 2]
                angle: 90
                components:
                  - type: DocShop
                    fields:
                      price: 250
                      discount: 0.5
                      title: "Shop <color=#FF0000>now</color>"
                      open: true
                      rarity: Legend
                      offset: { x: 1, y: -1 }
                      counts: [1, 2, 3]
                      names: [a, b]
                      reward: { coin: 20, title: Gold }
                      rewards:
                        - { coin: 1 }
                        - { coin: 2 }
                      anchor: { ref: anchor }
                      anchorTransform: { ref: anchor }
                      counter: { ref: counter }
                      panelTemplate: { resource: UI/ShopPanel }
                      notes: { resource: Text/Notes }
                      limits: { daily: 3 }
                      tint: "#FF000080"
                      _hidden: 7
                      Label: 9
                children:
                  - name: Anchor
                    id: anchor
                  - name: Hidden
                    active: false
                    children:
                      - name: Counter
                        id: counter
                        components:
                          - type: DocCounter
                            enabled: false
              - name: Second
                components:
                  - type: DocCounter
                    fields:
                      sibling: { ref: counter }
            """);

        var scene = Rt.Scenes.Load("Home");

        Assert.Equal(["Canvas", "Second"], scene.GetRootObjects().Select(o => o.Name));
        var canvas = Rt.Find("Canvas")!;
        Assert.Equal("MainCanvas", canvas.Tag);
        Assert.Equal(new Vector3(1, 2, 3), canvas.Transform.LocalPosition);
        // Two numbers are enough for a scale: the missing z becomes 1, while the missing z of
        // offset below becomes 0.
        Assert.Equal(new Vector3(2, 2, 1), canvas.Transform.LocalScale);
        Assert.Equal(90, canvas.Transform.LocalAngle);
        var shop = canvas.GetComponent<DocShop>()!;
        Assert.Equal((250, 0.5f, "Shop <color=#FF0000>now</color>", true, DocRarity.Legend), (shop.price, shop.discount, shop.title, shop.open, shop.rarity));
        Assert.Equal(new Vector3(1, -1, 0), shop.offset);
        Assert.Equal([1, 2, 3], shop.counts);
        Assert.Equal(["a", "b"], shop.names);
        Assert.Equal((20, "Gold"), (shop.reward.coin, shop.reward.title));
        Assert.Equal([1, 2], shop.rewards.Select(r => r.coin));
        Assert.Equal(3, shop.limits["daily"]);
        // The last pair of "#FF000080" is alpha: hexadecimal 80 is 128.
        Assert.Equal(BattleKit.Platform.Rendering.Color.FromBytes(255, 0, 0, 128), shop.tint);
        Assert.Equal((7, 9), (shop.Hidden, shop.Label));
        Assert.Equal("hello", shop.notes!.Text);
        // References point at the live objects of this scene, inactive ones included.
        Assert.Same(Rt.Find("Canvas/Anchor"), shop.anchor);
        Assert.Same(shop.anchor!.Transform, shop.anchorTransform);
        // The parent is inactive, so the lookup has to include inactive objects.
        var counter = Rt.FindIncludingInactive("Canvas/Hidden/Counter")!.GetComponent<DocCounter>();
        Assert.Same(counter, shop.counter);
        Assert.False(counter!.Enabled);
        Assert.True(shop.panelTemplate!.IsTemplate);
        Assert.Same(counter, Rt.Find("Second")!.GetComponent<DocCounter>()!.sibling); // across roots, to the live copy
    }

    [Fact]
    public void A_template_instantiated_twice_gives_two_independent_copies()
    {
        _assets.Resource("UI/ShopPanel", ShopPanel);
        var template = Rt.Resources.Load<GameObject>("UI/ShopPanel")!;

        var first = Rt.Instantiate(template);
        var second = Rt.Instantiate(template);
        // Changes value, active state and name on the first copy only; the second copy and the
        // template must show none of it.
        first.GetComponent<DocCounter>()!.value = 99;
        first.Transform.Find("Title")!.GameObject.SetActive(true);
        first.Name = "Renamed";
        _runner.Step(2);

        var a = first.GetComponent<DocCounter>()!;
        var b = second.GetComponent<DocCounter>()!;
        // Two frames ran: 99 + 2 = 101 here, and 10 + 2 = 12 in the untouched copy.
        Assert.Equal(101, a.value);
        Assert.Equal(12, b.value);
        Assert.Same(a, a.sibling); // the self reference follows each copy
        Assert.Same(b, b.sibling);
        Assert.False(second.Transform.Find("Title")!.GameObject.ActiveSelf);
        Assert.Equal("ShopPanel", second.Name);
        Assert.Equal(10, template.GetComponent<DocCounter>()!.value); // the template never runs
        Assert.Same(template, Rt.Resources.Load<GameObject>("UI/ShopPanel"));
        // Lookup ignores case and still returns the one shared template, not a second one for the
        // other spelling.
        Assert.Same(template, Rt.Resources.Load<GameObject>("ui/SHOPPANEL"));
        // Asking for a component type gives the component on the template's root object.
        Assert.Same(template.GetComponent<DocCounter>(), Rt.Resources.Load<DocCounter>("UI/ShopPanel"));
    }

    [Fact]
    public void An_object_may_start_from_a_template_and_a_scene_loads_asynchronously_with_progress()
    {
        _assets.Resource("UI/ShopPanel", ShopPanel);
        _assets.Scene("Battle", """
            objects:
              - template: UI/ShopPanel
                name: BattleShop
                position: [5, 0, 0]
                components:
                  - type: DocCounter
                    fields: { value: 20 }
            """);
        // The watching routine ends with its object, so its host must outlive the scene change.
        var keeper = Rt.CreateObject("Keeper");
        Rt.DontDestroyOnLoad(keeper);
        var op = Rt.Scenes.LoadAsync("Battle");
        var progress = new List<float>();
        // The routine runs up to its first yield at once, so its first progress reading comes in
        // the first stepped frame.
        keeper.AddComponent<Host>().Run(Watch());

        _runner.Step(2);

        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        Assert.Equal("Battle", Rt.Scenes.ActiveScene.Name);
        var shop = Rt.Find("BattleShop")!;
        Assert.Equal(new Vector3(5, 0, 0), shop.Transform.Position);
        Assert.NotNull(shop.Transform.Find("Title"));
        Assert.Single(shop.GetComponents<DocCounter>()); // the entry set the template's component
        Assert.Equal(20 + 1, shop.GetComponent<DocCounter>()!.value); // updated in the frame that loaded it
        Assert.Same(shop.GetComponent<DocCounter>(), shop.GetComponent<DocCounter>()!.sibling);
        // The first frame reads 0.9 while the scene is still pending. The second reads 1 after the
        // switch, and the loop then sees IsDone and ends.
        Assert.Equal([0.9f, 1f], progress);

        IEnumerator Watch()
        {
            while (!op.IsDone)
            {
                yield return null;
                progress.Add(op.Progress);
            }
        }
    }

    public static TheoryData<string, string, int, string> BadDocuments => new()
    {
        {
            "unknown component type",
            """
            objects:
              - name: A
                components:
                  - type: NoSuchThing
            """,
            4, "\"NoSuchThing\""
        },
        {
            "unknown field",
            """
            objects:
              - name: A
                components:
                  - type: DocShop
                    fields:
                      price: 1
                      prise: 2
            """,
            7, "\"prise\""
        },
        {
            "unknown reference",
            """
            objects:
              - name: A
                components:
                  - type: DocShop
                    fields:
                      anchor: { ref: nowhere }
            """,
            6, "\"nowhere\""
        },
        {
            "unknown resource",
            """
            objects:
              - name: A
                components:
                  - type: DocShop
                    fields:
                      panelTemplate: { resource: UI/Missing }
            """,
            6, "\"UI/Missing\""
        },
        {
            "reference to an object without the component",
            """
            objects:
              - name: A
                id: a
                components:
                  - type: DocShop
                    fields:
                      counter: { ref: a }
            """,
            7, "DocCounter"
        },
        {
            "unreadable value",
            """
            objects:
              - name: A
                components:
                  - type: DocShop
                    fields:
                      price: lots
            """,
            6, "\"lots\""
        },
        {
            "unknown enum name",
            """
            objects:
              - name: A
                components:
                  - type: DocShop
                    fields:
                      rarity: Mythic
            """,
            6, "\"Mythic\""
        },
        {
            "value the member refuses",
            """
            objects:
              - name: A
                components:
                  - type: Rigidbody2D
                    fields:
                      Mass: -1
            """,
            6, "Rigidbody2D.Mass"
        },
        {
            "unknown object key",
            """
            objects:
              - name: A
                colour: red
            """,
            3, "\"colour\""
        },
        {
            "broken YAML",
            """
            objects:
              - name: A
                components: [
            """,
            4, "Broken"
        },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_bad_scene_fails_to_load_naming_the_file_the_line_and_the_name_and_keeps_the_current_scene(
        string fault, string yaml, int line, string name)
    {
        // The label only tells the cases apart in test output; the discard marks it as
        // deliberately unused.
        _ = fault;
        _assets.Scene("Broken", yaml);
        // Lives in the scene that is active before the load, so finding it afterwards proves the
        // failed load did not unload anything.
        Rt.CreateObject("Current");

        var ex = Assert.Throws<AssetException>(() => Rt.Scenes.Load("Broken"));

        Assert.Contains("Scenes/Broken.yaml:" + line, ex.Message);
        // The "Broken" row has no offending name to look for, so the file name is checked in its
        // place.
        Assert.Contains(name == "Broken" ? "Broken.yaml" : name, ex.Message);
        Assert.NotNull(Rt.Find("Current"));
        Assert.Equal("Untitled", Rt.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_bad_template_fails_with_its_file_line_and_name_and_an_async_load_reports_the_error()
    {
        _assets.Resource("UI/Bad", """
            name: Bad
            components:
              - type: DocShop
                fields:
                  anchor: { ref: missing }
            """);
        var ex = Assert.Throws<AssetException>(() => Rt.Resources.Load<GameObject>("UI/Bad"));
        Assert.Equal("Resources/UI/Bad.yaml:5: unknown reference \"missing\" in anchor", ex.Message);

        _assets.Scene("UsesBad", """
            objects:
              - template: UI/Bad
            """);
        // The failed load reports an error, and with the default setting Step would throw before
        // the operation could be inspected.
        _runner.FailOnErrors = false;
        Rt.CreateObject("Current");
        var op = Rt.Scenes.LoadAsync("UsesBad");
        _runner.Step(2);
        Assert.True(op.IsDone);
        // An asynchronous load hands the error over in Error instead of throwing, and it names the
        // template at fault, not the scene that uses it.
        Assert.Contains("Bad.yaml:5", op.Error);
        Assert.NotNull(Rt.Find("Current"));
    }

    /// <summary>
    /// Case may differ, but a path with "..", a leading slash, a drive, a backslash or an empty
    /// segment gives null, even where it would lead to the shipped file, as "UI/../UI/ShopPanel"
    /// does.
    /// </summary>
    [Theory]
    [InlineData("UI/ShopPanel", true)]
    [InlineData("UI/Missing", false)]
    [InlineData("ui/shoppanel", true)]
    [InlineData("UI/../UI/ShopPanel", false)]
    [InlineData("../Scenes/Home", false)]
    [InlineData("/UI/ShopPanel", false)]
    [InlineData("C:/UI/ShopPanel", false)]
    [InlineData("UI\\ShopPanel", false)]
    [InlineData("UI//ShopPanel", false)]
    [InlineData("", false)]
    public void Resource_lookup_finds_shipped_paths_only(string path, bool found)
    {
        _assets.Resource("UI/ShopPanel", ShopPanel);
        // Makes "../Scenes/Home" point at a document that exists, so its null result comes from
        // the path rule and not from a missing file.
        _assets.Scene("Home", "objects: []");

        Assert.Equal(found, Rt.Resources.Load<GameObject>(path) is not null);
        // Asking for object removes the type filter, so a null here cannot be a mere type
        // mismatch.
        Assert.Equal(found, Rt.Resources.Load<object>(path) is not null);
    }

    /// <summary>
    /// LoadNamed accepts a bare name only; a null or empty name gives null rather than an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("ShopPanel", true)]
    [InlineData("Missing", false)]
    [InlineData("../UI/ShopPanel", false)]
    [InlineData("Sub/ShopPanel", false)]
    [InlineData("..", false)]
    [InlineData("C:ShopPanel", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Names_from_data_stay_inside_their_folder(string? name, bool found)
    {
        _assets.Resource("UI/ShopPanel", ShopPanel);
        // This file exists so that "Sub/ShopPanel" is refused for its separator, not for want of a
        // target.
        _assets.Resource("UI/Sub/ShopPanel", ShopPanel);

        Assert.Equal(found, Rt.Resources.LoadNamed<GameObject>("UI/", name) is not null);
    }

    [Fact]
    public void Scenes_from_documents_keep_the_first_singleton_and_its_state()
    {
        // One text serves both scenes; replacing ORIGIN marks each manager with the scene that
        // built it.
        const string scene = """
            objects:
              - name: Managers
                components:
                  - type: DocManager
                    fields: { origin: ORIGIN }
              - name: Local
            """;
        _assets.Scene("Home", scene.Replace("ORIGIN", "Home"));
        _assets.Scene("Arena1", scene.Replace("ORIGIN", "Arena1"));

        Rt.Scenes.Load("Home");
        _runner.Step(3);
        var first = Singleton<DocManager>.Instance!;
        // This document brings a second manager, whose Awake tries to claim the singleton while
        // the first still holds it.
        Rt.Scenes.Load("Arena1");
        _runner.Step(2);
        Rt.Scenes.Load("Home");
        _runner.Step(1);

        Assert.Same(first, Singleton<DocManager>.Instance);
        // The first manager kept its origin and its count through both later loads: 3 + 2 + 1 = 6
        // frames.
        Assert.Equal(("Home", 6), (first.origin, first.frames));
        Assert.Single(Rt.FindObjectsOfType<DocManager>());
        // Only Local is left as a root: the surviving manager is not among the active scene's
        // roots either.
        Assert.Single(Rt.Scenes.ActiveScene.GetRootObjects()); // the later "Managers" went with its manager
    }
}
