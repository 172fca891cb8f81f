using QuorinHot;
using QuorinHot.Editor.BSDiff;

namespace KZ.Shell.Tests.Update;

/// <summary>Bundle files made in code: stored bytes, their packed form and patches between versions.</summary>
public static class Content
{
    /// <summary>Compressible but not trivial bytes, different for each seed.</summary>
    public static byte[] Stored(int length, int seed)
    {
        var random = new Random(seed);
        var data = new byte[length];
        for (int i = 0; i < length; i++)
        {
            data[i] = (byte)(random.Next(6) == 0 ? random.Next(256) : 'a' + (i % 11));
        }

        return data;
    }

    /// <summary>A later version of <paramref name="old"/>: a few bytes changed, some added.</summary>
    public static byte[] Edited(byte[] old, int seed)
    {
        var random = new Random(seed);
        var data = new byte[old.Length + 300];
        old.CopyTo(data, 0);
        for (int i = 0; i < 40; i++)
        {
            data[random.Next(old.Length)] ^= 0x5A;
        }

        random.NextBytes(data.AsSpan(old.Length));
        return data;
    }

    public static byte[] Pack(byte[] stored)
    {
        var packed = new MemoryStream();
        LzmaAlone.Encode(new MemoryStream(stored), stored.Length, packed, preset: 1);
        return packed.ToArray();
    }

    public static byte[] Diff(byte[] oldStored, byte[] newStored)
    {
        var patch = new MemoryStream();
        BSDiffer.Create(oldStored, newStored, patch);
        return patch.ToArray();
    }

    public static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
