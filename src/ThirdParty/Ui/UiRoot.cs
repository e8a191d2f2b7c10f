using Engine;

namespace ThirdParty.Ui;

/// <summary>The stage's root: as big as the screen in design units, it holds every shown object and window.</summary>
public sealed class UiRoot : UiComponent
{
    /// <summary>Colour of the modal layer: black at opacity 0.8.</summary>
    public static readonly Rgba DefaultModalLayerColor = new(0, 0, 0, 204);

    internal UiRoot()
    {
        Name = "root";
        ModalLayer = new UiGraph { Name = "modalLayer", Shape = UiGraph.GraphShape.Rect, FillColor = DefaultModalLayerColor };
        ModalLayer.AddRelation(this, RelationType.Size);
    }

    public override string Kind => "component";

    /// <summary>The dimming layer beneath the topmost modal window; on the root only while such a window shows.</summary>
    public UiGraph ModalLayer { get; }

    public bool HasModalWindow => ModalLayer.Parent == this;

    /// <summary>Design units from the screen's left edge to the root's, and the screen's width in them (set by the stage).</summary>
    internal float ScreenLeft { get; set; }

    internal float ScreenWidth { get; set; }

    /// <summary>How far the modal layer darkens what lies beneath it now: 0 while no modal window shows.</summary>
    public float DimAmount => HasModalWindow && ModalLayer.Visible ? ModalLayer.FillColor.A / 255f * ModalLayer.Alpha : 0;

    public void ShowWindow(UiWindow window)
    {
        bool wasShowing = window.IsShowing;
        if (wasShowing) SetChildIndex(window, NumChildren - 1);
        else AddChild(window);
        window.EnsureContent();
        AdjustModalLayer();
        if (!wasShowing && window.IsShowing) window.RunShown();
    }

    public void HideWindow(UiWindow window)
    {
        if (window.Parent != this) return;
        RemoveChild(window);
        AdjustModalLayer();
        window.RunHidden();
    }

    /// <summary>Puts the modal layer just below the topmost modal window, or takes it away.</summary>
    public void AdjustModalLayer()
    {
        UiWindow? top = null;
        for (int i = NumChildren - 1; i >= 0; i--)
            if (GetChildAt(i) is UiWindow { Modal: true } w) { top = w; break; }
        if (top is null)
        {
            RemoveChild(ModalLayer);
            return;
        }
        // The whole screen dims, the strips beside a portrait root included.
        ModalLayer.SetPosition(-ScreenLeft, 0);
        ModalLayer.SetSize(Math.Max(Width, ScreenWidth), Height);
        int index = GetChildIndex(top);
        int layer = GetChildIndex(ModalLayer);
        if (layer == index - 1) return;
        RemoveChild(ModalLayer);
        AddChildAt(ModalLayer, GetChildIndex(top));
    }
}
