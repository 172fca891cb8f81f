using System.Security.Cryptography;
using System.Text.Json;

namespace KZ.Engine.Platform.Desktop;

/// <summary>
/// The accounts known on this machine and which one is signed in, kept in one small JSON file. Names identify
/// accounts ignoring case; ids are random, so the same name on two machines is two accounts. The file holds no
/// secret (the stand-in has no passwords); a damaged file reads as no accounts.
/// </summary>
internal sealed class DesktopAccountBook(string filePath)
{
    public const int MaxAccounts = 20;
    public const int MaxNameLength = 24;

    // Losing the file signs the player out, so a save is forced to the disk.
    private static readonly AtomicFileOptions SaveOptions = new() { FlushToDisk = true };

    private readonly List<DesktopAccount> accounts = [];
    private string? currentId;

    public string FilePath { get; } = filePath;

    /// <summary>The signed-in account, remembered across runs; absent after a logout.</summary>
    public DesktopAccount? Current => Find(currentId);

    /// <summary>The name of the account used last, for the login panel to offer again.</summary>
    public string LastName => accounts.Count > 0 ? accounts[^1].Name : "";

    /// <summary>The trimmed name, or absent when it is empty, too long or holds control characters.</summary>
    public static string? NormaliseName(string? name)
    {
        string trimmed = (name ?? "").Trim();
        if (trimmed.Length is 0 or > MaxNameLength)
        {
            return null;
        }

        foreach (char c in trimmed)
        {
            if (char.IsControl(c))
            {
                return null;
            }
        }

        return trimmed;
    }

    public void Load()
    {
        accounts.Clear();
        currentId = null;
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            using JsonDocument document = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the root is not an object");
            }

            if (root.TryGetProperty("accounts", out JsonElement list) && list.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement entry in list.EnumerateArray())
                {
                    if (entry.ValueKind == JsonValueKind.Object
                        && Text(entry, "id") is { Length: > 0 } id
                        && NormaliseName(Text(entry, "name")) is string name
                        && accounts.Count < MaxAccounts)
                    {
                        accounts.Add(new DesktopAccount(id, name));
                    }
                }
            }

            currentId = Text(root, "current");
        }
        catch (Exception error) when (error is JsonException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Desktop accounts file '{FilePath}' is unreadable ({error.Message}); no account is remembered.");
            accounts.Clear();
            currentId = null;
        }
    }

    /// <summary>Signs in the account of that name, creating it when new; it becomes the last used one.</summary>
    public DesktopAccount SignIn(string name)
    {
        string normalised = NormaliseName(name) ?? throw new ArgumentException($"'{name}' is not a usable account name.", nameof(name));
        int index = accounts.FindIndex(a => string.Equals(a.Name, normalised, StringComparison.OrdinalIgnoreCase));
        DesktopAccount account;
        if (index >= 0)
        {
            account = accounts[index];
            accounts.RemoveAt(index);
        }
        else
        {
            account = new DesktopAccount(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)), normalised);
            if (accounts.Count == MaxAccounts)
            {
                accounts.RemoveAt(0);
            }
        }

        accounts.Add(account);
        currentId = account.Id;
        Save();
        return account;
    }

    public void SignOut()
    {
        currentId = null;
        Save();
    }

    private DesktopAccount? Find(string? id)
    {
        foreach (DesktopAccount account in accounts)
        {
            if (account.Id == id)
            {
                return account;
            }
        }

        return null;
    }

    private void Save()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            AtomicFile.Write(FilePath, WriteAccounts, SaveOptions);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Desktop accounts file '{FilePath}' could not be written ({error.Message}); the sign-in holds for this run only.");
        }
    }

    private void WriteAccounts(Stream stream)
    {
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        JsonSerializer.Serialize(json, new DesktopAccountsFile(currentId, accounts), EngineJsonContext.Default.DesktopAccountsFile);
    }

    private static string? Text(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
