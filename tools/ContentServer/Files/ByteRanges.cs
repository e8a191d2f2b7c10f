namespace ContentServer.Files;

/// <summary>A byte range of a file, both ends included, as Content-Range gives it.</summary>
public readonly record struct ByteRange(long First, long Last)
{
    public long Length => Last - First + 1;
}

/// <summary>
/// The Range header of a request against a file's length (RFC 9110, section 14): which parts to send,
/// or none satisfiable (416), or a header to ignore (the whole file).
/// </summary>
public static class ByteRanges
{
    /// <summary>
    /// The most ranges one request may ask for; a request with more gets the whole file, as the RFC
    /// allows. Overlapping and adjacent ranges are sent as one part, so a request never costs more
    /// than the file itself.
    /// </summary>
    public const int MaxRanges = 100;

    public enum Outcome
    {
        /// <summary>Not a byte range set this server takes: send the whole file.</summary>
        Ignore,

        /// <summary>No range lies within the file (416).</summary>
        Unsatisfiable,

        /// <summary>The parts to send, in the order the client asked for them.</summary>
        Parts,
    }

    /// <summary>
    /// Parses "bytes=..." into <paramref name="parts"/> (at least <see cref="MaxRanges"/> long) and
    /// gives how many parts to send. Ranges that overlap or touch, in whatever order they came, become
    /// one part, placed where the first of them was asked for; the others keep the client's order.
    /// </summary>
    public static Outcome Parse(ReadOnlySpan<char> header, long length, Span<ByteRange> parts, out int count)
    {
        count = 0;
        header = header.Trim();
        if (!header.StartsWith("bytes", StringComparison.OrdinalIgnoreCase)) return Outcome.Ignore;
        header = header[5..].TrimStart();
        if (header.IsEmpty || header[0] != '=') return Outcome.Ignore;
        header = header[1..];
        var asked = 0;
        foreach (var item in header.Split(','))
        {
            var spec = header[item].Trim(" \t");
            // Empty list elements are allowed ("bytes=0-1,,5-6").
            if (spec.IsEmpty) continue;
            if (++asked > MaxRanges) return Outcome.Ignore;
            var dash = spec.IndexOf('-');
            if (dash < 0) return Outcome.Ignore;
            var firstText = spec[..dash];
            var lastText = spec[(dash + 1)..];
            long first, last;
            if (firstText.IsEmpty)
            {
                // The last N bytes.
                if (!TryNumber(lastText, out var suffix)) return Outcome.Ignore;
                if (suffix == 0 || length == 0) continue;
                first = Math.Max(0, length - suffix);
                last = length - 1;
            }
            else
            {
                if (!TryNumber(firstText, out first)) return Outcome.Ignore;
                if (lastText.IsEmpty) last = long.MaxValue;
                else if (!TryNumber(lastText, out last) || last < first) return Outcome.Ignore;
                if (first >= length) continue;
                last = Math.Min(last, length - 1);
            }
            parts[count++] = new ByteRange(first, last);
        }
        if (asked == 0) return Outcome.Ignore;
        if (count == 0) return Outcome.Unsatisfiable;
        count = Coalesce(parts[..count]);
        return Outcome.Parts;
    }

    // Quadratic, over at most MaxRanges: each part absorbs every later one it overlaps or touches, until none does.
    private static int Coalesce(Span<ByteRange> parts)
    {
        var count = parts.Length;
        for (var i = 0; i < count; i++)
        {
            var merged = true;
            while (merged)
            {
                merged = false;
                for (var j = i + 1; j < count; j++)
                {
                    var (a, b) = (parts[i], parts[j]);
                    if (b.First > a.Last + 1 || a.First > b.Last + 1) continue;
                    parts[i] = new ByteRange(Math.Min(a.First, b.First), Math.Max(a.Last, b.Last));
                    parts[(j + 1)..count].CopyTo(parts[j..]);
                    count--;
                    merged = true;
                    break;
                }
            }
        }
        return count;
    }

    // Digits only; a number too large for a long is as good as infinite here (past any file's end).
    private static bool TryNumber(ReadOnlySpan<char> text, out long value)
    {
        value = 0;
        if (text.IsEmpty) return false;
        foreach (var c in text)
        {
            if (c is < '0' or > '9') return false;
            value = value > (long.MaxValue - 9) / 10 ? long.MaxValue : value * 10 + (c - '0');
        }
        return true;
    }
}
