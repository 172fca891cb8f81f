/*
 * Covers how the JSON texts of the login and logout callbacks become LoginUserInfo and LogoutInfo.
 * FromJson returns the record, or null together with a reason in its out parameter, and the tests
 * feed it complete, sparse, malformed and oversized texts. The last two tests check that the
 * access token stays out of the log when a callback is refused and out of the record's text form.
 */
using KZ.Engine;

namespace KZ.Shell.Tests.Sdk;

public sealed class CallbackRecordTests : IDisposable
{
    private const string Token = "a3f1c9e0b7d24e5f8a6b1c2d3e4f5a6b";
    private readonly SdkWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void ALoginRecordFillsEveryMember()
    {
        // The unknown member "extra" must not cause a refusal, and the empty errMsg must stay an
        // empty string rather than become null.
        string json = "{\"accountID\":\"9f2c\",\"success\":\"1\",\"platformName\":\"desktop\",\"accessToken\":\"" + Token + "\","
            + "\"channelUID\":\"c-1\",\"accountName\":\"alice\",\"type\":\"login\",\"errCode\":\"0\",\"errMsg\":\"\",\"extra\":\"ignored\"}";

        LoginUserInfo? info = LoginUserInfo.FromJson(json, out string error);

        Assert.NotNull(info);
        Assert.Equal("", error);
        Assert.Equal(
            ("9f2c", "1", "desktop", Token, "c-1", "alice", "login", "0", ""),
            (info.accountID, info.success, info.platformName, info.accessToken, info.channelUID, info.accountName, info.type, info.errCode, info.errMsg));
    }

    [Fact]
    public void MissingMembersAreAbsentAndNumbersOrBooleansAreTakenAsText()
    {
        // Scalars are taken as their JSON text, so 1 becomes "1" and true becomes "true". An
        // explicit null and a missing member both read as null.
        LoginUserInfo? info = LoginUserInfo.FromJson("{\"success\":1,\"errCode\":-3,\"type\":true,\"errMsg\":null}", out _);

        Assert.NotNull(info);
        Assert.Equal(("1", "-3", "true"), (info.success, info.errCode, info.type));
        Assert.Null(info.errMsg);
        Assert.Null(info.accountID);
    }

    [Fact]
    public void ALogoutRecordFillsItsFourMembers()
    {
        LogoutInfo? info = LogoutInfo.FromJson("{\"success\":\"1\",\"type\":\"logout\",\"errCode\":\"0\",\"errMsg\":\"bye\"}", out _);

        Assert.NotNull(info);
        Assert.Equal(("1", "logout", "0", "bye"), (info.success, info.type, info.errCode, info.errMsg));
    }

    /// <summary>
    /// The reasons follow the stage at which parsing stops: no text, then invalid JSON, then a root
    /// that is not an object (the literal null included), then a member holding an object or array,
    /// which is named in quotes. Both record types must give the same reason.
    /// </summary>
    [Theory]
    [InlineData(null, "empty")]
    [InlineData("", "empty")]
    [InlineData("success=1", "not JSON")]
    [InlineData("{\"success\":\"1\"", "not JSON")]
    [InlineData("[\"1\"]", "not an object")]
    [InlineData("null", "not an object")]
    [InlineData("\"1\"", "not an object")]
    [InlineData("{\"success\":{\"value\":\"1\"}}", "\"success\"")]
    [InlineData("{\"errMsg\":[\"a\"]}", "\"errMsg\"")]
    public void MalformedTextsAreRefusedWithAReason(string? json, string reason)
    {
        Assert.Null(LoginUserInfo.FromJson(json, out string loginError));
        Assert.Contains(reason, loginError, StringComparison.Ordinal);
        Assert.Null(LogoutInfo.FromJson(json, out string logoutError));
        Assert.Contains(reason, logoutError, StringComparison.Ordinal);
    }

    /// <summary>
    /// The text is well-formed JSON with a known member, so its length of just over 70,000
    /// characters is what gets it refused.
    /// </summary>
    [Fact]
    public void AnOversizedTextIsRefused() =>
        Assert.Null(LoginUserInfo.FromJson("{\"errMsg\":\"" + new string('x', 70_000) + "\"}", out _));

    [Fact]
    public void ARefusedLoginCallbackIsReportedWithoutItsTextAndReachesNoAction()
    {
        AndroidCommunication.Init();
        AndroidCommunication bridge = AndroidCommunication.Instance!;
        int calls = 0;
        // The action is set directly instead of through Login, which would need a Java activity.
        bridge.loginAction = _ => calls++;

        // The text ends after a comma, so it is invalid JSON although the token in it is complete.
        // The warning must therefore give the reason without quoting the input.
        bridge.OnLoginCallBack("{\"success\":\"1\",\"accessToken\":\"" + Token + "\",");

        Assert.Equal(0, calls);
        string warning = Assert.Single(world.Messages(LogKind.Warning), m => m.StartsWith("OnLoginCallBack refused", StringComparison.Ordinal));
        Assert.Contains("not JSON", warning, StringComparison.Ordinal);
        // Entries of every kind are searched, not only the warning.
        Assert.DoesNotContain(world.Log, entry => entry.Message.Contains(Token, StringComparison.Ordinal));
    }

    [Fact]
    public void TheRecordsTextFormLeavesTheAccessTokenOut()
    {
        LoginUserInfo info = LoginUserInfo.FromJson("{\"success\":\"1\",\"accountName\":\"alice\",\"accessToken\":\"" + Token + "\"}", out _)!;

        // Looking for the name first shows that the text form has real content, so the token's
        // absence means something.
        Assert.Contains("alice", info.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(Token, info.ToString(), StringComparison.Ordinal);
    }
}
