/*
 * Turns the definitions of a loaded UI package into trees of live objects and hands out its
 * images. The constructor loads the images up front, while components are built anew on each
 * CreateObject call. Build makes a component and calls BuildNode for its children, which calls
 * Build again for nested components, so definitions must not contain themselves, directly or
 * through others. Build adds the children first and wires groups, relations, mask and title
 * afterwards, since those refer to children by name or index.
 */
using Engine;

namespace ThirdParty.Ui;

/// <summary>A loaded UI package: its components (created on demand) and images.</summary>
public sealed class UiPackage
{
    /// <summary>
    /// Keyed by image name, case-sensitive; a later image of the same name replaces the earlier
    /// one.
    /// </summary>
    private readonly Dictionary<string, (TextureAsset Texture, UiImageData Data)> _images = new(StringComparer.Ordinal);

    internal UiPackage(string path, UiPackageData data, Func<string, TextureAsset?> loadImage)
    {
        Path = path;
        Data = data;
        foreach (var image in data.Images)
        {
            // The loader gets the bare name, "icons/star.png" becoming "star"; one missing image
            // makes the whole constructor fail.
            var texture = loadImage(System.IO.Path.GetFileNameWithoutExtension(image.File))
                          ?? throw new FormatException($"{path}: image file '{image.File}' of '{image.Name}' is missing");
            _images[image.Name] = (texture, image);
        }
    }

    /// <summary>The built-in resource path the package was added from.</summary>
    public string Path { get; }
    public string Name => Data.Name;
    public string Id => Data.Id;
    public UiPackageData Data { get; }

    public IEnumerable<string> ComponentNames => Data.Components.Select(c => c.Name);

    /// <summary>"ui://" + package id + item id of a component or image, or null.</summary>
    public string? GetItemUrl(string itemName)
    {
        var id = Data.Components.FirstOrDefault(c => c.Name == itemName)?.Id ?? Data.Images.FirstOrDefault(i => i.Name == itemName)?.Id;
        return id is null ? null : "ui://" + Id + id;
    }

    public TextureAsset? GetImage(string name) => _images.TryGetValue(name, out var i) ? i.Texture : null;

    /// <summary>
    /// Names are tried before ids, so an id equal to another image's name finds that other image.
    /// Returns nulls when neither matches.
    /// </summary>
    internal (TextureAsset?, float[]?) FindImage(string nameOrId)
    {
        if (_images.TryGetValue(nameOrId, out var byName)) return (byName.Texture, byName.Data.Grid);
        foreach (var (texture, data) in _images.Values)
            if (data.Id == nameOrId) return (texture, data.Grid);
        return (null, null);
    }

    /// <summary>A new instance of a component of the package, or null when there is none of that name.</summary>
    public UiObject? CreateObject(string resName)
    {
        var def = Data.Components.FirstOrDefault(c => c.Name == resName);
        return def is null ? null : Build(def, resName);
    }

    private UiComponent Build(UiComponentData def, string name)
    {
        UiComponent c = def.Kind switch
        {
            "button" => new UiButton(),
            "progressbar" => new UiProgressBar(),
            _ => new UiComponent(),
        };
        c.Name = name;
        c.SetSize(def.Width, def.Height);
        c.Opaque = def.Opaque;
        c.ClipChildren = def.Overflow == "hidden";
        if (def.Overflow == "scroll") c.EnableScrolling();
        foreach (var node in def.Children) c.AddChild(BuildNode(node));
        // A second pass, because a group may stand after its members in the list. When names
        // repeat, First takes the earliest child of that name; it throws when there is none.
        foreach (var node in def.Children.Where(n => n.Group is not null))
        {
            var member = c.Children.First(o => o.Name == node.Name);
            member.Group = c.Children.OfType<UiGroup>().First(g => g.Name == node.Group);
        }
        // Child i was built from node i, so the index links the two. Relations come after the
        // frames are set, so the authored positions hold at the definition's size and only later
        // resizing shifts them.
        for (int i = 0; i < def.Children.Count; i++)
        foreach (var r in def.Children[i].Relations ?? [])
        foreach (var t in r.Types)
            c.GetChildAt(i).AddRelation(c, Enum.Parse<RelationType>(t, ignoreCase: true));
        if (def.Mask is not null) c.Mask = c.GetChild(def.Mask);
        // Needs the children in place, as the title is written to the child named "title".
        if (c is UiButton b && def.Title is not null) b.Title = def.Title;
        return c;
    }

    private UiObject BuildNode(UiNodeData n)
    {
        UiObject o;
        switch (n.Kind)
        {
            case "image":
                // An image that is not found leaves Texture null, and such an object draws
                // nothing.
                var (texture, grid) = FindImage(n.Image!);
                o = new UiImage { Texture = texture, ScaleGrid = grid, Color = Colour(n.Color, Rgba.White), Cover = n.Fill == "cover" };
                break;
            case "text" or "richtext":
                var t = n.Kind == "text" ? new UiTextField() : new UiRichTextField();
                t.TextFormat = new UiTextFormat
                {
                    Size = n.FontSize ?? 24,
                    Color = Colour(n.Color, Rgba.White),
                    Align = n.Align switch { "center" => TextAlign.Center, "right" => TextAlign.Right, _ => TextAlign.Left },
                    VerticalAlign = n.VAlign switch { "middle" => VerticalAlign.Middle, "bottom" => VerticalAlign.Bottom, _ => VerticalAlign.Top },
                    LineSpacing = n.LineSpacing ?? 3,
                    Bold = n.Bold,
                    Shadow = n.Shadow is null ? null : Rgba.Parse(n.Shadow),
                };
                o = t;
                // Frame first, then text and size mode; returning here keeps the SetFrame below
                // from overwriting a size taken from the text.
                SetFrame(o, n);
                t.Text = n.Text ?? "";
                t.AutoSize = n.AutoSize switch { "height" => TextAutoSize.Height, "both" => TextAutoSize.Both, _ => TextAutoSize.None };
                return o;
            case "graph":
                o = new UiGraph
                {
                    Shape = n.Shape switch { "rect" => UiGraph.GraphShape.Rect, "roundrect" => UiGraph.GraphShape.RoundRect, _ => UiGraph.GraphShape.None },
                    FillColor = Colour(n.Color, Rgba.White),
                    CornerRadius = n.Radius,
                };
                break;
            case "loader":
                var loader = new UiLoader
                {
                    Fill = n.Fill switch { "none" => LoaderFill.None, "scaleFree" => LoaderFill.ScaleFree, _ => LoaderFill.Scale },
                    Color = Colour(n.Color, Rgba.White),
                };
                if (n.Url is not null) loader.SetContent(this, n.Url);
                o = loader;
                break;
            case "group":
                o = new UiGroup();
                break;
            default:
                var def = Data.Components.First(c => c.Name == n.Component);
                var inner = Build(def, n.Name);
                // Replaces the title from the definition, which Build has already set.
                if (inner is UiButton button && n.Title is not null) button.Title = n.Title;
                o = inner;
                break;
        }
        // For a nested component this resize runs its relations: defined 200 wide and placed at
        // 300, a child at x 150 with "right" moves by 100 to 250.
        SetFrame(o, n);
        return o;
    }

    private static void SetFrame(UiObject o, UiNodeData n)
    {
        o.Name = n.Name;
        o.SetPosition(n.X, n.Y);
        // An absent side keeps its present length, so one side can be overridden alone.
        o.SetSize(n.Width ?? o.Width, n.Height ?? o.Height);
        o.Visible = n.Visible;
        o.Touchable = n.Touchable;
        o.Alpha = n.Alpha;
    }

    private static Rgba Colour(string? hex, Rgba fallback) => hex is null ? fallback : Rgba.Parse(hex);
}
