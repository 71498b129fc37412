/*
 * Checks which language index KestroManager settles on at start-up and how dialog texts and the
 * word filter behave. Each test builds a ServicesWorld; what start-up must see, such as a saved
 * language or an edition, is prepared in beforeStart, and Ready comes before the heading is read.
 * Dialog texts here have the form id-language, so "2-1" is dialog 2 in language 1 and one string
 * proves both choices. The word filter tests use the world only as a host for a WordManager.
 */
using Xunit;

namespace BattleKit.Tests.Shared;

/// <summary>The language chosen at start-up, the "ChangeLanguage" refresh and the UI texts by dialog id.</summary>
public sealed class LanguageTests
{
    // Catalogue: 12 English, 45 Vietnamese, 17 French, 18 German.
    public static TheoryData<string, int[], object?, string, int> StartUps => new()
    {
        // case, enabled catalogue ids, saved "Language" (null: none), device language, chosen index
        { "saved", [12, 45], 1, "English", 1 },
        { "saved beats the device", [12, 45], 0, "Vietnamese", 0 },
        { "missing: the device language", [12, 45], null, "Vietnamese", 1 },
        { "missing, no match", [12, 45], null, "French", 0 },
        { "saved past the list", [12, 45, 17, 18, 39], 7, "English", 0 },
        { "saved negative", [12, 45], -1, "Vietnamese", 0 },
        { "saved as text is no saved language", [12, 45], "1", "Vietnamese", 1 },
        { "last match wins", [12, 17, 39, 41, 45, 0, 1, 2, 3, 45], null, "Vietnamese", 9 },
        {
            "position 18 is never the device's",
            [12, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 13, 14, 15, 16, 17, 19, 45], null, "Vietnamese", 0
        },
    };

    /// <summary>
    /// The chosen number is a position in the enabled list, not a catalogue id: Vietnamese, id 45,
    /// is 1 in [12, 45]. A saved number outside the list gives 0 and does not fall back to the
    /// device language, as -1 on a Vietnamese device shows. With 45 at positions 4 and 9, the later
    /// one wins.
    /// </summary>
    [Theory]
    [MemberData(nameof(StartUps))]
    public void The_start_up_chooses_the_saved_language_else_the_device_language_and_saves_nothing(string name, int[] ids, object? saved, string device, int chosen)
    {
        // The store and device are set before start-up because the language is chosen there. The
        // value's type matters, so a number and a text are saved through different calls, and null
        // leaves the key absent.
        using var world = new ServicesWorld(ids, beforeStart: h =>
        {
            h.Device.SystemLanguage = device;
            switch (saved)
            {
                case int value:
                    h.Store.SetInt(KestroManager.LanguageKey, value);
                    break;
                case string text:
                    h.Store.SetString(KestroManager.LanguageKey, text);
                    break;
            }
        });
        world.Ready();

        Assert.True(world.Manager.isLoad, name);
        Assert.Equal(chosen, world.Manager.currentLanguage);
        Assert.Equal($"2-{chosen}", world.Heading.Text);
        // The key exists afterwards only if the row saved it. A language taken from the device is
        // thus not recorded as the player's choice.
        Assert.Equal(saved is null, !world.Harness.Store.Has(KestroManager.LanguageKey));
    }

    [Fact]
    public void The_China_edition_always_shows_language_2()
    {
        // The saved 1 is a valid position in this list of three, so only the edition can explain
        // the 2.
        using var world = new ServicesWorld([12, 45, 6], beforeStart: h =>
        {
            h.Store.SetInt(KestroManager.LanguageKey, 1);
            var edition = h.Runtime.CreateObject("Edition").AddComponent<PublishManager>();
            edition.publisher = Publisher.China;
        });
        world.Ready();
        Assert.Equal(2, world.Manager.currentLanguage);
    }

    [Fact]
    public void Texts_wait_for_the_game_state_and_the_language_before_showing()
    {
        using var world = new ServicesWorld(gameLoaded: false);
        // Ten frames pass without the game state, and the manager must still be waiting and the
        // heading empty instead of showing a wrong language.
        world.Runner.Step(10);
        Assert.False(world.Manager.isLoad);
        Assert.Equal("", world.Heading.Text);

        world.Game.isLoad = true;
        world.Ready();
        Assert.Equal("2-0", world.Heading.Text);
    }

    [Fact]
    public void Setting_the_language_saves_it_and_the_ChangeLanguage_message_redraws_every_text()
    {
        using var world = new ServicesWorld().Ready();
        var hidden = UnderInactivePanel(world);

        world.Manager.SetLanguage(1);
        Assert.Equal(1, world.Harness.Store.GetInt(KestroManager.LanguageKey, -1));
        Assert.Equal("2-0", world.Heading.Text); // by itself it changes nothing on screen

        // Saving and redrawing are separate steps: without this broadcast, texts already on screen
        // keep the old language.
        world.Runtime.BroadcastToAll("ChangeLanguage");
        Assert.Equal("2-1", world.Heading.Text);

        // The id changes after the broadcast, while the panel is still hidden, so "4-1" can only
        // come from the text redrawing itself when shown.
        hidden.dialogId = 4;
        hidden.Transform.Parent!.GameObject.SetActive(true); // shown again: it shows itself in the new language
        Assert.Equal("4-1", hidden.text!.Text);
    }

    /// <summary>
    /// DialogCount is one past the last id. Dialog 3 has no text in language 1 and language 5 does
    /// not exist, so both rows fall back to language 0, while a bad id gives empty text in any
    /// language.
    /// </summary>
    [Theory]
    [InlineData(ServicesWorld.DialogCount, 1, "")]
    [InlineData(-1, 1, "")]
    [InlineData(3, 1, "3-0")]
    [InlineData(1, 5, "1-0")]
    [InlineData(1, 1, "1-1")]
    public void GetDialog_gives_nothing_past_the_table_and_language_0_for_an_empty_or_unknown_language(int id, int language, string text)
    {
        using var world = new ServicesWorld().Ready();
        Assert.Equal(text, world.Game.GetDialog(id, language));
        // The overload without a language reads the manager's current one, so it must give the
        // same text as the explicit call.
        world.Manager.currentLanguage = language;
        Assert.Equal(text, world.Game.GetDialog(id));
    }

    [Fact]
    public void A_text_component_shows_nothing_for_an_id_past_the_table_and_a_mesh_shows_the_last_row()
    {
        using var world = new ServicesWorld().Ready();
        world.HeadingText.dialogId = ServicesWorld.DialogCount;
        world.HeadingText.ChangeLanguage();
        Assert.Equal("", world.Heading.Text);

        var go = world.Runtime.CreateObject("Sign");
        var mesh = go.AddComponent<BattleKit.Platform.UI.WorldText>();
        // Switched off while the component is added, so that dialogId is set before the component
        // first shows its text on activation.
        go.SetActive(false);
        go.AddComponent<LanguageMesh>().dialogId = ServicesWorld.DialogCount;
        go.SetActive(true);
        // Unlike the interface text above, the mesh holds a too large id at the last row,
        // DialogCount - 1.
        Assert.Equal($"{ServicesWorld.DialogCount - 1}-0", mesh.Text);
    }

    /// <summary>
    /// An entry is a whole line, so "foo bar" does not match "foobar". A blank line kept as an
    /// entry would be found inside every name and refuse "Innocent"; "BAR none" shows that letter
    /// case is ignored.
    /// </summary>
    public static TheoryData<string, string, bool> Words => new()
    {
        { "foo", "My Foo Name", true },
        { "foo bar", "foobar", false },
        { "foo\r\n\r\nbar\n", "Innocent", false },
        { "foo\r\n\r\nbar\n", "BAR none", true },
        { "", "Anyone", false },
    };

    [Theory]
    [MemberData(nameof(Words))]
    public void The_word_filter_ignores_blank_lines_and_line_ends_and_matches_inside_names(string list, string name, bool sensitive)
    {
        using var world = new ServicesWorld();
        var go = world.Runtime.CreateObject("Words");
        go.SetActive(false);
        // The list has to be in place before the object is switched on, since the component starts
        // up then.
        go.AddComponent<WordManager>().textAsset = BattleKit.Platform.TextAsset.FromText("words", list);
        go.SetActive(true);
        Assert.Equal(sensitive, WordManager.instance!.IsSensitive(name));
    }

    /// <summary>
    /// Reads the list by its resource path, so a moved or emptied asset fails the first check, and
    /// a list that refuses everything fails the second.
    /// </summary>
    [Fact]
    public void The_shipped_word_list_refuses_a_listed_word_and_lets_a_plain_name_through()
    {
        using var world = new ServicesWorld();
        var go = world.Runtime.CreateObject("Words");
        go.SetActive(false);
        go.AddComponent<WordManager>().textAsset = world.Runtime.Resources.Load<BattleKit.Platform.TextAsset>("Text/SensitiveWords");
        go.SetActive(true);
        Assert.True(WordManager.instance!.IsSensitive("Ad Min"));
        Assert.False(WordManager.instance.IsSensitive("Rider"));
    }

    /// <summary>
    /// Builds a text that has already started and is then hidden with its panel. The frame stepped
    /// before hiding lets it start up, so switching the panel on later is a second showing. The
    /// caller reaches the panel as the text's parent.
    /// </summary>
    private static LanguageUI UnderInactivePanel(ServicesWorld world)
    {
        var panel = BattleKit.Platform.UI.UiFactory.CreateRect(world.Heading.Transform.Parent!, "Panel", System.Numerics.Vector2.One);
        var label = BattleKit.Platform.UI.UiFactory.CreateLabel(panel.Transform, "Text", "", System.Numerics.Vector2.One);
        var text = label.GameObject.AddComponent<LanguageUI>();
        text.dialogId = 1;
        world.Runner.Step();
        panel.GameObject.SetActive(false);
        return text;
    }
}
