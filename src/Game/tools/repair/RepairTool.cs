/*
 * Builds the repair screen in code and ties it to the FixBug object that does the work. Start
 * looks that object up once, subscribes to its log, replays the lines it already holds and adds
 * the command buttons; Update then mirrors its running state and progress in the status label. The
 * engine choice at the end registers itself as the IEngineChoice service, and the engine it adds
 * runs in test mode with the start-up reset switched on.
 */
using BattleKit.Platform;
using BattleKit.Platform.UI;
using KestroSDK.Client;

/// <summary>The repair tool's screen: the operator credential, the list files, one button per command, the progress label and the log.</summary>
public sealed class RepairTool : Component
{
    [NotSceneField] public BattleKit.ToolScreen? screen;

    FixBug? _fix;
    /// <summary>
    /// The text last written to the label. Update compares against it, so the label is set only
    /// when the text changes.
    /// </summary>
    string _shown = "";

    protected override void Start()
    {
        _fix = Runtime.FindObjectOfType<FixBug>();
        var s = screen = new BattleKit.ToolScreen(Runtime, "Repair saved data");
        // Without a FixBug in the scene the screen keeps its title and gets no buttons, and Update
        // returns early for the same reason.
        if (_fix is not { } fix)
            return;
        fix.onLog += line =>
        {
            if (line.Length > 0)
                s.Line(line);
        };
        // Lines logged before this point never reached the handler above, so they are copied from
        // the kept list.
        foreach (var line in fix.lines)
            s.Line(line);
        s.Field("token", "Operator credential (for social ids)", type: ContentType.Password);
        s.Caption("lists", $"Lists: {fix.uuidData}, {fix.fbData}, {fix.googleData}, {fix.appleData}, {fix.userData}");
        s.Action("reload", "Read the lists again", () =>
        {
            fix.ReadLists();
            var counts = $"{fix.uuIds.Count} device, {fix.fbIds.Count} Facebook, {fix.googleIds.Count} Google, {fix.appleIds.Count} Apple, {fix.userIds.Count} user ids";
            Runtime.Log.Info("repair", counts);
            s.Line(counts);
        });
        // The credential is read at the click, not when the button is built, so one typed later
        // still counts. It is handed over before the run; an empty field leaves the one set
        // earlier in place.
        void Command(string name, string caption, Action run) => s.Action(name, caption, () =>
        {
            if (s.fields["token"].Text.Length > 0)
                fix.SetOperatorToken(s.fields["token"].Text);
            run();
        });
        Command(nameof(FixBug.ConvertUUID), "Event conversion: device ids", fix.ConvertUUID);
        Command(nameof(FixBug.ConvertFBID), "Event conversion: Facebook ids", fix.ConvertFBID);
        Command(nameof(FixBug.FixCardUUID), "Remove orc cards: device ids", fix.FixCardUUID);
        Command(nameof(FixBug.FixCardFBID), "Remove orc cards: Facebook ids", fix.FixCardFBID);
        Command(nameof(FixBug.FixCardGoogleID), "Remove orc cards: Google ids", fix.FixCardGoogleID);
        Command(nameof(FixBug.FixCardAppleID), "Remove orc cards: Apple ids", fix.FixCardAppleID);
        Command(nameof(FixBug.FixDeckUUID), "Clean decks: device ids", fix.FixDeckUUID);
        Command(nameof(FixBug.FixDeckFBID), "Clean decks: Facebook ids", fix.FixDeckFBID);
        Command(nameof(FixBug.FixWellPlayUUID), "Well play 50: device ids", fix.FixWellPlayUUID);
        Command(nameof(FixBug.FixWellPlayFBID), "Well play 50: Facebook ids", fix.FixWellPlayFBID);
        Command(nameof(FixBug.FixWellPlayGoogleID), "Well play 50: Google ids", fix.FixWellPlayGoogleID);
        Command(nameof(FixBug.FixWellPlayAppleID), "Well play 50: Apple ids", fix.FixWellPlayAppleID);
        Command(nameof(FixBug.SendUserMessage), "Send the apology: user ids", fix.SendUserMessage);
    }

    protected override void Update()
    {
        if (screen is null || _fix is null)
            return;
        var text = (_fix.isRunning ? "Running " : "") + _fix.progress;
        if (text != _shown)
        {
            _shown = text;
            screen.status.Text = text;
        }
    }
}

/// <summary>The repair scene's client engine: the game's own, in its test mode, so a reset logs in as a listed account.</summary>
public sealed class RepairEngineChoice : Component, IEngineChoice
{
    protected override void Awake() => Runtime.Services.Register<IEngineChoice>(this);

    public KestroEngine AddEngine(GameObject host)
    {
        // Both flags are set after AddComponent returns, so code that runs inside that call does
        // not see them yet, while the caller does.
        var engine = host.AddComponent<BattleKit.ApiManager>();
        engine.TestMode = true;
        engine.resetUserDataOnStart = true;
        return engine;
    }
}
