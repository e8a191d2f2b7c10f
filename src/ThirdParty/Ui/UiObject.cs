using Engine;

namespace ThirdParty.Ui;

/// <summary>
/// A thing of the UI display tree: a rectangle in the stage's design units with a name, a
/// parent, visibility, click events and explicit disposal. Positions are relative to the parent.
/// </summary>
public abstract class UiObject : IDisposable
{
    private float _x, _y, _width, _height;
    private readonly List<(UiObject Owner, RelationType Type)> _dependents = new();
    private readonly List<(UiObject Target, RelationType Type)> _relations = new();

    /// <summary>The kind reported in the display tree (component, window, text, richtext, button, image, loader, graph, group, progressbar).</summary>
    public abstract string Kind { get; }

    public string Name { get; set; } = "";

    public float X { get => _x; set => SetPosition(value, _y); }
    public float Y { get => _y; set => SetPosition(_x, value); }
    public float Width { get => _width; set => SetSize(value, _height); }
    public float Height { get => _height; set => SetSize(_width, value); }

    /// <summary>Whether the object itself is shown; see <see cref="IsVisibleInTree"/> for groups.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Multiplies the opacity of the object and what it contains.</summary>
    public float Alpha { get; set; } = 1;

    /// <summary>Whether pointer hits can land on this object.</summary>
    public bool Touchable { get; set; } = true;

    /// <summary>The group whose visibility governs this object as well.</summary>
    public UiGroup? Group { get; set; }

    public UiComponent? Parent { get; internal set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Anything a caller wants to keep with the object.</summary>
    public object? Data { get; set; }

    /// <summary>Raised when the pointer was pressed and released on this object or inside it.</summary>
    public event Action? Clicked;

    internal bool HasClickHandlers => Clicked is not null;

    /// <summary>Own visibility and that of the group it belongs to.</summary>
    public bool IsVisibleInTree => Visible && (Group is null || Group.IsVisibleInTree);

    /// <summary>True when the object hangs below the stage's root.</summary>
    public bool OnStage
    {
        get
        {
            UiObject o = this;
            while (o.Parent is not null) o = o.Parent;
            return o is UiRoot;
        }
    }

    /// <summary>Left edge on the stage, in design units (scrolling of the parents included).</summary>
    public float GlobalX => Parent is null ? _x : Parent.GlobalX + Parent.ContentOffsetX + _x;

    public float GlobalY => Parent is null ? _y : Parent.GlobalY + Parent.ContentOffsetY + _y;

    public void SetPosition(float x, float y)
    {
        _x = x;
        _y = y;
    }

    public void SetSize(float width, float height)
    {
        width = Math.Max(0, width);
        height = Math.Max(0, height);
        float dw = width - _width, dh = height - _height;
        if (dw == 0 && dh == 0) return;
        _width = width;
        _height = height;
        OnSizeChanged();
        foreach (var (owner, type) in _dependents.ToArray()) owner.ApplyRelation(type, dw, dh);
    }

    protected virtual void OnSizeChanged() { }

    /// <summary>Makes this object follow the size of <paramref name="target"/> (its parent or the root).</summary>
    public void AddRelation(UiObject target, RelationType type)
    {
        if (_relations.Contains((target, type))) return;
        _relations.Add((target, type));
        target._dependents.Add((this, type));
    }

    public void RemoveRelation(UiObject target, RelationType type)
    {
        _relations.Remove((target, type));
        target._dependents.Remove((this, type));
    }

    private void ApplyRelation(RelationType type, float dw, float dh)
    {
        switch (type)
        {
            case RelationType.Size: SetSize(_width + dw, _height + dh); break;
            case RelationType.Width: SetSize(_width + dw, _height); break;
            case RelationType.Height: SetSize(_width, _height + dh); break;
            case RelationType.Center: _x += dw / 2; break;
            case RelationType.Middle: _y += dh / 2; break;
            case RelationType.Right: _x += dw; break;
            case RelationType.Bottom: _y += dh; break;
        }
    }

    /// <summary>Gives the object the root's size (call <see cref="AddRelation"/> to keep following it).</summary>
    public void MakeFullScreen()
    {
        var root = UiToolkit.Root;
        SetSize(root.Width, root.Height);
    }

    /// <summary>Centres the object in its parent (in the root when it has none yet); with <paramref name="keepCentred"/> it stays centred when the parent is resized.</summary>
    public void Center(bool keepCentred = false)
    {
        UiObject within = Parent ?? (UiObject)UiToolkit.Root;
        SetPosition(MathF.Round((within.Width - _width) / 2), MathF.Round((within.Height - _height) / 2));
        if (!keepCentred) return;
        AddRelation(within, RelationType.Center);
        AddRelation(within, RelationType.Middle);
    }

    public void RemoveFromParent() => Parent?.RemoveChild(this);

    internal void RaiseClick()
    {
        if (Clicked is null) return;
        foreach (Action handler in Clicked.GetInvocationList())
        {
            try { handler(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>Takes the object off its parent and releases it (children included). It must not be used afterwards.</summary>
    public virtual void Dispose()
    {
        if (IsDisposed) return;
        RemoveFromParent();
        IsDisposed = true;
        foreach (var (target, type) in _relations.ToArray()) RemoveRelation(target, type);
        foreach (var (owner, type) in _dependents.ToArray()) owner.RemoveRelation(this, type);
        Clicked = null;
        UiToolkit.StageOrNull?.Tweens.KillFor(this);
    }

    /// <summary>Draws the object; (<paramref name="x"/>, <paramref name="y"/>) is its global position in design units.</summary>
    internal virtual void Draw(in UiPaint paint, float x, float y) { }

    /// <summary>The topmost object under a point (design units), or null. <paramref name="x"/>, <paramref name="y"/> as for <see cref="Draw"/>.</summary>
    internal virtual UiObject? HitTest(float px, float py, float x, float y) =>
        Touchable && IsVisibleInTree && px >= x && py >= y && px < x + _width && py < y + _height ? this : null;

    public bool IsAncestorOf(UiObject other)
    {
        for (var p = other.Parent; p is not null; p = p.Parent)
            if (p == this) return true;
        return false;
    }

    public override string ToString() => $"{Kind}({Name})";
}
