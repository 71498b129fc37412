/*
 * Builds the test harness's screen and keeps its log label current. BuildScreen, run from Start,
 * lays out the argument fields, turns the pairs from Operations into buttons and creates the log
 * label. A click runs its operation, and those needing an argument read it from the fields
 * dictionary at that moment. Operations report through Log or Sdk, which end in Write; Write
 * stores the line and calls ShowLine to redraw the label. The lines list holds the full log, while
 * the label holds only its tail.
 */
using System.Globalization;
using System.Numerics;
using BattleKit;
using BattleKit.Platform;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;

public partial class TestManager
{
    /// <summary>
    /// Limits only what the label shows; older entries stay in the lines list.
    /// </summary>
    const int ShownLines = 24;

    [NotSceneField] public readonly Dictionary<string, Button> buttons = [];
    [NotSceneField] public readonly Dictionary<string, InputField> fields = [];
    /// <summary>
    /// Null until BuildScreen reaches its last step. Lines written before that are stored, and
    /// appear with the first line written after it.
    /// </summary>
    [NotSceneField] public Label? logText;

    /// <summary>The harness's screen: argument fields and one button per operation on the left, the log on the right.</summary>
    void BuildScreen()
    {
        var canvas = UiFactory.CreateCanvas(Runtime, "Harness");
        var root = canvas.Transform;
        UiFactory.Stretch(UiFactory.CreateImage(root, "Background", Vector2.Zero, ShellLook.FrameFill).RectTransform);
        UiFactory.CreateLabel(root, "Title", "Backend test harness", new Vector2(600, 44), 30, position: new Vector2(-330, 330)).Color = ShellLook.TitleText;

        var scroll = UiFactory.CreateScrollView(root, "Operations", new Vector2(600, 560), 6, new Vector2(-330, -40));
        var rows = scroll.Content!.Transform;
        // The gift code box is reachable both as testText, which Activate reads, and as
        // fields["giftCode"].
        testText = Field(rows, "giftCode", "Gift code");
        Field(rows, "clanName", "New clan's name");
        Field(rows, "clanId", "Clan id to join");
        Field(rows, "role", "Role");
        Field(rows, "userId", "User id");
        Field(rows, "score", "Score");
        Field(rows, "oldId", "Old user id in chat");
        Field(rows, "newId", "New user id in chat");

        // Each name becomes the button's caption, its object name and its key in buttons, so names
        // must differ: a repeated one would leave two buttons on screen but only the later one in
        // the dictionary.
        foreach (var (name, run) in Operations())
            Operation(rows, name, run);

        var log = UiFactory.CreateImage(root, "Log", new Vector2(600, 640), new Color(0, 0, 0, 0.35f), position: new Vector2(320, -10));
        // Anchored at the lower left, so the newest line, which ShowLine puts last, sits at the
        // bottom and older ones rise above it.
        logText = UiFactory.CreateLabel(log.Transform, "Lines", "", new Vector2(580, 620), 14, TextAnchor.LowerLeft);
        // With rich text off, angle brackets in logged text appear as written instead of being
        // taken for markup.
        logText.RichText = false;
    }

    /// <summary>
    /// Pairs a button name with what its click runs, in the order the buttons appear. Methods
    /// without parameters are passed directly; those with parameters are wrapped in a lambda, so
    /// the fields are read on click and not while the screen is being built.
    /// </summary>
    IEnumerable<(string Name, Action Run)> Operations()
    {
        yield return (nameof(GetLeaderBoardByZone), GetLeaderBoardByZone);
        yield return (nameof(ShowInterstitial), ShowInterstitial);
        yield return (nameof(GetLeaderboardForEvent), GetLeaderboardForEvent);
        yield return (nameof(GetLeaderBoard), GetLeaderBoard);
        yield return (nameof(GetLeaderBoardByUser), GetLeaderBoardByUser);
        // An empty or unreadable score box sends 0, because Number falls back to it.
        yield return (nameof(SetLeaderBoardScore), () => SetLeaderBoardScore(Number("score")));
        yield return (nameof(AddServerObjectPoints), AddServerObjectPoints);
        yield return (nameof(GetServerObjectStatPoints), GetServerObjectStatPoints);
        yield return (nameof(SearchClanByName), SearchClanByName);
        yield return (nameof(GetRecommendedClans), GetRecommendedClans);
        yield return (nameof(GetMemberClans), GetMemberClans);
        yield return (nameof(AddNewClan), () => AddNewClan(fields["clanName"].Text));
        yield return (nameof(UpdateGameClanStatPoint), UpdateGameClanStatPoint);
        yield return (nameof(JoinClan), JoinClan);
        yield return (nameof(SendJoinClan), () => SendJoinClan(fields["clanId"].Text, fields["role"].Text));
        yield return (nameof(UpdateClanMemberStatus), UpdateClanMemberStatus);
        yield return (nameof(UpdateClanMemberStatPoint), UpdateClanMemberStatPoint);
        yield return (nameof(UpdateClanMemberRole), UpdateClanMemberRole);
        yield return (nameof(CreateTransferRequest), CreateTransferRequest);
        yield return (nameof(GetClanTransferRequest), GetClanTransferRequest);
        yield return (nameof(CreateTransferResponse), CreateTransferResponse);
        yield return (nameof(GetClanTransferResponsesByUser), GetClanTransferResponsesByUser);
        yield return (nameof(CancelResponse), CancelResponse);
        yield return (nameof(CloseOpenTransferRequest), CloseOpenTransferRequest);
        yield return (nameof(SearchGameTransferOrder), SearchGameTransferOrder);
        yield return (nameof(GetLeagueSchedules), GetLeagueSchedules);
        yield return (nameof(GetLeagueAssignments), GetLeagueAssignments);
        yield return (nameof(SendSeasonEnrollment), SendSeasonEnrollment);
        yield return (nameof(GetActiveSeason), GetActiveSeason);
        yield return (nameof(GetGameEventObjectTest), GetGameEventObjectTest);
        yield return (nameof(UpdateGameEventObject), UpdateGameEventObject);
        yield return (nameof(GetFriend), () => GetFriend(fields["userId"].Text));
        yield return (nameof(SearchUser), SearchUser);
        yield return (nameof(SendKestroMessage), SendKestroMessage);
        yield return (nameof(TestUpdateUserProfile), TestUpdateUserProfile);
        yield return (nameof(OpenChatRoom), OpenChatRoom);
        yield return (nameof(GetMyClanChatMessages), GetMyClanChatMessages);
        yield return (nameof(GetChatMessages), GetChatMessages);
        yield return (nameof(SendMessage), SendMessage);
        // ChatLoad has to be handed to StartRoutine, which steps it over time, so it can't be
        // passed as a plain action.
        yield return ("ChatLoad", () => StartRoutine(ChatLoad()));
        yield return (nameof(UpdateUserIdInGroupChat), () => UpdateUserIdInGroupChat(fields["oldId"].Text, fields["newId"].Text));
        yield return (nameof(Activate), Activate);
        yield return (nameof(CheckConnection), CheckConnection);
        yield return (nameof(RequestRewardedAd), RequestRewardedAd);
        yield return (nameof(TestAddPurchaseEvent), TestAddPurchaseEvent);
        yield return (nameof(ShowVideoAd), ShowVideoAd);
        yield return (nameof(TestServerTime), TestServerTime);
        yield return (nameof(TestDateFormat), TestDateFormat);
        yield return (nameof(TestDateTime), TestDateTime);
        yield return (nameof(TestConvertDate), TestConvertDate);
        yield return (nameof(TestEvent), TestEvent);
        yield return (nameof(TestSaveMatchInfo), TestSaveMatchInfo);
        // Stores the callback in taskList under a fixed key through TryAdd, so a second press
        // leaves the first entry in place.
        yield return (nameof(MyTestFunction1), () => MyTestFunction1(Action1));
        yield return (nameof(MyTestFunction2), () => MyTestFunction2(Action2));
        // Does nothing, and writes no line, when the running engine is not an ApiManagerTest; the
        // same holds for OtherFunction.
        yield return ("MyTestScript", () => (Engine as ApiManagerTest)?.MyTestScript());
        yield return ("OtherFunction", () => (Engine as ApiManagerTest)?.OtherFunction());
        yield return (nameof(ProcessTaskList), ProcessTaskList);
    }

    /// <summary>
    /// The key names the object and indexes fields, so it must match the string the operations look
    /// up. Reusing a key would replace the earlier box in the dictionary but leave it on screen.
    /// </summary>
    InputField Field(Transform rows, string key, string caption)
    {
        var input = UiFactory.CreateInputField(rows, key, new Vector2(580, 36), caption, 64);
        input.GameObject.AddComponent<LayoutElement>().PreferredHeight = 36;
        fields[key] = input;
        return input;
    }

    void Operation(Transform rows, string name, Action run)
    {
        var button = UiFactory.CreateButton(rows, name, name, new Vector2(580, 36));
        button.GameObject.AddComponent<LayoutElement>().PreferredHeight = 36;
        button.OnClick.AddListener(run);
        buttons[name] = button;
    }

    /// <summary>
    /// Accepts digits with an optional leading sign, whatever the device's culture: "-15" gives
    /// -15, while "", " 7", "1,000", "12.5" and the too large "3000000000" all give 0. A key that
    /// Field did not register throws.
    /// </summary>
    int Number(string key) =>
        int.TryParse(fields[key].Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;

    void ShowLine(string line)
    {
        if (logText is null)
            return;
        // Start of the visible tail: with 30 lines stored it is 6, so entries 6 to 29 are shown;
        // with 10 stored the difference is -14 and Max lifts it to 0.
        var from = Math.Max(0, lines.Count - ShownLines);
        // Cuts apply to the display only: a line of 200 characters shows its first 160 plus the
        // ellipsis, one of exactly 160 is shown whole, and the stored text is untouched.
        logText.Text = string.Join('\n', lines.Skip(from).Select(l => l.Length > 160 ? l[..160] + "…" : l));
    }
}
