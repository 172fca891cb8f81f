using System.Security.Cryptography;
using System.Text;
using KZ.CommandLine;
using QRFramework;

namespace KZ.Tools.ContentBuilder.Signing;

/// <summary>
/// Signs the game code for the client. The private key (ECDSA P-256, PKCS#8 PEM) lives in a local key file,
/// made on first use and readable by its owner only; it never goes into the package, a server tree or version
/// control. The signature goes beside the code ("ZEZozAve.dll.sig", 64 bytes r‖s) and the public key into the
/// package as "CodeKey", which is where the client reads it from.
/// </summary>
public static class CodeSigner
{
    /// <summary>The key file's default place, relative to the folder the builder is run from (the repository ignores /keys/).</summary>
    public static readonly string DefaultKeyFile = Path.Combine("keys", "code.key");

    private const string P256 = "1.2.840.10045.3.1.7";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Signs <paramref name="codeFile"/> into the file beside it and gives that file's path.</summary>
    public static string Sign(string codeFile, string keyFile, Progress progress)
    {
        ArgumentNullException.ThrowIfNull(codeFile);
        ArgumentNullException.ThrowIfNull(progress);
        FileTools.RequireFile(codeFile);
        byte[] signature = CodeSignature.Sign(File.ReadAllBytes(codeFile), LoadOrCreate(keyFile, progress));
        string target = codeFile + CodeSignature.SignatureSuffix;
        FileTools.WriteAtomically(target, signature);
        progress.Step($"signed {codeFile} into {target}");
        return target;
    }

    /// <summary>Writes the public half of the key into <paramref name="packageFolder"/> as "CodeKey" and gives its path.</summary>
    public static string WritePublicKey(string keyFile, string packageFolder, Progress progress)
    {
        ArgumentNullException.ThrowIfNull(packageFolder);
        ArgumentNullException.ThrowIfNull(progress);
        string target = Path.Combine(packageFolder, CodeSignature.PublicKeyFileName);
        FileTools.WriteAtomically(target, Utf8.GetBytes(PublicKeyOf(LoadOrCreate(keyFile, progress))));
        progress.Step($"wrote the code key into {target}");
        return target;
    }

    /// <summary>The private key of the key file as PEM text; a new key pair when the file does not exist yet.</summary>
    public static string LoadOrCreate(string keyFile, Progress progress)
    {
        ArgumentNullException.ThrowIfNull(keyFile);
        ArgumentNullException.ThrowIfNull(progress);
        string path = Path.GetFullPath(keyFile);
        if (File.Exists(path))
        {
            string stored = File.ReadAllText(path);
            try
            {
                PublicKeyOf(stored);
            }
            catch (Exception error) when (error is CryptographicException or ArgumentException)
            {
                throw new DataFileException(path, $"not a P-256 private key ({error.Message})", error);
            }

            return stored;
        }

        string created;
        using (ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256))
        {
            created = key.ExportPkcs8PrivateKeyPem();
        }

        FileTools.CreateKeyFile(path, created);

        progress.Step($"generated a new code signing key in {path}; keep it: every later version must be signed with it");
        return created;
    }

    /// <summary>The public key (SubjectPublicKeyInfo PEM) of a P-256 private key given as PEM text.</summary>
    /// <exception cref="CryptographicException">The text is not a P-256 private key.</exception>
    public static string PublicKeyOf(string privateKeyPem)
    {
        ArgumentNullException.ThrowIfNull(privateKeyPem);
        using ECDsa key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        if (key.ExportParameters(includePrivateParameters: false).Curve.Oid.Value != P256)
        {
            throw new CryptographicException("The code signing key is not on the P-256 curve.");
        }

        return key.ExportSubjectPublicKeyInfoPem() + "\n";
    }

    /// <summary>The "sign" command: signs <paramref name="codeFile"/> and, with a package folder, writes the package's code key.</summary>
    public static void Run(string codeFile, string? keyFile, string? packageFolder, Progress progress)
    {
        string key = keyFile ?? DefaultKeyFile;
        Sign(codeFile, key, progress);
        if (packageFolder is not null)
        {
            WritePublicKey(key, packageFolder, progress);
        }
    }
}
