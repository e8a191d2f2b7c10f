using System.Text;
using StbImageSharp;

namespace Engine;

/// <summary>A text or raw-bytes asset (code images, documents, data files).</summary>
public sealed class TextAsset
{
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }

    /// <summary>The file's bytes, unchanged.</summary>
    public byte[] Bytes { get; }

    /// <summary>The bytes read as UTF-8.</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(Bytes);
}

/// <summary>
/// An image: encoded file bytes, decoded when pixels are needed. The decoded pixels are not kept:
/// once the window holds the texture they would only double its memory, and a texture dropped by
/// the window is decoded again from the file bytes.
/// </summary>
public sealed class TextureAsset
{
    private readonly object _gate = new();
    private (int Width, int Height)? _size;
    private byte[]? _premultiplied;
    private bool? _opaque;

    public TextureAsset(string name, byte[] encoded)
    {
        Name = name;
        Encoded = encoded;
    }

    public string Name { get; }

    public byte[] Encoded { get; }

    public int Width => Size.Width;

    public int Height => Size.Height;

    /// <summary>Pixels, 4 bytes each, rows top to bottom: decoded anew at every call.</summary>
    public byte[] Rgba => Decode().Data;

    /// <summary>Whether every pixel is opaque.</summary>
    public bool IsOpaque
    {
        get
        {
            lock (_gate) return _opaque ??= ScanOpaque(Rgba);
        }
    }

    /// <summary>Slot for the window host's GPU copy of this texture.</summary>
    public object? DeviceTexture { get; set; }

    /// <summary>When the window last drew this texture or had it in its draw list (the host's clock in seconds, for releasing unused textures).</summary>
    internal double LastListed { get; set; }

    /// <summary>
    /// Asks the running engine's window to make this texture ready to draw before its first use
    /// (decoded and premultiplied on a worker, uploaded between frames), so that first frame does not stall.
    /// </summary>
    public void Prepare()
    {
        if (DeviceTexture is null && EngineContext.CurrentOrNull is { } ctx) ctx.TexturesToPrepare.Enqueue(this);
    }

    /// <summary>Decodes and premultiplies now and keeps the result for <see cref="TakePremultiplied"/>; thread-safe.</summary>
    internal void PremultiplyAhead()
    {
        lock (_gate)
        {
            if (_premultiplied is not null) return;
            (_premultiplied, bool opaque) = Premultiply(Decode().Data);
            _opaque = opaque;
        }
    }

    /// <summary>The pixels with colour multiplied by alpha, as the renderer uploads them; a kept copy is handed over once.</summary>
    internal byte[] TakePremultiplied()
    {
        lock (_gate)
        {
            if (_premultiplied is { } ready)
            {
                _premultiplied = null;
                return ready;
            }
            (var data, bool opaque) = Premultiply(Decode().Data);
            _opaque = opaque;
            return data;
        }
    }

    // The size from the file's header, without decoding the pixels.
    private (int Width, int Height) Size
    {
        get
        {
            lock (_gate)
            {
                if (_size is { } known) return known;
                ImageInfo? info;
                try
                {
                    using var stream = new MemoryStream(Encoded, writable: false);
                    info = ImageInfo.FromStream(stream);
                }
                catch (Exception) { info = null; }
                if (info is not { } i) return (_size = SizeOf(Decode())).Value;
                return (_size = (i.Width, i.Height)).Value;
            }
        }
    }

    private static (int, int) SizeOf(ImageResult image) => (image.Width, image.Height);

    private static (byte[] Data, bool Opaque) Premultiply(byte[] rgba)
    {
        var data = new byte[rgba.Length];
        int opaque = 255;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            opaque &= a;
            data[i] = (byte)(rgba[i] * a / 255);
            data[i + 1] = (byte)(rgba[i + 1] * a / 255);
            data[i + 2] = (byte)(rgba[i + 2] * a / 255);
            data[i + 3] = (byte)a;
        }
        return (data, opaque == 255);
    }

    private static bool ScanOpaque(byte[] rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    private ImageResult Decode()
    {
        try
        {
            var image = ImageResult.FromMemory(Encoded, ColorComponents.RedGreenBlueAlpha);
            _size ??= (image.Width, image.Height);
            return image;
        }
        catch (Exception ex)
        {
            throw new FormatException($"{Name}: not a readable image ({ex.Message})", ex);
        }
    }
}

/// <summary>A saved object tree that can be copied into a scene.</summary>
public sealed class Prefab
{
    public Prefab(string path, ObjectData root)
    {
        Path = path;
        Root = root;
    }

    public string Path { get; }

    public ObjectData Root { get; }

    /// <summary>Builds a copy at the root of the active scene; created hooks run before it returns.</summary>
    public SceneObject Instantiate()
    {
        var scene = SceneManager.ActiveSceneOrKept;
        return SceneBuilder.Build([Root], scene, Path)[0];
    }
}

/// <summary>Base of data assets: plain records stored as JSON among the resources.</summary>
public abstract class DataAsset
{
}
