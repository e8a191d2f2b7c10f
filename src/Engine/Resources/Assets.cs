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

/// <summary>An image: encoded file bytes, decoded to RGBA on first use.</summary>
public sealed class TextureAsset
{
    private ImageResult? _image;

    public TextureAsset(string name, byte[] encoded)
    {
        Name = name;
        Encoded = encoded;
    }

    public string Name { get; }

    public byte[] Encoded { get; }

    public int Width => Image.Width;

    public int Height => Image.Height;

    /// <summary>Pixels, 4 bytes each, rows top to bottom.</summary>
    public byte[] Rgba => Image.Data;

    /// <summary>Slot for the window host's GPU copy of this texture.</summary>
    public object? DeviceTexture { get; set; }

    private ImageResult Image => _image ??= Decode();

    private ImageResult Decode()
    {
        try
        {
            return ImageResult.FromMemory(Encoded, ColorComponents.RedGreenBlueAlpha);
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
