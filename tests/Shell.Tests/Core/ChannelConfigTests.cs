/*
 * Checks the channel configuration kept in the repository itself, so that an edit the boot could
 * not use fails here. The file is found by walking up from the test binaries.
 */
using System.Text.Json;

namespace KZ.Shell.Tests.Core;

public sealed class ChannelConfigTests
{
    [Fact]
    public void ShippedChannelConfigHasEveryRequiredKeyAndPointsAtTheLoopbackVersionServer()
    {
        string file = Path.Combine(RepositoryRoot(), "content", "package", "ChannelCfg.byte");
        using JsonDocument config = JsonDocument.Parse(File.ReadAllText(file));
        JsonElement root = config.RootElement;

        foreach (string key in new[] { "Platform", "Version", "Language", "VmsUrl", "Channel" })
        {
            Assert.Equal(JsonValueKind.String, root.GetProperty(key).ValueKind);
        }

        // The JSON kind is compared, so the string "false" would fail, and so would shipping with
        // the version check switched off.
        Assert.Equal(JsonValueKind.False, root.GetProperty("SkipVms").ValueKind);
        Assert.Equal("http://127.0.0.1:22001", root.GetProperty("VmsUrl").GetString());
        Assert.NotEqual(0, QuorinHot.BaseVersionMod.ConvertVersionToInt(root.GetProperty("Version").GetString()));
        Assert.True(QuorinHot.Utils.IsVersion(root.GetProperty("Version").GetString()));
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the nearest one holding KZ.slnx, and throws once
    /// the drive's root has been passed without a match.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (DirectoryInfo? folder = new(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "KZ.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("The repository root (with KZ.slnx) is not above the test folder.");
    }
}
