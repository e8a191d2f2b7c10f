using Engine;
using ThirdParty.Ui;
using UI.Launcher;

namespace TamselGame;

/// <summary>
/// The launcher screen: background, logo, version, the stage text and the progress bar with its
/// two effects. One lazily created instance; opening puts the screen on the UI root. Its
/// constructor loads the UI package "Launcher", which every other launcher view relies on.
/// </summary>
public class LauncherView
{
    // One per running engine: a process that runs several engines (tests) gets one for each.
    private static readonly EngineLocal<LauncherView?> m_Instance = new();

    private UI_LauncherUI? _ui;
    private SceneObject? _effect;
    private UiHostWrapper? _wrapper;
    private SceneObject? _effect1;
    private UiHostWrapper? _wrapper1;

    /// <summary>Seconds of animation per percentage point of progress.</summary>
    public const float SPEED = 0.01f;

    private const string DefaultPackage = "Launcher";
    private bool isOpen;
    private string _packageName;

    public const string StarEffectPath = "Effect/ui_login/Game_Open_jindut_T";
    public const string BarEffectPath = "Effect/ui_login/Game_Open_jindut";

    public static LauncherView Instance => m_Instance.Value ??= new LauncherView();

    private LauncherView()
    {
        _packageName = DefaultPackage;
        UiToolkit.Packages.Add(PackagePath);
        _ui = UI_LauncherUI.Create();
        if (_ui.target is { } screen)
        {
            screen.MakeFullScreen();
            screen.AddRelation(UiToolkit.Root, RelationType.Size);
        }
        if (_ui.m_txtVersion is { } version) version.Text = App.Version;
        (_effect, _wrapper) = HostEffect(StarEffectPath, _ui.m_progressBar1?.m_holderStar);
        (_effect1, _wrapper1) = HostEffect(BarEffectPath, _ui.m_progressBar1?.m_bar1?.m_holder);
        if (_ui.m_groupBar is { } group) group.Visible = false;
        _followDim = FollowDim;
    }

    private readonly Action<object?> _followDim;

    // The effects are lights: under a dialog's dim they would read as grey shapes over the bar, so
    // they go out while a modal window covers the screen (and the dimmed picture stays still).
    private void FollowDim(object? _)
    {
        var root = UiToolkit.Root;
        bool covered = root.HasModalWindow && _ui?.target is { } screen && screen.Parent == root && root.GetChildIndex(screen) < root.GetChildIndex(root.ModalLayer);
        if (_effect is not null && _effect.ActiveSelf == covered) _effect.SetActive(!covered);
        if (_effect1 is not null && _effect1.ActiveSelf == covered) _effect1.SetActive(!covered);
    }

    private string PackagePath => PathOf(_packageName);

    private static string PathOf(string package) => "UI/" + package + "/" + package;

    /// <summary>Has the screen's art made ready to draw while something else is shown, so opening it does not stall a frame.</summary>
    public static void PrepareArt() => UiToolkit.Packages.PrepareImages(PathOf(DefaultPackage));

    /// <summary>Whether the screen is on the UI root.</summary>
    public bool IsOpen => isOpen;

    /// <summary>The screen's binding (tests); null once released.</summary>
    internal UI_LauncherUI? UI => _ui;

    private static (SceneObject?, UiHostWrapper?) HostEffect(string path, UiGraph? holder)
    {
        var prefab = BuiltinResources.Load<Prefab>(path);
        if (prefab is null)
        {
            Log.Warning($"Effect {path} is missing from the built-in resources; the bar shows without it");
            return (null, null);
        }
        var effect = prefab.Instantiate();
        effect.LocalScale = new Vector3(100, 100, 100);
        var wrapper = new UiHostWrapper(effect);
        holder?.SetNativeObject(wrapper);
        return (effect, wrapper);
    }

    /// <summary>Shows the screen with an empty bar and empty texts; does nothing while open.</summary>
    public void Open()
    {
        if (isOpen) return;
        if (_ui?.target is null)
        {
            // Released by Close(true), or the package could not make the screen: nothing to show.
            Log.Warning("LauncherView.Open: the launcher screen was released or could not be created");
            return;
        }
        if (_ui.m_progressBar1?.target is { } bar) bar.Value = 0;
        if (_ui.m_txtDescLeft is { } left) left.Text = "";
        if (_ui.m_txtDescRight is { } right) right.Text = "";
        UiToolkit.Root.AddChild(_ui.target);
        UiToolkit.Timers.AddUpdate(_followDim);
        isOpen = true;
    }

    /// <summary>Takes the screen off the UI root; with <paramref name="toDestroy"/> also releases the effects, the package and the component.</summary>
    public void Close(bool toDestroy = true)
    {
        if (!isOpen) return;
        isOpen = false;
        UiToolkit.Timers.Remove(_followDim);
        _ui?.target?.RemoveFromParent();
        if (!toDestroy) return;
        if (EngineObject.IsAlive(_effect))
        {
            EngineObject.Destroy(_effect);
            _effect = null;
            _wrapper?.Dispose();
            _wrapper = null;
        }
        if (EngineObject.IsAlive(_effect1))
        {
            EngineObject.Destroy(_effect1);
            _effect1 = null;
            _wrapper1?.Dispose();
            _wrapper1 = null;
        }
        UiToolkit.Packages.Remove(PackagePath);
        _ui?.Dispose(true);
        _ui = null;
    }

    public void SetVersion(string version)
    {
        if (!isOpen) return;
        if (_ui?.m_txtVersion is { } t) t.Text = version;
    }

    /// <summary>Shows or hides the bar and writes "desc  descRight" (two spaces) into the left description.</summary>
    public void SetDesc(string desc, string descRight = "", bool showBar = false)
    {
        if (!isOpen) return;
        if (_ui?.m_groupBar is { } group) group.Visible = showBar;
        if (_ui?.m_txtDescLeft is { } left) left.Text = string.Format("{0}  {1}", desc, descRight);
    }

    /// <summary>The percentage the bar shows now (a running tween's value, else the bar's); 0 while closed.</summary>
    internal double DisplayedProgress => isOpen && _ui?.m_progressBar1?.target is { } bar ? bar.ValueTween?.Value ?? bar.Value : 0;

    /// <summary>Moves the bar to <paramref name="progress"/> percent: back at once, forward animated at <see cref="SPEED"/> seconds per point.</summary>
    public void SetProgress(long progress, Action? callback = null)
    {
        if (!isOpen) return;
        var bar = _ui?.m_progressBar1?.target;
        if (bar is null) return;
        var mask = _ui!.m_progressBar1!.m_bar1?.m_mask;
        var star = _ui.m_progressBar1.m_holderStar;
        // The bar's value is already the last target while a tween runs: read what is displayed.
        double current = bar.ValueTween?.Value ?? bar.Value;
        if (current > progress)
        {
            bar.Value = progress;
            float w = (float)(bar.Width * progress / 100.0);
            if (mask is not null) mask.Width = w;
            if (star is not null) star.X = w;
            callback?.Invoke();
            return;
        }
        var tween = bar.TweenValue(progress, (float)(progress - current) * SPEED);
        tween.OnUpdate(t =>
        {
            float w = bar.Width * ((float)t.Value / 100);
            if (mask is not null) mask.Width = w;
            if (star is not null) star.X = w;
        });
        if (callback is not null) tween.OnComplete(callback);
    }
}
