/*
 * Makes repeatable test data from fixed seeds: Old builds a buffer of mixed runs, and Edited
 * derives a changed copy from it. Adding, removing or reordering a random draw changes the bytes
 * that follow, and with them what is measured.
 */
using System.Text;

namespace KZ.Bench.Formats;

/// <summary>Bundle-like test data: text runs, random runs and byte runs, and a copy with scattered edits.</summary>
internal static class FormatsSample
{
    public static byte[] Old(int size)
    {
        var random = new Random(11);
        string[] words = [.. Enumerable.Range(0, 4000).Select(_ => new string((char)('a' + random.Next(26)), random.Next(2, 10)))];
        // The longest run is 4,095 bytes, so the slack holds the overshoot of the last one without
        // the stream growing; the return cuts it off.
        var data = new MemoryStream(size + 8192);
        while (data.Length < size)
        {
            double kind = random.NextDouble();
            if (kind < 0.5)
            {
                var line = new StringBuilder();
                for (int i = random.Next(5, 60); i > 0; i--)
                {
                    line.Append(words[random.Next(words.Length)]).Append(' ');
                }

                data.Write(Encoding.ASCII.GetBytes(line.Append('\n').ToString()));
            }
            else if (kind < 0.8)
            {
                var noise = new byte[random.Next(64, 4096)];
                random.NextBytes(noise);
                data.Write(noise);
            }
            else
            {
                data.Write(Enumerable.Repeat((byte)random.Next(256), random.Next(16, 2048)).ToArray());
            }
        }

        return data.ToArray()[..size];
    }

    public static byte[] Edited(byte[] old)
    {
        var random = new Random(12);
        var edited = new MemoryStream(old.Length + 65536);
        int i = 0;
        while (i < old.Length)
        {
            // After each copied run comes one edit. With 100 noise bytes, an insertion moves later
            // data 100 bytes on, a deletion 100 back, and an overwrite replaces 64 in place. An
            // edit also follows the final run, so the copy can end with extra bytes.
            int run = random.Next(20_000, 400_000);
            edited.Write(old.AsSpan(i, Math.Min(run, old.Length - i)));
            i += run;
            var noise = new byte[random.Next(1, 300)];
            random.NextBytes(noise);
            switch (random.Next(3))
            {
                case 0:
                    edited.Write(noise);
                    break;
                case 1:
                    i += noise.Length;
                    break;
                default:
                    edited.Write(noise.AsSpan(0, Math.Min(noise.Length, 64)));
                    i += Math.Min(noise.Length, 64);
                    break;
            }
        }

        return edited.ToArray();
    }
}
