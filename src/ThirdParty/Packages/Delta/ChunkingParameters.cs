namespace ThirdParty.Packages;

/// <summary>Sizes of content-defined chunks: the average is a power of two, the minimum a quarter of it, the maximum four times it.</summary>
public readonly record struct ChunkingParameters(int AverageSize)
{
    /// <summary>The size the asset build uses (measured in bench/: the best balance of chunk list size and bytes fetched around each change).</summary>
    public static readonly ChunkingParameters Default = new(16384);

    /// <summary>Block size of the ".blocks" side file the asset build writes beside each chunk list.</summary>
    public const int DefaultBlockSize = 256;

    public int MinSize => AverageSize / 4;
    public int MaxSize => AverageSize * 4;

    private int Bits => System.Numerics.BitOperations.Log2((uint)AverageSize);

    // The gear hash mixes new bytes into the low bits and shifts them up, so the test looks at the top bits.
    // One bit either side of the average: sizes stay near it, yet cuts still find each other again soon after a change.
    internal ulong HardMask => ~0UL << (64 - (Bits + 1));
    internal ulong EasyMask => ~0UL << (64 - (Bits - 1));

    public bool IsValid => AverageSize is >= 256 and <= 1 << 22 && System.Numerics.BitOperations.IsPow2(AverageSize);
}
