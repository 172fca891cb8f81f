using System.Text;

namespace KZ.Fuzz;

/// <summary>
/// Deterministic mutations of a corpus, the kinds afl++ starts with: bit flips, boundary bytes, lengths and
/// numbers pushed to their limits, inserted, removed and repeated runs, splices of two seeds and cuts.
/// </summary>
public sealed class Mutator
{
    private static readonly byte[][] Tokens =
    [
        .. new[] { "-1", "0", "4294967296", "2147483648", "99999999999999999999", "1e308", "NaN", "null", "true", "\"\"", "{", "}", "[", "]", ",", ":", "=", "|", "\n", "\\u0000", "../", "\uFFFD" }
            .Select(Encoding.UTF8.GetBytes),
        [0xff, 0xff, 0xff, 0x7f], [0x80, 0, 0, 0], [0, 0, 0, 0], [0xff, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff, 0x7f],
    ];

    private static readonly byte[] Boundaries = [0, 1, 0x7f, 0x80, 0xfe, 0xff];

    private readonly Random random;
    private readonly IReadOnlyList<byte[]> corpus;

    /// <param name="corpus">The seeds to start from; at least one.</param>
    /// <param name="seed">The random seed, so a run can be repeated exactly.</param>
    public Mutator(IReadOnlyList<byte[]> corpus, int seed)
    {
        ArgumentNullException.ThrowIfNull(corpus);
        ArgumentOutOfRangeException.ThrowIfZero(corpus.Count);
        this.corpus = corpus;
        random = new Random(seed);
    }

    /// <summary>A seed changed by one to four mutations.</summary>
    public byte[] Next()
    {
        var data = new List<byte>(corpus[random.Next(corpus.Count)]);
        int steps = 1 + random.Next(4);
        for (int i = 0; i < steps; i++)
        {
            Mutate(data);
        }

        return [.. data];
    }

    private void Mutate(List<byte> data)
    {
        int at = data.Count == 0 ? 0 : random.Next(data.Count);
        switch (random.Next(9))
        {
            case 0 when data.Count > 0:
                data[at] ^= (byte)(1 << random.Next(8));
                break;
            case 1 when data.Count > 0:
                data[at] = Boundaries[random.Next(Boundaries.Length)];
                break;
            case 2:
                data.InsertRange(at, Tokens[random.Next(Tokens.Length)]);
                break;
            case 3 when data.Count > 0:
                data.RemoveRange(at, Math.Min(data.Count - at, 1 + random.Next(16)));
                break;
            case 4 when data.Count > 0:
                int length = Math.Min(data.Count - at, 1 + random.Next(32));
                data.InsertRange(random.Next(data.Count), data.GetRange(at, length));
                break;
            case 5:
                byte[] other = corpus[random.Next(corpus.Count)];
                int from = other.Length == 0 ? 0 : random.Next(other.Length);
                data.RemoveRange(at, data.Count - at);
                data.AddRange(other.AsSpan(from).ToArray());
                break;
            case 6 when data.Count > 0:
                data.RemoveRange(at, data.Count - at);
                break;
            case 7 when data.Count > 0:
                data[at] = (byte)random.Next(256);
                break;
            default:
                byte[] junk = new byte[1 + random.Next(8)];
                random.NextBytes(junk);
                data.InsertRange(at, junk);
                break;
        }
    }
}
