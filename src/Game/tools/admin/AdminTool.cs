using BattleKit.Platform;
using Kestro.Models.Users;

namespace AdminApi;

/// <summary>
/// The admin portal tool's screen: the operator's name and token (typed here, shown as dots, kept in memory only),
/// the configuration buttons and the user and material operations, with the portal's answers in the log.
/// </summary>
public sealed class AdminTool : Component
{
    [NotSceneField] public BattleKit.ToolScreen? screen;

    /// <summary>The user the last read or change returned.</summary>
    [NotSceneField] public User? lastUser;

    protected override void Start()
    {
        if (AdminApiManager.instance is not { } manager)
            return;
        var s = screen = new BattleKit.ToolScreen(Runtime, "Admin portal");
        manager.onLog += s.Line;
        foreach (var line in manager.lines)
            s.Line(line);
        s.status.Text = manager.CurrentApiUrl;
        s.Field("username", "Operator name", manager.Username);
        s.Field("token", manager.HasAccessToken ? "Access token (from the environment)" : "Access token", type: BattleKit.Platform.UI.ContentType.Password);
        s.Action("publish", "Publish configuration", () => Run(manager.OnPublishConfiguration));
        s.Action("wip", "Upload work in progress", () => Run(manager.OnUploadWIPConfigurationn));
        s.Action("current", "Current configuration", () => Run(manager.OnGetCurrentConfigurationInfo));
        s.Caption("users", "Users");
        s.Field("userId", "User id");
        s.Action("getUser", "Read user", () => Run(() => manager.GetUserInfo(Text("userId"), Shown)));
        s.Action("markTest", "Mark as test user", () => Run(() => manager.AdminUpdateUserProfile(new User { id = Text("userId"), is_test_user = "true" }, Shown)));
        s.Action("unmarkTest", "Mark as player", () => Run(() => manager.AdminUpdateUserProfile(new User { id = Text("userId"), is_test_user = "false" }, Shown)));
        s.Action("deleteTest", "Delete test user", () => Run(() => manager.DeleteUserForTest(Text("userId"), () => s.Line("Deleted " + Text("userId")))));
        s.Caption("materials", "Materials");
        s.Field("materialFile", "File under the data folder");
        s.Field("materialType", "Material type");
        s.Field("uniqueName", "Unique name");
        s.Action("uploadMaterial", "Upload material", () => Run(() => manager.UploadMaterial(Text("materialFile"), Text("materialType"), Text("uniqueName"), false, _ => { })));
        s.Action("replaceMaterial", "Replace material", () => Run(() => manager.UploadMaterial(Text("materialFile"), Text("materialType"), Text("uniqueName"), true, _ => { })));
    }

    protected override void Update()
    {
        // The backend's address is known a few frames after the scene opens.
        if (screen is not null && AdminApiManager.instance is { } manager && screen.status.Text != manager.CurrentApiUrl)
            screen.status.Text = manager.CurrentApiUrl;
    }

    string Text(string key) => screen!.fields[key].Text.Trim();

    void Shown(User user)
    {
        lastUser = user;
        screen!.Line($"User {user.id}: test user {user.is_test_user}, {user.user_datas.Count} rows");
    }

    /// <summary>Takes the name and the token from the fields (a typed token replaces one from the environment), then runs.</summary>
    void Run(Action action)
    {
        var manager = AdminApiManager.instance!;
        manager.Username = Text("username");
        if (screen!.fields["token"].Text.Length > 0)
            manager.SetAccessToken(screen.fields["token"].Text);
        if (!manager.HasAccessToken)
        {
            Runtime.Log.Info("admin", "Type the access token first");
            screen.Line("Type the access token first");
            return;
        }
        action();
    }
}
