using KZ.CommandLine;
using QuorinHot;

namespace KZ.Tools.ContentBuilder;

/// <summary>The bundle key file: read when it exists, generated on first use (readable by its owner only).</summary>
public static class KeyStore
{
    public static EncryptionKey LoadOrCreate(string keyFile, Progress progress)
    {
        string path = Path.GetFullPath(keyFile);
        if (File.Exists(path))
        {
            try
            {
                return EncryptionKey.FromBase64(File.ReadAllText(path));
            }
            catch (FormatException error)
            {
                throw new DataFileException(path, error.Message, error);
            }
        }

        EncryptionKey key = EncryptionKey.Generate();
        FileTools.CreateKeyFile(path, key.ToBase64());

        progress.Step($"generated a new bundle key in {path}; keep it: every later version must use it");
        return key;
    }
}
