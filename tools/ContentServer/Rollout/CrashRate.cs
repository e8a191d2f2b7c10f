namespace ContentServer.Rollout;

/// <summary>
/// The share of a version's started devices that reported a crash on it, with a Wilson score
/// interval: sound for small counts and for rates near 0, where the normal approximation gives
/// bounds below zero or of no width.
/// </summary>
public readonly record struct CrashRate(long Devices, long CrashedDevices, double Rate, double Low, double High)
{
    /// <summary>z for a two-sided 95 % interval.</summary>
    public const double Z95 = 1.959963984540054;

    public static CrashRate Of(long devices, long crashedDevices, double z = Z95)
    {
        if (devices <= 0) return new(0, 0, 0, 0, 1);
        var k = Math.Clamp(crashedDevices, 0, devices);
        double n = devices, p = k / n, z2 = z * z;
        var centre = (p + z2 / (2 * n)) / (1 + z2 / n);
        var half = z / (1 + z2 / n) * Math.Sqrt(p * (1 - p) / n + z2 / (4 * n * n));
        return new(devices, k, p, Math.Max(0, centre - half), Math.Min(1, centre + half));
    }
}
