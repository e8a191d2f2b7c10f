using Engine;

namespace ThirdParty.Ui;

/// <summary>
/// Pointer hit testing and click dispatch from the engine's input: a click goes to the object
/// pressed and to each of its parents that the release still lies in. Dragging a scrolling
/// component scrolls it instead of clicking; the wheel scrolls the component under the pointer.
/// </summary>
internal sealed class UiPointer
{
    /// <summary>Design units the pointer may move before a press turns into a drag.</summary>
    private const float DragThreshold = 8;

    private readonly UiStage _stage;
    private UiObject? _pressed;
    private UiButton? _downButton;
    private UiScrollPane? _pane;
    private float _pressY, _paneStart;
    private bool _dragging;

    public UiPointer(UiStage stage) => _stage = stage;

    public void Dispatch(InputFrame input)
    {
        float scale = _stage.Scale;
        float x = input.PointerX / scale - _stage.OriginX, y = input.PointerY / scale;
        var root = _stage.Root;

        if (input.Wheel != 0 && FindPane(root.HitTest(x, y, 0, 0)) is { } wheelPane) wheelPane.Wheel(input.Wheel);

        if (input.PointerPressed)
        {
            _pressed = root.HitTest(x, y, 0, 0);
            _downButton = FindButton(_pressed);
            if (_downButton is not null) _downButton.IsDown = true;
            _pane = FindPane(_pressed);
            _pressY = y;
            _paneStart = _pane?.PosY ?? 0;
            _dragging = false;
        }

        if ((input.PointerHeld || input.PointerReleased) && _pane is not null && _pressed is not null)
        {
            if (!_dragging && Math.Abs(y - _pressY) > DragThreshold)
            {
                _dragging = true;
                _pane.IsDragging = true;
                if (_downButton is not null) _downButton.IsDown = false;
            }
            if (_dragging) _pane.DragTo(_paneStart - (y - _pressY), (float)_stage.Context.DeltaTime);
        }

        if (!input.PointerReleased) return;
        var pressed = _pressed;
        bool dragged = _dragging;
        if (_downButton is not null) _downButton.IsDown = false;
        if (_pane is not null) _pane.IsDragging = false;
        _pressed = null;
        _downButton = null;
        _pane = null;
        _dragging = false;
        if (pressed is null || dragged || pressed.IsDisposed) return;
        var released = root.HitTest(x, y, 0, 0);
        if (released is null) return;
        // Handlers may hide or dispose what they sit on; collect the chain first.
        var chain = new List<UiObject>();
        for (UiObject? o = pressed; o is not null; o = o.Parent)
            if (o == released || o.IsAncestorOf(released)) chain.Add(o);
        foreach (var o in chain)
            if (!o.IsDisposed) o.RaiseClick();
    }

    private static UiButton? FindButton(UiObject? o)
    {
        for (; o is not null; o = o.Parent)
            if (o is UiButton b) return b;
        return null;
    }

    private static UiScrollPane? FindPane(UiObject? o)
    {
        for (; o is not null; o = o.Parent)
            if (o is UiComponent { ScrollPane: { } pane }) return pane;
        return null;
    }
}
