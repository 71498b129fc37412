/*
 * Builds a full demo scene, with a world of sprites behind a canvas of widgets, and keeps
 * references to the parts that callers drive or inspect. The static build method is the only way
 * to get an instance: it creates the world first, then the canvas, and by then the widget
 * properties are set. Listeners attached during the build feed the click counters and open the
 * popup, so state changes only through the same events a user would cause. Object names form the
 * paths used to find widgets, so renaming one breaks those lookups.
 */
using System.Numerics;
using BattleKit.Platform;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;

namespace BattleKit.TestKit.Gallery;

/// <summary>
/// Every widget of the UI toolkit on one 1280x720 screen, over a world of sprites, built in code so the headless
/// tests and the window test draw the same thing. Paths start at "Gallery" (the canvas).
/// </summary>
public sealed class GalleryScene
{
    /// <summary>
    /// Accented letters here and Chinese characters below make the labels need glyphs far outside
    /// ASCII.
    /// </summary>
    public const string VietnameseText = "Tiếng Việt: Chào người chơi";
    public const string ChineseText = "中文：你好，欢迎来到战场";
    public const int ListRows = 200;

    private GalleryScene(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }
    /// <summary>
    /// The null! defaults hold only until the build steps have run; the private constructor keeps
    /// half-built instances from callers.
    /// </summary>
    public Canvas Canvas { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public Button Button { get; private set; } = null!;
    public Label ClickCount { get; private set; } = null!;
    public ToggleGroup ToggleGroup { get; private set; } = null!;
    public IReadOnlyList<Toggle> Toggles { get; private set; } = [];
    public Dropdown Dropdown { get; private set; } = null!;
    public InputField Input { get; private set; } = null!;
    public ScrollRect List { get; private set; } = null!;
    public GridLayoutGroup Grid { get; private set; } = null!;
    public Image FillBar { get; private set; } = null!;
    public Image GreyIcon { get; private set; } = null!;
    public Label Vietnamese { get; private set; } = null!;
    public Label Chinese { get; private set; } = null!;
    public Label Coloured { get; private set; } = null!;
    public Animator Pulse { get; private set; } = null!;
    public Button OpenPopupButton { get; private set; } = null!;
    public SpriteButton WorldButton { get; private set; } = null!;
    /// <summary>
    /// Raised only by the main button's listener, which rewrites the count label in the same step
    /// so the two agree.
    /// </summary>
    public int Clicks { get; private set; }
    public int WorldClicks { get; private set; }

    /// <summary>The popup opened by "Open popup" (null until opened, absent once closed).</summary>
    public Popup? Popup { get; private set; }

    /// <summary>Builds the gallery in the runtime's active scene. The runtime's UI draws at 1280x720 unless set otherwise.</summary>
    public static GalleryScene Build(Runtime runtime)
    {
        var g = new GalleryScene(runtime);
        g.BuildWorld();
        g.BuildCanvas();
        return g;
    }

    /// <summary>Adds <paramref name="count"/> world sprites spread over the field (for the drawing benchmark).</summary>
    public void AddWorldSprites(int count)
    {
        // One sprite is shared by all the units, so the count adds objects and draw commands but
        // no new textures.
        var sprite = GalleryArt.Circle(new Color(0.9f, 0.8f, 0.3f), 32, "unit");
        var root = Runtime.CreateObject("Units");
        for (var i = 0; i < count; i++)
        {
            var go = Runtime.CreateObject("Unit " + i, root.Transform);
            // Units fill rows of 50, from x -8 to 7.68, with rows 0.5 apart going up from y -4.
            // Unit 120, for example, is in column 20 of row 2, at x -1.6, y -3 and z -30. Row 19
            // would lie at y 5.5, above the camera's top edge at 5, so counts over 950 add sprites
            // out of view.
            var x = -8f + (i % 50) * 0.32f;
            var y = -4f + (i / 50) * 0.5f;
            go.Transform.Position = new Vector3(x, y, 10 * y);
            go.Transform.LocalScale = new Vector3(0.4f, 0.4f, 1);
            go.AddComponent<SpriteRenderer>().Sprite = sprite;
        }
    }

    private void BuildWorld()
    {
        var cam = Runtime.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        Camera = cam.AddComponent<Camera>();
        Camera.OrthographicSize = 5;
        Camera.BackgroundColor = new Color(0.12f, 0.16f, 0.22f);
        cam.Transform.Position = new Vector3(0, 0, -10);

        var ground = Runtime.CreateObject("Ground");
        // At z 100 the ground is drawn before everything else here. Its width of 18 just covers
        // the view, which is about 17.8 units wide at size 5 on a 1280x720 screen.
        ground.Transform.Position = new Vector3(0, -3.5f, 100);
        ground.Transform.LocalScale = new Vector3(18, 1.5f, 1);
        ground.AddComponent<SpriteRenderer>().Sprite = GalleryArt.Gradient(new Color(0.2f, 0.35f, 0.2f), new Color(0.3f, 0.5f, 0.25f), name: "ground");

        // Player on the left, enemy on the right; z = 10 * y so the lower one draws over the higher.
        var sprite = GalleryArt.Circle(new Color(0.3f, 0.6f, 1f), 64, "player unit");
        for (var i = 0; i < 3; i++)
        {
            var unit = Runtime.CreateObject("Player " + i);
            // The three units stand at y -2.5, -2.1 and -1.7, so z is -25, -21 and -17 and the
            // first one made is drawn last.
            var y = -2.5f + i * 0.4f;
            unit.Transform.Position = new Vector3(-5 + i * 0.6f, y, 10 * y);
            unit.AddComponent<SpriteRenderer>().Sprite = sprite;
            var bar = Runtime.CreateObject("Health", unit.Transform);
            // Local z 0 ties the bar with its unit, and as a child it is drawn right over it. A
            // unit in front still covers both.
            bar.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
            bar.Transform.LocalScale = new Vector3(0.8f, 0.12f, 1);
            // Both gradient ends are the same green, which makes a plain bar; its shape comes from
            // the scale above.
            bar.AddComponent<SpriteRenderer>().Sprite = GalleryArt.Gradient(Color.Green, Color.Green, 4, "bar");
        }
        var enemy = Runtime.CreateObject("Enemy Tower");
        // The z is again 10 * y, so the tower sorts with the units by height.
        enemy.Transform.Position = new Vector3(5.5f, -2.2f, -22);
        enemy.Transform.LocalScale = new Vector3(1.4f, 1.4f, 1);
        enemy.AddComponent<SpriteRenderer>().Sprite = GalleryArt.Circle(new Color(1f, 0.35f, 0.3f), 64, "enemy");
        WorldButton = enemy.AddComponent<SpriteButton>();
        WorldButton.OnClick.AddListener(() => WorldClicks++);

        var text = Runtime.CreateObject("World Text");
        // At z -30 the text is drawn after the tower at -22 and can't be hidden by it.
        text.Transform.Position = new Vector3(5.5f, -0.9f, -30);
        var wt = text.AddComponent<WorldText>();
        wt.Text = "Tower 1200";
        wt.FontSize = 0.35f;
    }

    private void BuildCanvas()
    {
        Canvas = UiFactory.CreateCanvas(Runtime, "Gallery");
        var root = Canvas.Transform;

        var title = UiFactory.CreateLabel(root, "Title", "Widget gallery", new Vector2(600, 50), 36, TextAnchor.MiddleCenter, new Vector2(0, 325));
        title.Color = new Color(1, 0.9f, 0.5f);

        // Left column: controls stacked by a vertical layout.
        var panel = UiFactory.CreateImage(root, "Controls", new Vector2(380, 600), Color.White, GalleryArt.Panel(new Color(0.18f, 0.2f, 0.26f), new Color(0.5f, 0.55f, 0.7f)), new Vector2(-430, -20));
        // The controls added to this panel are given no positions, since the layout places them.
        // The panel spans x -620 to -240 from the centre, the list -180 to 180 and the grid 230 to
        // 610, so the three columns stay clear of each other.
        var column = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(16, 16, 16, 16);
        column.Spacing = 10;
        column.ChildControlWidth = true;
        column.ChildForceExpandHeight = false;
        var p = panel.Transform;

        Button = UiFactory.CreateButton(p, "Button", "Tap me", new Vector2(300, 56));
        ClickCount = UiFactory.CreateLabel(p, "Clicks", "Clicks: 0", new Vector2(300, 30), 22, TextAnchor.MiddleLeft);
        Button.OnClick.AddListener(() =>
        {
            Clicks++;
            ClickCount.Text = "Clicks: " + Clicks;
        });

        var toggles = UiFactory.CreateRect(p, "Toggles", new Vector2(300, 40));
        var row = toggles.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 6;
        ToggleGroup = toggles.GameObject.AddComponent<ToggleGroup>();
        var check = GalleryArt.Check();
        var list = new List<Toggle>();
        // Each name serves as both object name and caption, and the list keeps this order, so
        // index 1 is "Normal".
        foreach (var name in new[] { "Easy", "Normal", "Hard" })
            list.Add(UiFactory.CreateToggle(toggles.Transform, name, name, new Vector2(110, 36), ToggleGroup, check));
        // Set once all three toggles have been created with the group, so the scene starts with
        // "Easy" chosen.
        list[0].IsOn = true;
        Toggles = list;

        Dropdown = UiFactory.CreateDropdown(p, "Dropdown", new Vector2(300, 48), ["Vietnam", "中国", "France"]);
        // The fourth option is the only one with a picture, and it comes in through a separate
        // call, so both ways of adding options are used.
        Dropdown.AddOptions([new OptionData("Shield", GalleryArt.Circle(new Color(0.6f, 0.8f, 1f), 32, "shield"))]);

        Input = UiFactory.CreateInputField(p, "Input", new Vector2(300, 48), "Your name (max 12)", 12);

        // This row has no layout of its own, so its pictures keep the offsets given. Fill spans
        // -140 to 40, Grey 56 to 104 and Pulse 115 to 155, which leaves room for the pulse to grow
        // by a tenth.
        var fillRow = UiFactory.CreateRect(p, "Pictures", new Vector2(300, 56));
        FillBar = UiFactory.CreateImage(fillRow.Transform, "Fill", new Vector2(180, 24), new Color(0.3f, 0.9f, 0.4f), null, new Vector2(-50, 0));
        FillBar.Type = ImageType.Filled;
        FillBar.FillAmount = 0.6f;
        GreyIcon = UiFactory.CreateImage(fillRow.Transform, "Grey", new Vector2(48, 48), Color.White, GalleryArt.Gradient(new Color(1, 0.4f, 0.2f), new Color(0.9f, 0.9f, 0.1f), name: "icon"), new Vector2(80, 0));
        GreyIcon.Material = Material.CreateGrey();
        var pulse = UiFactory.CreateImage(fillRow.Transform, "Pulse", new Vector2(40, 40), Color.White, GalleryArt.Circle(new Color(1, 0.5f, 0.8f), 32, "pulse"), new Vector2(135, 0));
        Pulse = pulse.GameObject.AddComponent<Animator>();
        // The state is added before Play asks for it by name. It loops, so the picture keeps
        // changing size in every frame a test or window steps through.
        Pulse.States.Add(new AnimatorState("Idle", 0.8f, loop: true)
            .Tween(AnimatedProperty.Scale, new Vector3(0.8f, 0.8f, 1), new Vector3(1.1f, 1.1f, 1), EaseType.InOutQuad));
        Pulse.Play("Idle");

        Vietnamese = UiFactory.CreateLabel(p, "Vietnamese", VietnameseText, new Vector2(300, 30), 20, TextAnchor.MiddleLeft);
        Chinese = UiFactory.CreateLabel(p, "Chinese", ChineseText, new Vector2(300, 30), 20, TextAnchor.MiddleLeft);
        Coloured = UiFactory.CreateLabel(p, "Coloured", "Reward: <color=#FFD700>500 gold</color>", new Vector2(300, 30), 22, TextAnchor.MiddleLeft);
        // With rich text on, the colour tag styles "500 gold" instead of being shown as text.
        Coloured.RichText = true;
        var wrapped = UiFactory.CreateLabel(p, "Wrapped", "A longer text wraps inside its box and the layout makes room for every line it needs.", new Vector2(300, 10), 18, TextAnchor.UpperLeft);
        // The height of 10 given above is too small for even one line at size 18; the fitter
        // replaces it with the height the wrapped text needs.
        wrapped.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        OpenPopupButton = UiFactory.CreateButton(p, "Open Popup", "Open popup", new Vector2(300, 56));
        OpenPopupButton.OnClick.AddListener(OpenPopup);

        // Middle: a long list in a scroll view.
        List = UiFactory.CreateScrollView(root, "List", new Vector2(360, 560), 4, new Vector2(0, -40));
        // At 40 high each, the rows need at least 8000 units in a view of 560, so nearly all of
        // them lie outside it until scrolled to.
        for (var i = 0; i < ListRows; i++)
        {
            var rowImage = UiFactory.CreateImage(List.Content!.Transform, "Row " + i, new Vector2(340, 40), i % 2 == 0 ? new Color(0.25f, 0.28f, 0.36f) : new Color(0.21f, 0.24f, 0.3f));
            // Object names count from 0 and captions from 1: "Row 0" shows "Row 1". The grid tiles
            // below do the same.
            var label = UiFactory.CreateLabel(rowImage.Transform, "Text", "Row " + (i + 1), new Vector2(320, 40), 20, TextAnchor.MiddleLeft);
            UiFactory.Stretch(label.RectTransform);
            // The left inset comes after Stretch, which lays the label over the whole row, so that
            // the inset is not overwritten.
            label.RectTransform.OffsetMin = new Vector2(12, 0);
            // Presses pass through the label to the row behind it.
            label.RaycastTarget = false;
        }

        // Right: a grid of tiles and a nested horizontal strip.
        var gridRect = UiFactory.CreateImage(root, "Grid", new Vector2(380, 260), new Color(0, 0, 0, 0.25f), null, new Vector2(420, 140));
        Grid = gridRect.GameObject.AddComponent<GridLayoutGroup>();
        // Three cells and two gaps take 350 of the 360 units left inside the padding, and a fourth
        // would not fit. Six tiles therefore make two rows, 250 high with padding, inside the
        // panel's 260.
        Grid.CellSize = new Vector2(110, 110);
        Grid.Spacing = new Vector2(10, 10);
        Grid.Padding = new Padding(10, 10, 10, 10);
        Grid.ChildAlignment = TextAnchor.UpperCenter;
        var tile = GalleryArt.Panel(new Color(0.35f, 0.3f, 0.5f), new Color(0.8f, 0.7f, 1f));
        for (var i = 0; i < 6; i++)
        {
            // The size of one by one is only a placeholder, as the grid sets each cell to its own
            // cell size.
            var cell = UiFactory.CreateButton(gridRect.Transform, "Tile " + i, "#" + (i + 1), Vector2.One, null, tile);
            cell.TargetGraphic!.Color = Color.White;
        }
    }

    /// <summary>What the "Open popup" button does: a panel through the popup kit.</summary>
    public void OpenPopup()
    {
        // Pressing the button again while a popup is open does nothing. Once it has closed, the
        // old reference no longer counts as alive and a new one can be opened.
        if (Popup.IsAlive())
            return;
        var panel = UiFactory.CreateImage(Canvas.Transform, "Popup", new Vector2(520, 300), Color.White,
            GalleryArt.Panel(new Color(0.2f, 0.22f, 0.3f), new Color(1f, 0.85f, 0.4f)));
        UiFactory.CreateLabel(panel.Transform, "Message", "A popup over a dim background", new Vector2(460, 120), 26, TextAnchor.MiddleCenter, new Vector2(0, 50));
        var close = UiFactory.CreateButton(panel.Transform, "Close", "Close", new Vector2(200, 56), new Vector2(0, -90));
        // This must come before OpenPanel, or the popup would start at full size.
        panel.Transform.LocalScale = Vector3.Zero; // popups grow from nothing
        Popup = Popup.OpenPanel(panel.GameObject);
        // The listener captures this local and not the property, which a later opening replaces,
        // so each close button closes the popup it belongs to.
        var popup = Popup;
        close.OnClick.AddListener(() => popup.Close());
    }
}
