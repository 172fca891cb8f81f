/*
 * Tests that the host refuses game code it cannot verify or load, and that the player is told.
 * Each test prepares the code, signature and key files through HostWorld, then calls Bootstrap and
 * runs until the host settles in a final state. A refusal must leave the Failed state, a reason in
 * the error log and, where a dialog backend exists, a tip whose button quits the game. One test
 * covers the opposite case, a key file with a byte order mark that must still be accepted.
 */
using KZ.Engine;
using KZ.Shell.Tests.Core;
using QRFramework;
using QuorinHot;

namespace KZ.Shell.Tests.ScriptHost;

public sealed class SignatureRefusalTests : IDisposable
{
    private readonly HostWorld world = new();

    public void Dispose() => world.Dispose();

    private string CodeFile => Path.Combine(world.CodeFolder, PathHelper.CodeFileName);

    private string SignatureFile => CodeFile + CodeSignature.SignatureSuffix;

    /// <summary>
    /// Pairs each fault name, which must match a case in Damage, with part of the expected reason.
    /// An empty signature file counts as no signature, while a shortened one counts as a signature
    /// that fails. A missing and a damaged key share one reason.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "tampered byte", "the code's signature does not verify" },
        { "missing signature", "the code came without a signature" },
        { "empty signature", "the code came without a signature" },
        { "short signature", "the code's signature does not verify" },
        { "wrong key", "the code's signature does not verify" },
        { "missing key", "the configured public key is not a P-256 public key" },
        { "damaged key", "the configured public key is not a P-256 public key" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void CodeThatDoesNotVerifyIsNotLoadedAndThePlayerIsToldInsteadOfWaiting(string fault, string reason)
    {
        byte[] code = EntryFixture.Entry.Code;
        // Starts from a correctly signed installation and then breaks one thing, so the refusal
        // can be traced to that fault. The damage has to be done before Bootstrap, which starts
        // the loading.
        world.InstallSigned(code);
        Damage(fault, code);
        world.Bootstrap();

        Assert.Equal(ScriptHostState.Failed, world.RunUntilLoaded());

        ILMgr host = world.Host;
        Assert.Contains(reason, host.FailureReason);
        Assert.Contains(world.Errors, e => e.Contains(reason, StringComparison.Ordinal));
        // The domain object exists even after a refusal, so the test checks that nothing was
        // loaded into it. The empty journal shows that no entry point of the game code ran.
        Assert.False(host.appdomain!.IsLoaded);
        Assert.Null(host.fs);
        Assert.Null(host.gameMgrObj);
        Assert.Empty(EntryJournal.Calls);
        AssertRefusalTipQuits();
    }

    /// <summary>
    /// WriteAllText with this encoding puts the bytes EF BB BF ahead of the key text. Reading the
    /// key has to drop them, or a key saved by an editor that adds the mark would be refused.
    /// </summary>
    [Fact]
    public void AKeyFileSavedWithAByteOrderMarkStillCounts()
    {
        world.InstallSigned(EntryFixture.Entry.Code);
        File.WriteAllText(Path.Combine(world.Package, CodeSignature.PublicKeyFileName), HostWorld.PublicKey, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        world.Bootstrap();

        Assert.Equal(ScriptHostState.Running, world.RunUntilLoaded());
    }

    /// <summary>
    /// Just the key is installed, so the failure comes from reading the code, before there is a
    /// signature to check.
    /// </summary>
    [Fact]
    public void NoCodeAtAllIsToldToThePlayer()
    {
        world.InstallKey(HostWorld.PublicKey);
        world.Bootstrap();

        Assert.Equal(ScriptHostState.Failed, world.RunUntilLoaded());

        Assert.StartsWith("no game code could be read from file:///", world.Host.FailureReason);
        Assert.Contains(world.Errors, e => e.Contains("reading the game code from", StringComparison.Ordinal));
        AssertRefusalTipQuits();
    }

    /// <summary>
    /// The signature over these bytes is valid, so the check passes and the failure comes from the
    /// loading step, with its own reason text.
    /// </summary>
    [Fact]
    public void SignedBytesThatAreNoAssemblyAreToldToThePlayer()
    {
        world.InstallSigned("not an assembly"u8.ToArray());
        world.Bootstrap();

        Assert.Equal(ScriptHostState.Failed, world.RunUntilLoaded());

        Assert.StartsWith("the game code cannot be loaded", world.Host.FailureReason);
        Assert.Empty(EntryJournal.Calls);
        AssertRefusalTipQuits();
    }

    /// <summary>
    /// The code is signed with a key that does not match the installed one, and there is no backend
    /// to show a dialog. The host must still reach Failed and log two errors, the refusal itself
    /// and the tip that could not be shown, so the dialog check used by the other tests is left
    /// out.
    /// </summary>
    [Fact]
    public void WithoutADialogBackendTheRefusalIsStillLogged()
    {
        UICommon.Backend = null;
        world.InstallCode(EntryFixture.Entry.Code, HostWorld.StrangerKey);
        world.InstallKey(HostWorld.PublicKey);
        world.Bootstrap();

        Assert.Equal(ScriptHostState.Failed, world.RunUntilLoaded());

        Assert.Contains(world.Errors, e => e.Contains("does not verify", StringComparison.Ordinal));
        Assert.Contains(world.Errors, e => e.Contains("the tip for the player cannot be shown", StringComparison.Ordinal));
    }

    private void Damage(string fault, byte[] code)
    {
        switch (fault)
        {
            case "tampered byte":
                // Works on a copy because the compiled entry is shared through EntryFixture, and
                // changing it in place would spoil other tests. One flipped bit in the middle
                // keeps the length the same, so the content alone differs from what was signed.
                byte[] changed = (byte[])code.Clone();
                changed[changed.Length / 2] ^= 0x01;
                File.WriteAllBytes(CodeFile, changed);
                break;
            case "missing signature":
                File.Delete(SignatureFile);
                break;
            case "empty signature":
                File.WriteAllBytes(SignatureFile, []);
                break;
            case "short signature":
                File.WriteAllBytes(SignatureFile, File.ReadAllBytes(SignatureFile)[..40]);
                break;
            case "wrong key":
                // A well-formed signature over the unchanged code, made with another key. It
                // differs from the tampered case in that the code itself is intact.
                File.WriteAllBytes(SignatureFile, CodeSignature.Sign(code, HostWorld.StrangerKey));
                break;
            case "missing key":
                File.Delete(Path.Combine(world.Package, CodeSignature.PublicKeyFileName));
                break;
            case "damaged key":
                world.InstallKey(HostWorld.PublicKey[..40]);
                break;
            // A name in Faults without a case here fails the test, instead of leaving the
            // installation undamaged.
            default:
                throw new ArgumentOutOfRangeException(nameof(fault), fault, "Unknown fault.");
        }
    }

    /// <summary>The tip says the game's data is broken and its one button quits.</summary>
    private void AssertRefusalTipQuits()
    {
        SceneObject tips = SceneObject.Find("UITipsDialog") ?? throw new InvalidOperationException("No tips dialog is open.");
        Assert.Equal(UITipsDefine.GetTips(TipsKey.AbnormalData), tips.Transform.Find("Img_Bg/Tmp_Detail")!.SceneObject.GetComponent<FakeLabel>()!.Text);
        // With the cancel button hidden, confirming is the one way on. The click is then followed
        // through to the player's quit request, not just to the dialog closing.
        Assert.False(tips.Transform.Find("Img_Bg/Btn_Cancel")!.SceneObject.ActiveSelf);

        tips.Transform.Find("Img_Bg/Btn_Confirm")!.SceneObject.GetComponent<FakeButton>()!.Click();

        Assert.True(world.Player.World.QuitRequested);
    }
}
