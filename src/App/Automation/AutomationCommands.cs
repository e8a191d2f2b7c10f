using System.Text.Json.Nodes;
using Engine;
using ThirdParty.Ui;

namespace TamselApp.Automation;

/// <summary>What the automation port can do, on the main thread.</summary>
public sealed class AutomationCommands
{
    private readonly Func<IReadOnlyList<UiTreeNode>> _uiRoots;
    private readonly Func<string, string?>? _screenshot;
    private readonly ScreenshotFolder? _screenshots;

    /// <param name="uiRoots">The display tree, topmost child last.</param>
    /// <param name="screenshot">Saves a screenshot and returns an error text, or null on success; null in headless runs.</param>
    /// <param name="screenshots">The one folder screenshots go to.</param>
    public AutomationCommands(Func<IReadOnlyList<UiTreeNode>> uiRoots, Func<string, string?>? screenshot, ScreenshotFolder? screenshots = null)
    {
        _uiRoots = uiRoots;
        _screenshot = screenshot;
        _screenshots = screenshots;
    }

    public JsonObject Tree()
    {
        var ui = new JsonArray();
        foreach (var node in _uiRoots()) ui.Add(ToJson(node));
        var scenes = new JsonArray();
        foreach (var scene in SceneManager.LoadedScenes.Append(EngineContext.Current.Scenes.KeptScene))
        {
            var roots = new JsonArray();
            foreach (var obj in scene.RootObjects) roots.Add(ToJson(obj));
            scenes.Add(new JsonObject { ["name"] = scene.Name, ["objects"] = roots });
        }
        return new JsonObject { ["ui"] = ui, ["scenes"] = scenes, ["loadedScenes"] = SceneNames() };
    }

    public JsonObject State() => new()
    {
        ["frame"] = GameTime.Frame,
        ["time"] = Math.Round(GameTime.Time, 3),
        ["loadedScenes"] = SceneNames(),
        ["screen"] = new JsonObject { ["width"] = Screen.Width, ["height"] = Screen.Height },
    };

    /// <summary>
    /// Clicks a UI object found by its path of names from the root ("LauncherAlertUI/btnRight"),
    /// else by the name of a visible object, else by the title of a visible button; the first
    /// match from the topmost down. The click goes through the pointer path (hit testing, modal layer).
    /// </summary>
    public JsonObject Click(string? target)
    {
        if (string.IsNullOrEmpty(target)) return new JsonObject { ["error"] = "click needs \"path\"" };
        var roots = _uiRoots();
        var node = (target.Contains('/') ? FindByPath(roots, target.Split('/')) : null)
                   ?? TopmostFirst(roots).FirstOrDefault(n => n.Visible && n.Name == target)
                   ?? TopmostFirst(roots).FirstOrDefault(n => n.Visible && n.Kind == "button" && n.Title == target);
        if (node is null) return new JsonObject { ["error"] = $"no visible object '{target}'" };
        float x = node.X + node.Width / 2, y = node.Y + node.Height / 2;
        Input.InjectClick(x, y);
        return new JsonObject { ["ok"] = true, ["name"] = node.Name, ["x"] = x, ["y"] = y };
    }

    public JsonObject Key(string? key)
    {
        if (key is null || !Enum.TryParse<Key>(key, ignoreCase: true, out var k))
            return new JsonObject { ["error"] = $"unknown key '{key}'" };
        Input.InjectKey(k);
        return new JsonObject { ["ok"] = true };
    }

    /// <summary>Saves a screenshot under a plain ".png" name in the screenshot folder.</summary>
    public JsonObject Screenshot(string? path)
    {
        if (_screenshot is null || _screenshots is null) return new JsonObject { ["error"] = "screenshots need the window host (not headless)" };
        var (saved, error) = _screenshots.Save(path, _screenshot);
        return error is null ? new JsonObject { ["ok"] = true, ["path"] = saved } : new JsonObject { ["error"] = error };
    }

    public JsonObject Quit()
    {
        App.Quit();
        return new JsonObject { ["ok"] = true };
    }

    private static JsonArray SceneNames() => new(SceneManager.LoadedScenes.Select(s => (JsonNode)s.Name).ToArray());

    // The first name of a path may sit below a nameless holder (a window's content pane sits in the
    // window), so it is looked up anywhere, topmost first; the rest descends child by child.
    private static UiTreeNode? FindByPath(IReadOnlyList<UiTreeNode> roots, string[] names)
    {
        foreach (var start in TopmostFirst(roots).Where(n => n.Name == names[0]))
        {
            UiTreeNode? found = start;
            foreach (var name in names.Skip(1))
            {
                found = found.Children.LastOrDefault(n => n.Name == name && n.Visible);
                if (found is null) break;
            }
            if (found is not null) return found;
        }
        return null;
    }

    // Later children draw above earlier ones, so the topmost object is the last one in depth-first order.
    private static IEnumerable<UiTreeNode> TopmostFirst(IReadOnlyList<UiTreeNode> level)
    {
        for (int i = level.Count - 1; i >= 0; i--)
        {
            var node = level[i];
            if (!node.Visible) continue;
            foreach (var child in TopmostFirst(node.Children)) yield return child;
            yield return node;
        }
    }

    private static JsonObject ToJson(UiTreeNode node)
    {
        var children = new JsonArray();
        foreach (var child in node.Children) children.Add(ToJson(child));
        return new JsonObject
        {
            ["name"] = node.Name,
            ["kind"] = node.Kind,
            ["visible"] = node.Visible,
            ["text"] = node.Text,
            ["title"] = node.Title,
            ["x"] = node.X,
            ["y"] = node.Y,
            ["width"] = node.Width,
            ["height"] = node.Height,
            ["children"] = children,
        };
    }

    private static JsonObject ToJson(SceneObject obj)
    {
        var children = new JsonArray();
        foreach (var child in obj.Children) children.Add(ToJson(child));
        return new JsonObject
        {
            ["name"] = obj.Name,
            ["kind"] = "object",
            ["visible"] = obj.ActiveInHierarchy,
            ["text"] = null,
            ["title"] = null,
            ["x"] = obj.LocalPosition.X,
            ["y"] = obj.LocalPosition.Y,
            ["width"] = 0,
            ["height"] = 0,
            ["components"] = new JsonArray(obj.Components.Select(c => (JsonNode)c.GetType().Name).ToArray()),
            ["children"] = children,
        };
    }
}
