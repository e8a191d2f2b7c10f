namespace TamselGame;

/// <summary>Comparison of dotted decimal versions.</summary>
public static class VersionUtil
{
    /// <summary>
    /// True when <paramref name="vCurrent"/> is older than <paramref name="vTarget"/>. Pieces compare
    /// as numbers; versions with different numbers of pieces never count as older. A piece that is
    /// not a decimal integer throws <see cref="FormatException"/>; a null text throws too.
    /// </summary>
    public static bool compare(string vCurrent, string vTarget)
    {
        ArgumentNullException.ThrowIfNull(vCurrent);
        ArgumentNullException.ThrowIfNull(vTarget);
        var target = vTarget.Split('.');
        var current = vCurrent.Split('.');
        if (target.Length != current.Length) return false;
        for (int i = 0; i < target.Length; i++)
        {
            int t = int.Parse(target[i]);
            int c = int.Parse(current[i]);
            if (t > c) return true;
            if (t < c) return false;
        }
        return false;
    }

    /// <summary>
    /// Whether <see cref="compare"/> can read every piece of the text: the same split and the same
    /// number rules, so the configuration check is never stricter than the comparison itself.
    /// </summary>
    internal static bool IsDottedDecimal(string? version)
    {
        if (version is null) return false;
        foreach (var piece in version.Split('.'))
            if (!int.TryParse(piece, out _)) return false;
        return true;
    }
}
