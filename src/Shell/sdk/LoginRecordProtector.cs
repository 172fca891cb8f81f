using System.Security.Cryptography;
using System.Text;
using KZ.Engine.Platform;
using QuorinHot;

/// <summary>
/// Keeps the login record unreadable at rest: AES-256-GCM with a random nonce per write, under a key kept in
/// its own file beside the record, readable and writable by the owner only. The protected form is
/// "kzp1:" followed by Base64 of nonce, tag and cipher text. A text without that prefix is not protected
/// and is taken as it is; a protected text that does not open (other key, altered bytes) reads as empty.
/// </summary>
internal static class LoginRecordProtector
{
    public const string Prefix = "kzp1:";
    public const string KeyFileName = "uvid.key";

    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    /// <summary>Binds the cipher text to its use, so a text protected for another purpose does not open as a login record.</summary>
    private static readonly byte[] AssociatedData = Encoding.UTF8.GetBytes("KZ login record");

    public static string KeyFilePath => Path.Combine(AppFolders.PersistentData, KeyFileName);

    public static bool IsProtected(string text) => text.StartsWith(Prefix, StringComparison.Ordinal);

    public static string Protect(string plain)
    {
        ArgumentNullException.ThrowIfNull(plain);
        byte[] key = LoadOrCreateKey();
        byte[] plainBytes = Encoding.UTF8.GetBytes(plain);
        byte[] sealedBytes = new byte[NonceSize + TagSize + plainBytes.Length];
        Span<byte> nonce = sealedBytes.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(key, TagSize))
        {
            aes.Encrypt(nonce, plainBytes, sealedBytes.AsSpan(NonceSize + TagSize), sealedBytes.AsSpan(NonceSize, TagSize), AssociatedData);
        }

        CryptographicOperations.ZeroMemory(key);
        CryptographicOperations.ZeroMemory(plainBytes);
        return Prefix + Convert.ToBase64String(sealedBytes);
    }

    /// <summary>The plain text of a protected text, the text itself when it is not protected, empty when it does not open.</summary>
    public static string Unprotect(string stored)
    {
        ArgumentNullException.ThrowIfNull(stored);
        if (!IsProtected(stored))
        {
            return stored;
        }

        byte[] sealedBytes;
        try
        {
            sealedBytes = Convert.FromBase64String(stored[Prefix.Length..]);
        }
        catch (FormatException)
        {
            Logger.LogWarning("login record: the protected text is not Base64");
            return "";
        }

        if (sealedBytes.Length < NonceSize + TagSize)
        {
            Logger.LogWarning("login record: the protected text is too short");
            return "";
        }

        byte[]? key = LoadKey();
        if (key is null)
        {
            Logger.LogWarning("login record: no key to open it");
            return "";
        }

        byte[] plainBytes = new byte[sealedBytes.Length - NonceSize - TagSize];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(sealedBytes.AsSpan(0, NonceSize), sealedBytes.AsSpan(NonceSize + TagSize), sealedBytes.AsSpan(NonceSize, TagSize), plainBytes, AssociatedData);
            return Encoding.UTF8.GetString(plainBytes);
        }
        catch (AuthenticationTagMismatchException)
        {
            Logger.LogWarning("login record: it does not open with this key (altered, or written under another key)");
            return "";
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
            CryptographicOperations.ZeroMemory(plainBytes);
        }
    }

    private static byte[]? LoadKey()
    {
        string path = KeyFilePath;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            byte[] key = File.ReadAllBytes(path);
            if (key.Length != KeySize)
            {
                Logger.LogWarning("login record: the key file has the wrong size");
                return null;
            }

            RestrictToOwner(path);
            return key;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning("login record: the key file is unreadable: " + error.Message);
            return null;
        }
    }

    /// <summary>
    /// The key, made on first use. A new key file is created with owner-only permissions from its first byte
    /// and does not replace one that another instance of the program has just made. An unusable key file is
    /// replaced: the records it protected are lost either way, and the player signs in again.
    /// </summary>
    private static byte[] LoadOrCreateKey()
    {
        byte[]? existing = LoadKey();
        if (existing is not null)
        {
            return existing;
        }

        string path = KeyFilePath;
        byte[] key = RandomNumberGenerator.GetBytes(KeySize);
        bool replacing = File.Exists(path);
        var options = new AtomicFileOptions
        {
            FlushToDisk = true,
            OwnerOnly = true,

            // Another instance may be making its key at the same moment: the first key written is the one kept.
            ReplaceExisting = replacing,
        };
        Directory.CreateDirectory(AppFolders.PersistentData);
        try
        {
            AtomicFile.Write(path, key, options);
            return key;
        }
        catch (IOException) when (!replacing && File.Exists(path))
        {
            return LoadKey() ?? throw new IOException($"The login record key file '{path}' appeared but cannot be used.");
        }
    }

    private static void RestrictToOwner(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (File.GetUnixFileMode(path) != ownerOnly)
        {
            File.SetUnixFileMode(path, ownerOnly);
        }
    }
}
