/*
 * Drives DesktopActivity through its Call entry point, simulated key and pointer input and single
 * frames, and checks its callbacks, its overlay and the files it writes. A test gets an activity
 * from Start or StartInitialised, calls a method by name, and runs Frame so that the answer
 * reaches CallbackRecorder, where the assertions read it. Activities started in one test share the
 * fixture's data folder, so a second one plays the next run of the program and finds the accounts
 * the first one saved.
 */
using System.Numerics;
using System.Text.Json;
using KZ.Engine.Java;
using KZ.Engine.Platform;
using KZ.Engine.Platform.Desktop;
using KZ.Engine.Tests.Core;

namespace KZ.Engine.Tests.Desktop;

public sealed class DesktopActivityTests : IDisposable
{
    private readonly WorldFixture fixture = new();
    private readonly List<DesktopJavaSide> sides = [];
    private readonly CallbackRecorder callbacks;

    /// <summary>
    /// The recorder's scene object needs a world, which the fixture field has already created when
    /// this body runs.
    /// </summary>
    public DesktopActivityTests() => callbacks = CallbackRecorder.Place();

    public void Dispose()
    {
        // The sides are registered on the fixture's player, so they are disposed while that player
        // still exists.
        foreach (DesktopJavaSide side in sides)
        {
            side.Dispose();
        }

        fixture.Dispose();
    }

    [Fact]
    public void LoginBeforeInitialisationAnswersAFailure()
    {
        DesktopActivity activity = Start(new DesktopSdkOptions { AccountName = "alice" });

        // No InitMethod call comes before this. The failure must arrive as an ordinary login
        // callback with an error code, not as an exception from Call.
        activity.Call(DesktopActivity.LoginMethod, []);
        Frame();

        JsonElement login = Assert.Single(callbacks.Records(DesktopActivity.OnLoginCallBack));
        Assert.Equal("0", Member(login, "success"));
        Assert.Equal(DesktopActivity.ErrorNotInitialised, Member(login, "errCode"));
        Assert.False(activity.IsSignedIn);
    }

    [Fact]
    public void APresetNameSignsInAndTheNextRunSignsTheSameAccountInSilently()
    {
        DesktopActivity first = Start(new DesktopSdkOptions { AccountName = "alice" });
        Initialise(first);
        first.Call(DesktopActivity.LoginMethod, []);
        Frame();

        JsonElement login = Assert.Single(callbacks.Records(DesktopActivity.OnLoginCallBack));
        Assert.Equal("1", Member(login, "success"));
        Assert.Equal("alice", Member(login, "accountName"));
        Assert.Equal("desktop", Member(login, "platformName"));
        Assert.Equal("login", Member(login, "type"));
        Assert.Equal("0", Member(login, "errCode"));
        Assert.Matches("^[0-9a-f]{16}$", Member(login, "accountID"));
        Assert.Equal(Member(login, "accountID"), Member(login, "channelUID"));
        Assert.Matches("^[0-9a-f]{32}$", Member(login, "accessToken"));
        Assert.False(first.IsLoginPanelOpen);
        Assert.False(first.IsWelcomeShown);

        // Without this, Single below would also find the first run's login. The second activity
        // gets no preset name, so it can sign in only with the account saved on disk.
        callbacks.Received.Clear();
        DesktopActivity second = Start(new DesktopSdkOptions { WelcomeSeconds = 2 });
        Initialise(second);
        second.Call(DesktopActivity.LoginMethod, []);
        Frame();

        JsonElement again = Assert.Single(callbacks.Records(DesktopActivity.OnLoginCallBack));
        Assert.Equal("1", Member(again, "success"));
        Assert.Equal(Member(login, "accountID"), Member(again, "accountID"));
        // The account keeps its id across runs, while each of the two sign-ins gets a token of its
        // own.
        Assert.NotEqual(Member(login, "accessToken"), Member(again, "accessToken"));
        Assert.False(second.IsLoginPanelOpen);
        Assert.True(second.IsWelcomeShown);

        // The notice is set to last 2 seconds and the run allows 3. The clock check after it
        // guards against a notice that goes away too soon.
        Assert.True(fixture.Player.RunUntilWithinSeconds(() => !second.IsWelcomeShown, 3.0));
        Assert.True(Time.TimeAsDouble >= 2.0);
    }

    [Fact]
    public void ANewPlayerTypesANameIntoThePanel()
    {
        DesktopActivity activity = StartInitialised(new DesktopSdkOptions());
        activity.Call(DesktopActivity.LoginMethod, []);
        Assert.True(activity.IsLoginPanelOpen);
        Assert.Equal("", activity.TypedName);

        // Each input counts for one frame. The name grows to bobx, backspace makes it bob, and the
        // last input adds its space but not the control character, which gives "bob " with the
        // space still in the field.
        Input.TypedText = "bobx";
        Frame();
        Input.BackspacePressed = true;
        Frame();
        Input.TypedText = "\u0007 ";
        Frame();
        Assert.Equal("bob ", activity.TypedName);
        Assert.Empty(callbacks.Received);

        // Enter closes the panel in its own frame, and the callback is checked after one more. The
        // account is named bob, as the trailing space is trimmed on sign-in.
        Input.EnterPressed = true;
        Frame();
        Assert.False(activity.IsLoginPanelOpen);
        Frame();

        JsonElement login = Assert.Single(callbacks.Records(DesktopActivity.OnLoginCallBack));
        Assert.Equal("1", Member(login, "success"));
        Assert.Equal("bob", Member(login, "accountName"));
        Assert.Equal("bob", activity.AccountName);
    }

    [Fact]
    public void ABlankNameIsRefusedAndThePanelStays()
    {
        DesktopActivity activity = StartInitialised(new DesktopSdkOptions());
        activity.Call(DesktopActivity.LoginMethod, []);

        // Text and Enter arrive in the same frame, so the three spaces are judged as the whole
        // name. A refusal sends no callback, because the player can still go on typing.
        Input.TypedText = "   ";
        Input.EnterPressed = true;
        Frame();
        Frame();

        Assert.True(activity.IsLoginPanelOpen);
        Assert.True(activity.TypedNameRefused);
        Assert.Empty(callbacks.Received);

        // One more typed letter is enough to withdraw the refusal.
        Input.TypedText = "c";
        Frame();
        Assert.False(activity.TypedNameRefused);
    }

    [Fact]
    public void EscapeCancelsTheSignIn()
    {
        DesktopActivity activity = StartInitialised(new DesktopSdkOptions());
        activity.Call(DesktopActivity.LoginMethod, []);

        Input.EscapePressed = true;
        Frame();
        Frame();

        // Cancelling still answers the login, so a caller waiting for the callback isn't left
        // hanging. The token key is present but empty.
        JsonElement login = Assert.Single(callbacks.Records(DesktopActivity.OnLoginCallBack));
        Assert.Equal("0", Member(login, "success"));
        Assert.Equal(DesktopActivity.ErrorCancelled, Member(login, "errCode"));
        Assert.Equal("", Member(login, "accessToken"));
        Assert.False(activity.IsLoginPanelOpen);
    }

    /// <summary>
    /// The name dora is typed in both cases, so only the button under the pointer decides between
    /// success and failure.
    /// </summary>
    [Theory]
    [InlineData(true, "1")]
    [InlineData(false, "0")]
    public void ThePanelsButtonsAnswerThePointer(bool signIn, string success)
    {
        DesktopActivity activity = StartInitialised(new DesktopSdkOptions());
        activity.Call(DesktopActivity.LoginMethod, []);
        Input.TypedText = "dora";
        Frame();

        // The positions come from the overlay's own layout for the current screen size, so the
        // test keeps hitting the buttons when the panel is rearranged.
        DesktopSdkOverlay.PanelLayout layout = DesktopSdkOverlay.LayoutPanel(Screen.Width, Screen.Height);
        Input.SetPointer((signIn ? layout.SignIn : layout.Cancel).Center, held: true);
        Frame();
        Input.SetPointer(Vector2.Zero, held: false);
        Frame();

        Assert.Equal(success, Member(Assert.Single(callbacks.Records(DesktopActivity.OnLoginCallBack)), "success"));
    }

    [Fact]
    public void LogoutForgetsTheAccountAndTheNextLoginOffersItsName()
    {
        DesktopActivity activity = StartInitialised(new DesktopSdkOptions { AccountName = "erin" });
        activity.Call(DesktopActivity.LoginMethod, []);
        Frame();

        activity.Logout();
        Frame();
        Assert.Equal("1", Member(Assert.Single(callbacks.Records(DesktopActivity.OnLogoutCallBack)), "success"));
        Assert.False(activity.IsSignedIn);

        // Logging out ends the silent sign-in but keeps the name: the next run opens the panel
        // with erin filled in.
        DesktopActivity nextRun = StartInitialised(new DesktopSdkOptions());
        nextRun.Call(DesktopActivity.LoginMethod, []);
        Assert.True(nextRun.IsLoginPanelOpen);
        Assert.Equal("erin", nextRun.TypedName);

        callbacks.Received.Clear();
        // Cancelling leaves the run without an account, so the logout has nothing to end and must
        // answer with success 0 and ErrorNotSignedIn. The list was cleared just before, so the
        // first run's successful logout isn't counted.
        nextRun.CancelLogin();
        nextRun.Logout();
        Frame();
        JsonElement logout = Assert.Single(callbacks.Records(DesktopActivity.OnLogoutCallBack));
        Assert.Equal("0", Member(logout, "success"));
        Assert.Equal(DesktopActivity.ErrorNotSignedIn, Member(logout, "errCode"));
    }

    [Fact]
    public void TheWelcomeNoticesSwitchButtonLogsOutAndOpensThePanel()
    {
        // This activity only leaves a saved account behind. The next one then signs in silently,
        // which is what brings up the welcome notice with its switch button.
        StartInitialised(new DesktopSdkOptions { AccountName = "fay" }).Call(DesktopActivity.LoginMethod, []);
        DesktopActivity activity = StartInitialised(new DesktopSdkOptions());
        activity.Call(DesktopActivity.LoginMethod, []);
        Assert.True(activity.IsWelcomeShown);

        // The pointer stays held through both frames, yet Single expects one logout callback, so a
        // long press must not act twice.
        Input.SetPointer(DesktopSdkOverlay.LayoutWelcome(Screen.Width).Switch.Center, held: true);
        Frame();
        Frame();

        Assert.Equal("1", Member(Assert.Single(callbacks.Records(DesktopActivity.OnLogoutCallBack)), "success"));
        Assert.True(activity.IsLoginPanelOpen);
        Assert.False(activity.IsWelcomeShown);
    }

    [Fact]
    public void EventsAndRoleReportsAreAppendedAsJsonLines()
    {
        DesktopActivity activity = StartInitialised(new DesktopSdkOptions());

        activity.Call(DesktopActivity.TrackEventMethod, ["hotUpdate", "2"]);
        activity.Call(DesktopActivity.SubmitRoleMethod, ["levelUp", "{\"roleID\":\"r1\",\"roleLevel\":12}"]);
        // This call and the next two must be dropped without an exception: JSON that breaks off,
        // an array where an object is expected, and an event id one character over the limit. Of
        // five calls, two lines remain in the log.
        activity.Call(DesktopActivity.SubmitRoleMethod, ["levelUp", "{\"roleID\":"]);
        activity.Call(DesktopActivity.SubmitRoleMethod, ["levelUp", "[1,2]"]);
        activity.Call(DesktopActivity.TrackEventMethod, [new string('x', DesktopActivity.MaxEventIdLength + 1), "1"]);

        string[] lines = File.ReadAllLines(activity.AnalyticsLogPath);
        Assert.Equal(2, lines.Length);
        using JsonDocument trackedEvent = JsonDocument.Parse(lines[0]);
        Assert.Equal("event", Member(trackedEvent.RootElement, "kind"));
        Assert.Equal("hotUpdate", Member(trackedEvent.RootElement, "id"));
        Assert.Equal("2", Member(trackedEvent.RootElement, "result"));
        using JsonDocument role = JsonDocument.Parse(lines[1]);
        Assert.Equal("levelUp", Member(role.RootElement, "metric"));
        Assert.Equal(12, role.RootElement.GetProperty("role").GetProperty("roleLevel").GetInt32());
        // The refused reports came later but must not replace the last good one.
        Assert.Equal(("levelUp", "{\"roleID\":\"r1\",\"roleLevel\":12}"), activity.LastRoleReport);
        Assert.StartsWith(Path.Combine(AppFolders.PersistentData, DesktopActivity.FolderName), activity.AnalyticsLogPath);
    }

    [Fact]
    public void CallbacksAccountsAndAnalyticsKeepTheirExactText()
    {
        DesktopActivity activity = StartInitialised(new DesktopSdkOptions { AccountName = "李 \"al\"" });
        activity.Call(DesktopActivity.LoginMethod, []);
        activity.Call(DesktopActivity.TrackEventMethod, ["hotUpdate", "2"]);
        // The role text has extra spaces and a number written as 2.50. The log line is expected
        // without the spaces but with 2.50 unchanged, so the number's text is kept rather than
        // reformatted.
        activity.Call(DesktopActivity.SubmitRoleMethod, ["levelUp", "{ \"roleID\": \"r1\", \"n\": [1, 2.50] }"]);
        // The id and the accounts file are read before Logout, which rewrites the file with
        // current set to null.
        string id = activity.AccountId!;
        string accountsAfterSignIn = File.ReadAllText(activity.AccountsFilePath);
        activity.Logout();
        Frame();

        (string method, string login) = callbacks.Received[0];
        Assert.Equal(DesktopActivity.OnLoginCallBack, method);
        string token = Member(JsonDocument.Parse(login).RootElement, "accessToken")!;
        Assert.Equal(
            $"{{\"accountID\":\"{id}\",\"success\":\"1\",\"platformName\":\"desktop\",\"accessToken\":\"{token}\",\"channelUID\":\"{id}\","
            + "\"accountName\":\"\\u674E \\u0022al\\u0022\",\"type\":\"login\",\"errCode\":\"0\",\"errMsg\":\"\"}",
            login);
        Assert.Equal((DesktopActivity.OnLogoutCallBack, "{\"success\":\"1\",\"type\":\"logout\",\"errCode\":\"0\",\"errMsg\":\"\"}"), callbacks.Received[1]);

        // The accounts file is indented and uses the platform's line ending, so the expected text
        // is put together with that instead of a fixed one.
        string nl = Environment.NewLine;
        Assert.Equal(
            $"{{{nl}  \"current\": \"{id}\",{nl}  \"accounts\": [{nl}    {{{nl}      \"id\": \"{id}\",{nl}      \"name\": \"\\u674E \\u0022al\\u0022\"{nl}    }}{nl}  ]{nl}}}",
            accountsAfterSignIn);
        // After the logout the accounts list is still written; only the pointer to the current
        // account is gone.
        Assert.StartsWith($"{{{nl}  \"current\": null,{nl}  \"accounts\": [", File.ReadAllText(activity.AccountsFilePath));

        string[] lines = File.ReadAllLines(activity.AnalyticsLogPath);
        Assert.All(lines, line => Assert.Matches("^\\{\"time\":\"\\d{4}-\\d\\d-\\d\\dT\\d\\d:\\d\\d:\\d\\d(\\.\\d+)?Z\",", line));
        // The login and logout lines come from the activity itself, and the four lines stand in
        // the order of the calls. The time stamp is cut off before comparing, as it changes from
        // run to run.
        Assert.Equal(
            [
                $"\"kind\":\"login\",\"accountID\":\"{id}\"}}",
                "\"kind\":\"event\",\"id\":\"hotUpdate\",\"result\":\"2\"}",
                "\"kind\":\"role\",\"metric\":\"levelUp\",\"role\":{\"roleID\":\"r1\",\"n\":[1,2.50]}}",
                $"\"kind\":\"logout\",\"accountID\":\"{id}\"}}",
            ],
            lines.Select(line => line[(line.IndexOf("Z\",", StringComparison.Ordinal) + 3)..]));
    }

    /// <summary>
    /// Covers a name that doesn't exist, a login with one argument where it takes none, and an
    /// event with one argument where it takes two. Java finds a method by name and signature
    /// together, so a wrong count fails just like an unknown name.
    /// </summary>
    [Theory]
    [InlineData("NoSuchThing", 0)]
    [InlineData(DesktopActivity.LoginMethod, 1)]
    [InlineData(DesktopActivity.TrackEventMethod, 1)]
    public void UnknownMethodsAndWrongArgumentCountsFailAsOnTheJavaSide(string method, int argumentCount)
    {
        DesktopActivity activity = Start(new DesktopSdkOptions());
        object?[] args = Enumerable.Repeat<object?>("x", argumentCount).ToArray();

        Assert.Contains("NoSuchMethodError", Assert.Throws<JavaException>(() => activity.Call(method, args)).Message);
    }

    [Fact]
    public void ANonTextArgumentIsRefused()
    {
        DesktopActivity activity = Start(new DesktopSdkOptions());

        // The result is the number 2 instead of the text "2", and must be refused rather than
        // converted.
        Assert.Throws<JavaException>(() => activity.Call(DesktopActivity.TrackEventMethod, ["hotUpdate", 2]));
    }

    [Fact]
    public void TheLogoCoversTheScreenUntilHiddenAndThePanelShowsTheTypedName()
    {
        var draw = new RecordingDrawContext();
        // Set before the activity starts, so that what the overlay draws in the following frames
        // is recorded.
        fixture.World.DrawContext = draw;
        DesktopActivity activity = StartInitialised(new DesktopSdkOptions());

        activity.Call(DesktopActivity.ShowLogoMethod, []);
        Frame();
        Assert.True(activity.IsLogoShown);
        Assert.Contains(DesktopSdkOverlay.LogoText, draw.Texts);
        Assert.Contains(draw.Rects, r => r.Rect == new Rect(0, 0, Screen.Width, Screen.Height));

        activity.Call(DesktopActivity.HideLogoMethod, []);
        Frame();
        // The logo's text was in this list one frame earlier, so an empty list shows that the
        // overlay wrote nothing in the frame just run.
        Assert.Empty(draw.Texts);

        activity.Call(DesktopActivity.LoginMethod, []);
        Input.TypedText = "gus";
        Frame();
        Assert.Contains(DesktopSdkOverlay.PanelTitle, draw.Texts);
        Assert.Contains("gus", draw.Texts);
        Assert.Contains(DesktopSdkOverlay.SignInButton, draw.Texts);
    }

    [Fact]
    public void StopAndDestroyReachTheBridgeObject()
    {
        DesktopActivity activity = Start(new DesktopSdkOptions());

        // Neither message needs an initialised activity, and the two must arrive in the order they
        // were sent.
        activity.SendStop();
        activity.SendDestroy();
        Frame();

        Assert.Equal([DesktopActivity.OnAndroidStop, DesktopActivity.OnAndroidDestroy], callbacks.Received.Select(c => c.Method));
    }

    [Fact]
    public void ADamagedAccountsFileRemembersNobody()
    {
        // Started but not yet initialised, so the broken file is in place before InitMethod reads
        // it. The folder may not exist at this point and is created first.
        DesktopActivity activity = Start(new DesktopSdkOptions());
        Directory.CreateDirectory(Path.GetDirectoryName(activity.AccountsFilePath)!);
        File.WriteAllText(activity.AccountsFilePath, "{\"current\": \"abc\", \"accounts\": [");
        var warnings = new List<string>();
        void OnLog(LogKind kind, string message)
        {
            if (kind == LogKind.Warning)
            {
                warnings.Add(message);
            }
        }

        EngineLog.MessageLogged += OnLog;
        try
        {
            Initialise(activity);
        }
        finally
        {
            // Detached even if Initialise throws, so the handler doesn't go on collecting messages
            // after this test.
            EngineLog.MessageLogged -= OnLog;
        }

        // The damage costs a warning and the remembered account, not the start: login falls back
        // to the panel as for a new player.
        activity.Call(DesktopActivity.LoginMethod, []);
        Assert.True(activity.IsLoginPanelOpen);
        Assert.Contains(warnings, w => w.Contains("unreadable", StringComparison.Ordinal));
    }

    /// <summary>
    /// The constructor itself must throw for an empty name, a blank one, one with a line break and
    /// one of 26 letters, before anything is registered or initialised.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("a\nb")]
    [InlineData("abcdefghijklmnopqrstuvwxyz")]
    public void AnUnusablePresetNameIsRefusedAtOnce(string name) =>
        Assert.Throws<ArgumentException>(() => new DesktopActivity(new DesktopSdkOptions { AccountName = name }));

    /// <summary>
    /// Registers an activity without initialising it. Its side is kept in the list until Dispose,
    /// so when a test starts a second activity the first is still registered.
    /// </summary>
    private DesktopActivity Start(DesktopSdkOptions options)
    {
        DesktopJavaSide side = DesktopJavaSide.Register(fixture.Player, options);
        sides.Add(side);
        return side.Activity;
    }

    private DesktopActivity StartInitialised(DesktopSdkOptions options)
    {
        DesktopActivity activity = Start(options);
        Initialise(activity);
        return activity;
    }

    private static void Initialise(DesktopActivity activity) => activity.Call(DesktopActivity.InitMethod, []);

    /// <summary>
    /// Tests run this after a call or an input, since the activity's answer is expected once a
    /// frame has passed.
    /// </summary>
    private void Frame() => fixture.Player.RunFrames(1);

    /// <summary>
    /// GetProperty throws if the key is missing and GetString if the value is a number or a
    /// boolean, so reading "1" or "0" through this also checks that it was sent as text.
    /// </summary>
    private static string? Member(JsonElement record, string name) => record.GetProperty(name).GetString();
}
