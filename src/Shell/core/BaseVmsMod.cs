using System.Text.Json;

namespace QuorinHot;

/// <summary>The version server's answer; its JSON keys are the property names.</summary>
public sealed class BaseVmsMod
{
    /// <summary>Base address of the content server (manifests and bundles).</summary>
    public string? abUrl { get; set; }

    /// <summary>Base address the game-logic assembly is fetched from.</summary>
    public string? dllUrl { get; set; }

    /// <summary>The installed package is too old; a new one must be installed.</summary>
    public bool forceUpdate { get; set; }

    /// <summary>Content must be brought up to date from the content server.</summary>
    public bool needUpdate { get; set; }

    /// <summary>The client version reached after the update.</summary>
    public int targetVersion { get; set; }

    /// <summary>The service is open.</summary>
    public bool active { get; set; }

    /// <summary>Address of the game's gate server, read by the game logic.</summary>
    public string? gateUrl { get; set; }

    /// <summary>
    /// Our own member, which other clients ignore: the content tree was made by our content builder, so each
    /// bundle's hash in its manifests is <see cref="BundleHash"/> of its stored bytes and every unpacked bundle
    /// is checked against it. Without it the hashes are opaque names and unpacked bundles are taken as they are.
    /// </summary>
    public bool kzBuilderHashes { get; set; }

    public string DllFix_Url => dllUrl + "/" + PathHelper.CodeFileName;

    public string PDBFix_Url => dllUrl + "/" + PathHelper.SymbolsFileName;

    public string Manifest_Url => abUrl + "/" + PathHelper.SSOManifestName;

    /// <summary>The answer in a response text; absent when the text is not one JSON object of the expected shape.</summary>
    internal static BaseVmsMod? Parse(string text)
    {
        try
        {
            return JsonSerializer.Deserialize(text, ShellJsonContext.Default.BaseVmsMod);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
