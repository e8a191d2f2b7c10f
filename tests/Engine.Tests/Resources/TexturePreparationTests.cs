using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine;

namespace Engine.Tests.Resources;

public sealed class TexturePreparationTests
{
    public static TheoryData<string, byte[], bool> Images => new()
    {
        // name, RGBA pixels of a 2x1 image, every pixel opaque
        { "opaque", [10, 20, 30, 255, 200, 100, 0, 255], true },
        { "half see-through", [255, 128, 0, 255, 200, 100, 50, 128], false },
        { "one clear pixel", [255, 255, 255, 0, 1, 2, 3, 255], false },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void Pixels_prepared_on_a_worker_are_the_ones_made_at_draw_time_and_are_handed_over_once(string name, byte[] rgba, bool opaque)
    {
        var expected = new byte[rgba.Length];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            for (int c = 0; c < 3; c++) expected[i + c] = (byte)(rgba[i + c] * rgba[i + 3] / 255);
            expected[i + 3] = rgba[i + 3];
        }
        var atDraw = new TextureAsset(name, Png(2, 1, rgba));
        Assert.Equal(expected, atDraw.TakePremultiplied());
        Assert.Equal(opaque, atDraw.IsOpaque);

        var ahead = new TextureAsset(name, Png(2, 1, rgba));
        // Workers and the main thread at once: one decode, the same pixels for all.
        Parallel.For(0, 8, i => { if (i % 2 == 0) ahead.PremultiplyAhead(); else Assert.Equal(rgba, ahead.Rgba); });
        Assert.Equal(opaque, ahead.IsOpaque);
        var first = ahead.TakePremultiplied();
        Assert.Equal(expected, first);
        // The kept copy is given up on upload; a second upload (a new window) gets fresh pixels.
        var second = ahead.TakePremultiplied();
        Assert.NotSame(first, second);
        Assert.Equal(expected, second);
    }

    [Fact]
    public void A_broken_image_fails_ahead_as_it_does_at_draw_time()
    {
        var asset = new TextureAsset("broken", Encoding.ASCII.GetBytes("not an image"));
        Assert.Contains("broken: not a readable image", Assert.Throws<FormatException>(asset.PremultiplyAhead).Message);
        Assert.Throws<FormatException>(() => asset.TakePremultiplied());
    }

    [Fact]
    public void Asking_ahead_queues_the_texture_for_the_running_engine_unless_it_is_on_the_device()
    {
        using var host = HeadlessHost.CreateForTests();
        var asset = new TextureAsset("a", Png(2, 1, [0, 0, 0, 255, 0, 0, 0, 255]));
        asset.Prepare();
        Assert.True(host.Context.TexturesToPrepare.TryDequeue(out var queued));
        Assert.Same(asset, queued);

        asset.DeviceTexture = new object();
        asset.Prepare();
        Assert.True(host.Context.TexturesToPrepare.IsEmpty);
    }

    /// <summary>A PNG of 8-bit RGBA rows, unfiltered.</summary>
    private static byte[] Png(int width, int height, byte[] rgba)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            raw.Write(rgba, y * width * 4, width * 4);
        }
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(z);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        png.Write(four);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32(typed));
        png.Write(four);
    }

    private static uint Crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }
}
