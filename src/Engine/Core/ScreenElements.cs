namespace Engine;

/// <summary>Collects what the components of the loaded scenes draw by themselves.</summary>
public static class ScreenElements
{
    /// <summary>The elements of every active <see cref="IScreenElementSource"/>, scene by scene, in object order.</summary>
    public static IReadOnlyList<ScreenElement> Describe()
    {
        var found = new List<ScreenElement>();
        var context = EngineContext.Current;
        foreach (var scene in context.Scenes.Loaded.Append(context.Scenes.KeptScene))
            foreach (var root in scene.RootObjects)
                Collect(root, found);
        return found;
    }

    private static void Collect(SceneObject obj, List<ScreenElement> found)
    {
        if (!obj.ActiveInHierarchy) return;
        foreach (var component in obj.Components)
            if (component is IScreenElementSource source && component.Enabled && !component.IsDestroyed)
                found.AddRange(source.DescribeScreen());
        foreach (var child in obj.Children) Collect(child, found);
    }
}
