/*
 * Turns the UTF-8 JSON of a UI package into objects and refuses it unless its parts fit together.
 * Parse deserializes, then runs Validate on the result, so its caller gets a checked package or an
 * exception. Validate works inwards: header, null lists, unique names and ids, images and
 * components, children through ValidateNode, and last the nesting of components through
 * CheckCycle. That order matters, because later steps walk lists and look up names that earlier
 * ones have vetted. The helpers report through a delegate that throws, so the first fault ends the
 * check.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace ThirdParty.Ui;

/// <summary>
/// The UI package file ("NAME.uipackage.json" beside its PNG images):
/// <code>{"format":"ui-package","version":1,"name":"Launcher","id":"ln7k2q",
///  "images":[{"id":"i0","name":"panel","file":"panel.png","grid":[24,24,24,24]}],
///  "components":[{"id":"c0","name":"Dialog","kind":"component","width":460,"height":300,
///    "children":[{"kind":"image","name":"bg","image":"panel","width":460,"height":300,
///      "relations":[{"to":"parent","types":["size"]}]}]}]}</code>
/// Component kinds: component, button, progressbar. Child kinds: image, text, richtext, graph,
/// loader, group, component (an instance of another component of the package, named by "component").
/// </summary>
public sealed class UiPackageData
{
    public const string FormatName = "ui-package";
    public const int CurrentVersion = 1;

    [JsonPropertyName("format")] public string Format { get; set; } = "";
    /// <summary>
    /// Stays 0 when the file leaves it out, which Validate then refuses because it differs from
    /// CurrentVersion.
    /// </summary>
    [JsonPropertyName("version")] public int Version { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("id")] public string Id { get; set; } = "";
    /// <summary>
    /// A file without "images" keeps this empty list and is valid; an explicit null replaces the
    /// list and is refused by Validate.
    /// </summary>
    [JsonPropertyName("images")] public List<UiImageData> Images { get; set; } = new();
    [JsonPropertyName("components")] public List<UiComponentData> Components { get; set; } = new();

    /// <summary>
    /// Disallowing unmapped members makes a misspelt property a parse error instead of a silently
    /// ignored setting, so a new JSON property needs a matching member here first.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads and checks a package file; anything that does not parse or does not fit together is a <see cref="FormatException"/> naming the fault.</summary>
    public static UiPackageData Parse(ReadOnlySpan<byte> utf8, string origin)
    {
        UiPackageData? data;
        try
        {
            data = JsonSerializer.Deserialize<UiPackageData>(utf8, Options);
        }
        catch (JsonException ex)
        {
            // UiPackages catches FormatException and IOException only, so a JsonException let
            // through would escape its logging.
            throw new FormatException($"{origin}: not a valid UI package ({ex.Message})", ex);
        }
        // The JSON literal null parses without error but yields no object.
        if (data is null) throw new FormatException($"{origin}: empty UI package");
        data.Validate(origin);
        return data;
    }

    private void Validate(string origin)
    {
        // Always throws, so the code after a failed check never runs and may rely on what was
        // checked.
        void Fail(string why) => throw new FormatException($"{origin}: {why}");
        if (Format != FormatName) Fail($"format is '{Format}', expected '{FormatName}'");
        if (Version != CurrentVersion) Fail($"UI package version {Version} is not supported (expected {CurrentVersion})");
        if (string.IsNullOrWhiteSpace(Name)) Fail("the package has no name");
        if (string.IsNullOrWhiteSpace(Id)) Fail("the package has no id");
        // A list written as null (or holding null) reads as null; refuse it before anything walks it.
        if (Images is null || Images.Contains(null!)) throw new FormatException($"{origin}: images must be a list of images");
        if (Components is null || Components.Contains(null!)) throw new FormatException($"{origin}: components must be a list of components");
        // Runs ahead of the name checks because the queries further down walk Children, Relations
        // and Types without null tests of their own. Relations itself may be null, meaning none.
        foreach (var c in Components)
        {
            if (c.Children is null || c.Children.Contains(null!)) Fail($"component '{c.Name}': children must be a list of objects");
            if (c.Children!.Any(n => n.Relations is not null && n.Relations.Any(r => r is null || r.Types is null || r.Types.Contains(null!))))
                Fail($"component '{c.Name}': relations must be objects with a list of types");
        }
        Unique(Images.Select(i => i.Name), "image", Fail);
        Unique(Components.Select(c => c.Name), "component", Fail);
        // Images and components share one id space: an image "i0" and a component "i0" collide,
        // although the two may share a name.
        Unique(Images.Select(i => i.Id).Concat(Components.Select(c => c.Id)), "item id", Fail);
        foreach (var image in Images)
        {
            // UiPackages joins this name to the package's folder, so separators are refused, and
            // so is ".." anywhere, even in "a..b.png".
            if (string.IsNullOrWhiteSpace(image.File) || image.File.Contains('/') || image.File.Contains('\\') || image.File.Contains(".."))
                Fail($"image '{image.Name}' needs a plain file name beside the package");
            // A missing grid passes; an empty array or one of three numbers does not.
            if (image.Grid is { Length: not 4 }) Fail($"image '{image.Name}': grid needs 4 numbers");
        }
        foreach (var c in Components)
        {
            if (c.Kind is not ("component" or "button" or "progressbar")) Fail($"component '{c.Name}' has unknown kind '{c.Kind}'");
            if (c.Overflow is not ("visible" or "hidden" or "scroll")) Fail($"component '{c.Name}': overflow must be visible, hidden or scroll");
            if (c.Mask is not null && c.Children.All(n => n.Name != c.Mask)) Fail($"component '{c.Name}': mask '{c.Mask}' is not one of its children");
            foreach (var n in c.Children) ValidateNode(c, n, Fail);
        }
        // Each component starts with its own empty path, so a cycle is found even among components
        // that no other component uses.
        foreach (var c in Components) CheckCycle(c, new HashSet<string>(), Fail);
    }

    private void ValidateNode(UiComponentData owner, UiNodeData n, Action<string> fail)
    {
        string where = $"'{owner.Name}/{n.Name}'";
        switch (n.Kind)
        {
            case "image":
                if (Images.All(i => i.Name != n.Image)) fail($"{where}: image '{n.Image}' is not in the package");
                // Fill is shared between kinds but has different words for each: "cover" is valid
                // here and refused on a loader, "scale" the reverse.
                if (n.Fill is not (null or "stretch" or "cover")) fail($"{where}: fill of an image must be stretch or cover");
                break;
            case "component":
                if (Components.All(c => c.Name != n.Component)) fail($"{where}: component '{n.Component}' is not in the package");
                break;
            case "text" or "richtext":
                if (n.Align is not (null or "left" or "center" or "right")) fail($"{where}: align must be left, center or right");
                if (n.VAlign is not (null or "top" or "middle" or "bottom")) fail($"{where}: valign must be top, middle or bottom");
                if (n.AutoSize is not (null or "none" or "height" or "both")) fail($"{where}: autoSize must be none, height or both");
                // Both 0 and 401 fail, while 400 still passes.
                if (n.FontSize is <= 0 or > 400) fail($"{where}: fontSize out of range");
                break;
            case "graph":
                if (n.Shape is not (null or "none" or "rect" or "roundrect")) fail($"{where}: shape must be none, rect or roundrect");
                break;
            case "loader":
                if (n.Fill is not (null or "none" or "scale" or "scaleFree")) fail($"{where}: fill must be none, scale or scaleFree");
                break;
            case "group":
                break;
            default:
                fail($"{where} has unknown kind '{n.Kind}'");
                break;
        }
        foreach (var colour in new[] { n.Color, n.Shadow })
        {
            if (colour is null) continue;
            // Parsed only to test the text; the result is dropped, and a failure is reported again
            // with the child's place in the package.
            try { Rgba.Parse(colour); }
            catch (FormatException ex) { fail($"{where}: {ex.Message}"); }
        }
        // One child must match both name and kind, so naming an image of the same component fails.
        if (n.Group is not null && owner.Children.All(o => o.Name != n.Group || o.Kind != "group")) fail($"{where}: group '{n.Group}' is not a group of '{owner.Name}'");
        foreach (var r in n.Relations ?? [])
        {
            if (r.To != "parent") fail($"{where}: relations can only be to 'parent'");
            // Case is ignored, so "size" matches RelationType.Size.
            foreach (var t in r.Types)
                if (!Enum.TryParse<RelationType>(t, ignoreCase: true, out _)) fail($"{where}: unknown relation '{t}'");
        }
    }

    /// <summary>
    /// The path holds the names from the starting component down to this one. If A holds B and B
    /// holds A, the path is A, B, and adding A again fails, which also stops the recursion.
    /// </summary>
    private void CheckCycle(UiComponentData c, HashSet<string> path, Action<string> fail)
    {
        if (!path.Add(c.Name)) fail($"component '{c.Name}' contains itself");
        foreach (var n in c.Children)
            if (n.Kind == "component" && Components.FirstOrDefault(x => x.Name == n.Component) is { } inner) CheckCycle(inner, path, fail);
        // Leaving the path again lets a component be used twice side by side; only nesting inside
        // itself counts as a cycle.
        path.Remove(c.Name);
    }

    private static void Unique(IEnumerable<string> names, string what, Action<string> fail)
    {
        // Ordinal comparison keeps "Panel" and "panel" apart, matching the == lookups by name
        // elsewhere.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in names)
        {
            if (string.IsNullOrWhiteSpace(n)) fail($"a {what} has no name");
            if (!seen.Add(n)) fail($"{what} '{n}' appears twice");
        }
    }
}
