using Engine;

namespace ThirdParty.Ui;

/// <summary>A container of child objects, drawn in child order (later children on top).</summary>
public class UiComponent : UiObject
{
    private readonly List<UiObject> _children = new();

    public override string Kind => "component";

    public IReadOnlyList<UiObject> Children => _children;

    public int NumChildren => _children.Count;

    /// <summary>Whether a press on an empty part of the component lands on it (and not on what lies beneath).</summary>
    public bool Opaque { get; set; } = true;

    /// <summary>Cuts children off at the component's edges.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>A child whose rectangle cuts off the other children; the mask itself is not drawn.</summary>
    public UiObject? Mask { get; set; }

    /// <summary>Present when the component scrolls its content.</summary>
    public UiScrollPane? ScrollPane { get; private set; }

    public UiScrollPane EnableScrolling() => ScrollPane ??= new UiScrollPane(this);

    internal virtual float ContentOffsetX => 0;

    internal virtual float ContentOffsetY => ScrollPane is null ? 0 : -ScrollPane.PosY;

    public UiObject AddChild(UiObject child) => AddChildAt(child, _children.Count - (child.Parent == this ? 1 : 0));

    public UiObject AddChildAt(UiObject child, int index)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child.IsDisposed) throw new ObjectDisposedException(child.ToString());
        if (child == this || (child is UiComponent c && c.IsAncestorOf(this))) throw new InvalidOperationException($"{child} cannot contain itself.");
        if (child.Parent == this)
        {
            SetChildIndex(child, index);
            return child;
        }
        child.Parent?.RemoveChild(child);
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
        child.Parent = this;
        return child;
    }

    /// <summary>Takes a child off; with <paramref name="dispose"/> also releases it.</summary>
    public UiObject? RemoveChild(UiObject child, bool dispose = false)
    {
        if (child.Parent != this) return null;
        _children.Remove(child);
        child.Parent = null;
        if (dispose) child.Dispose();
        return child;
    }

    public void RemoveChildren(bool dispose = false)
    {
        foreach (var child in _children.ToArray()) RemoveChild(child, dispose);
    }

    /// <summary>The first child with that name, or null.</summary>
    public UiObject? GetChild(string name)
    {
        foreach (var child in _children)
            if (child.Name == name) return child;
        return null;
    }

    public UiObject GetChildAt(int index) => _children[index];

    public int GetChildIndex(UiObject child) => _children.IndexOf(child);

    /// <summary>Moves a child in the drawing order; the index is clamped to the valid range.</summary>
    public void SetChildIndex(UiObject child, int index)
    {
        int old = _children.IndexOf(child);
        if (old < 0) throw new ArgumentException($"{child} is not a child of {this}.", nameof(child));
        index = Math.Clamp(index, 0, _children.Count - 1);
        if (old == index) return;
        _children.RemoveAt(old);
        _children.Insert(index, child);
    }

    public override void Dispose()
    {
        if (IsDisposed) return;
        foreach (var child in _children.ToArray()) child.Dispose();
        _children.Clear();
        base.Dispose();
    }

    private RectF? ClipRect(float x, float y)
    {
        if (Mask is { } m && m.Parent == this) return new RectF(x + m.X, y + m.Y, m.Width, m.Height);
        if (ClipChildren || ScrollPane is not null) return new RectF(x, y, Width, Height);
        return null;
    }

    internal override void Draw(in UiPaint paint, float x, float y)
    {
        DrawSelf(paint, x, y);
        var clip = ClipRect(x, y);
        if (clip is { } c) paint.List.PushClip(paint.ToScreen(c.X, c.Y, c.Width, c.Height));
        float cx = x + ContentOffsetX, cy = y + ContentOffsetY;
        foreach (var child in _children.ToArray())
        {
            if (child == Mask || !child.IsVisibleInTree || child.Alpha <= 0) continue;
            var childPaint = child.Alpha >= 1 ? paint : paint with { Alpha = paint.Alpha * child.Alpha };
            child.Draw(childPaint, cx + child.X, cy + child.Y);
        }
        if (clip is not null) paint.List.PopClip();
        ScrollPane?.DrawIndicator(paint, x, y);
    }

    /// <summary>What the component draws beneath its children.</summary>
    protected internal virtual void DrawSelf(in UiPaint paint, float x, float y) { }

    internal override UiObject? HitTest(float px, float py, float x, float y)
    {
        if (!IsVisibleInTree || !Touchable) return null;
        bool inside = px >= x && py >= y && px < x + Width && py < y + Height;
        if (ClipRect(x, y) is { } clip && !clip.Contains(px, py)) return null;
        float cx = x + ContentOffsetX, cy = y + ContentOffsetY;
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            var child = _children[i];
            if (child == Mask) continue;
            if (child.HitTest(px, py, cx + child.X, cy + child.Y) is { } hit) return hit;
        }
        return Opaque && inside ? this : null;
    }
}
