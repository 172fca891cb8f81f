using System.Globalization;

namespace KZ.Tools.DevServer;

/// <summary>
/// The single byte range of a GET, as far as this server honours them: "bytes=first-", "bytes=first-last" and
/// "bytes=-suffix". Several ranges, or a syntax it does not know, are answered with the whole file, which the
/// protocol allows; so is an If-Range whose tag or date is not the file's.
/// </summary>
internal readonly record struct ByteRange(RangeKind Kind, long Start, long End)
{
    private const string Unit = "bytes=";

    public static ByteRange Whole => new(RangeKind.Whole, 0, 0);

    public static ByteRange Read(HttpRequest request, string entityTag, DateTimeOffset modified, long length)
    {
        string? range = request.Headers.Range;
        if (string.IsNullOrEmpty(range) || !StillValid(request.Headers.IfRange, entityTag, modified))
        {
            return Whole;
        }

        return Parse(range, length);
    }

    public static ByteRange Parse(string range, long length)
    {
        if (!range.StartsWith(Unit, StringComparison.OrdinalIgnoreCase) || range.Contains(',', StringComparison.Ordinal))
        {
            return Whole;
        }

        ReadOnlySpan<char> spec = range.AsSpan(Unit.Length).Trim();
        int dash = spec.IndexOf('-');
        if (dash < 0)
        {
            return Whole;
        }

        ReadOnlySpan<char> first = spec[..dash];
        ReadOnlySpan<char> last = spec[(dash + 1)..];
        if (first.IsEmpty)
        {
            if (!TryNumber(last, out long suffix) || suffix == 0)
            {
                return suffix == 0 && !last.IsEmpty ? new ByteRange(RangeKind.Unsatisfiable, 0, 0) : Whole;
            }

            return length == 0 ? new ByteRange(RangeKind.Unsatisfiable, 0, 0) : new ByteRange(RangeKind.Part, Math.Max(0, length - suffix), length - 1);
        }

        if (!TryNumber(first, out long start))
        {
            return Whole;
        }

        long end = length - 1;
        if (!last.IsEmpty)
        {
            if (!TryNumber(last, out end) || end < start)
            {
                return Whole;
            }

            end = Math.Min(end, length - 1);
        }

        return start >= length ? new ByteRange(RangeKind.Unsatisfiable, 0, 0) : new ByteRange(RangeKind.Part, start, end);
    }

    // If-Range holds either the tag or the date the client's partial copy came with.
    private static bool StillValid(string? ifRange, string entityTag, DateTimeOffset modified)
    {
        if (string.IsNullOrEmpty(ifRange))
        {
            return true;
        }

        if (ifRange.StartsWith('"'))
        {
            return string.Equals(ifRange, entityTag, StringComparison.Ordinal);
        }

        return DateTimeOffset.TryParseExact(ifRange, "R", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out DateTimeOffset date)
            && date == modified;
    }

    private static bool TryNumber(ReadOnlySpan<char> text, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
