using Engine;
using ThirdParty.Ui;

namespace UI.Launcher;

/// <summary>
/// What every binding of the UI package "Launcher" does the same way: create or adopt its
/// component, keep one reusable binding for <see cref="Proxy"/>, and release. A binding class
/// only names its component and binds and clears its own children.
/// </summary>
/// <typeparam name="TBinding">The binding class itself.</typeparam>
/// <typeparam name="TTarget">The kind of the component's root (a component, or a progress bar).</typeparam>
public abstract class UiBinding<TBinding, TTarget>
    where TBinding : UiBinding<TBinding, TTarget>, new()
    where TTarget : UiObject
{
    // One reusable binding per class and running engine: its objects belong to that engine's stage.
    private static readonly EngineLocal<TBinding?> ProxyInstance = new();

    private readonly string _packageName;
    private readonly string _resName;

    public TTarget? target;

    private protected UiBinding(string packageName, string resName)
    {
        _packageName = packageName;
        _resName = resName;
    }

    private static TBinding? _proxy
    {
        get => ProxyInstance.Value;
        set => ProxyInstance.Value = value;
    }

    /// <summary>A new binding: of a fresh component from the package when <paramref name="gObject"/> is null, else of that object.</summary>
    public static TBinding Create(UiObject? gObject = null)
    {
        var ui = new TBinding();
        ui.Bind(gObject);
        return ui;
    }

    /// <summary>The class's one reusable binding, rebound on every call (nothing earlier is released).</summary>
    public static TBinding Proxy(UiObject? gObject = null)
    {
        var proxy = _proxy ??= new TBinding();
        proxy.Bind(gObject);
        return proxy;
    }

    /// <summary>Drops the references of the reusable binding; the binding stays for reuse.</summary>
    public static void ProxyEnd() => _proxy?.Dispose();

    public static void ClearProxy()
    {
        ProxyEnd();
        _proxy = null;
    }

    /// <summary>Clears every reference; with <paramref name="disposeTarget"/> also takes the component off its parent and destroys it.</summary>
    public void Dispose(bool disposeTarget = false)
    {
        ClearChildren();
        if (disposeTarget && target is not null)
        {
            target.RemoveFromParent();
            target.Dispose();
        }
        target = null;
    }

    /// <summary>Binds every child field from <paramref name="comp"/>, in declaration order.</summary>
    private protected abstract void Init(TTarget? comp);

    /// <summary>Drops every child field, nested bindings first released without their target.</summary>
    private protected abstract void ClearChildren();

    private void Bind(UiObject? gObject)
    {
        gObject ??= UiToolkit.CreateObject(_packageName, _resName);
        // An object of another kind is an invalid cast, as the designed kinds must match.
        target = (TTarget?)gObject;
        Init(target);
    }
}
