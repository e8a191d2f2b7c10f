/*
 * Checks the UI.Launcher binding classes, which wrap a component as target and fill their m_
 * fields from its children by name. Create either builds the component from the registered package
 * or adopts one passed in, so the constructor adds the package before each test. The remaining
 * tests cover the end of a binding's life: Dispose only lets go of the component, Dispose(true)
 * destroys it, and Proxy keeps one binding for reuse.
 */
using ThirdParty.Ui;
using UI.Launcher;

namespace Launcher.Tests.ui;

public sealed class BindingTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public BindingTests() => Assert.NotNull(UiToolkit.Packages.Add("UI/Launcher/Launcher"));

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Every_binding_finds_its_designed_children_with_their_kinds()
    {
        var screen = UI_LauncherUI.Create();
        Assert.Equal("LauncherUI", screen.target!.Name);
        // A created component has no parent; the caller has to add it to the tree.
        Assert.Null(screen.target.Parent);
        Assert.All(new object?[] { screen.m_bg, screen.m_txtVersion, screen.m_imgLogo, screen.m_txtDescRight, screen.m_txtDescLeft, screen.m_groupBar }, Assert.NotNull);
        var bar = screen.m_progressBar1!;
        Assert.IsType<UiProgressBar>(bar.target);
        Assert.NotNull(bar.m_holderStar);
        Assert.NotNull(bar.m_bar1!.m_mask);
        Assert.NotNull(bar.m_bar1.m_holder);

        var alert = UI_LauncherAlertUI.Create();
        Assert.All(new object?[] { alert.m_bg, alert.m_txtContent, alert.m_btnLeft, alert.m_btnRight }, Assert.NotNull);
        var page = UI_FullScreenTextUI.Create();
        // m_txtComp is itself a binding, so its scroll pane is reached through its own target.
        Assert.IsType<UiRichTextField>(page.m_txtComp!.m_txtContent);
        Assert.NotNull(page.m_txtComp.target!.ScrollPane);
        Assert.NotNull(page.m_btnBack);
        Assert.NotNull(UI_HealthAdviceUI.Create().m_bg);

        var agree = UI_LauncherAgreeUI.Create();
        Assert.All(new object?[] { agree.m_bg, agree.m_btnLeft, agree.m_btnRight, agree.m_loaEventa, agree.m_loaEventb, agree.m_loaEventc }, Assert.NotNull);
        // Both text fields are looked up by "txtContent": the first child of that name.
        Assert.Same(agree.m_txtContent, agree.m_txtContent_2);
        Assert.Same(agree.target!.GetChild("txtContent"), agree.m_txtContent);
    }

    [Fact]
    public void Two_children_named_txtContent_bind_both_fields_to_the_first()
    {
        var comp = new UiComponent();
        var first = new UiTextField { Name = "txtContent" };
        comp.AddChild(first);
        comp.AddChild(new UiTextField { Name = "txtContent" });
        var agree = UI_LauncherAgreeUI.Create(comp);
        Assert.Same(first, agree.m_txtContent);
        Assert.Same(first, agree.m_txtContent_2);
        // A child that is absent leaves its field null instead of throwing.
        Assert.Null(agree.m_btnLeft);
    }

    [Fact]
    public void Create_adopts_an_existing_object_and_a_child_of_the_wrong_kind_is_an_invalid_cast()
    {
        var made = UI_ProgressBar.Create();
        // Passing an existing component binds to it and its children instead of building a second
        // one.
        var adopted = UI_ProgressBar.Create(made.target);
        Assert.Same(made.target, adopted.target);
        Assert.Same(made.m_holderStar, adopted.m_holderStar);

        // Unlike a missing child, one with the right name but the wrong type throws. The same goes
        // for the adopted component itself, as the plain UiComponent below shows.
        var wrong = new UiComponent();
        wrong.AddChild(new UiGraph { Name = "txtContent" });
        Assert.Throws<InvalidCastException>(() => UI_Component2.Create(wrong));
        Assert.Throws<InvalidCastException>(() => UI_ProgressBar.Create(new UiComponent()));
    }

    [Fact]
    public void Dispose_drops_nested_references_and_only_Dispose_true_destroys_the_component()
    {
        var root = UiToolkit.Root;
        var screen = UI_LauncherUI.Create();
        // The nested bindings and the target are kept in locals because Dispose clears the fields
        // that lead to them.
        var bar = screen.m_progressBar1!;
        var comBar = bar.m_bar1!;
        var target = screen.target!;
        root.AddChild(target);
        // Without an argument, Dispose only unbinds: the component stays on the root, undamaged,
        // and can be bound again below.
        screen.Dispose();
        Assert.Null(screen.target);
        Assert.Null(screen.m_progressBar1);
        Assert.Null(bar.target);
        Assert.Null(bar.m_holderStar);
        Assert.Null(comBar.m_mask);
        Assert.Same(root, target.Parent);
        Assert.False(target.IsDisposed);

        var again = UI_LauncherUI.Create(target);
        var inner = again.m_progressBar1!.target!;
        // Dispose(true) removes the component from its parent and destroys it together with its
        // descendants.
        again.Dispose(true);
        Assert.Null(target.Parent);
        Assert.True(target.IsDisposed);
        Assert.True(inner.IsDisposed);
    }

    [Fact]
    public void Proxy_reuses_one_binding_until_ClearProxy()
    {
        var first = UI_LauncherAlertUI.Proxy();
        // Must be read before the second Proxy call, which gives the same binding a new target.
        // The earlier component is not destroyed by that, so whoever needs to dispose of it has to
        // hold on to it.
        var firstTarget = first.target;
        var second = UI_LauncherAlertUI.Proxy();
        Assert.Same(first, second);
        Assert.NotSame(firstTarget, second.target);
        Assert.False(firstTarget!.IsDisposed);

        // ProxyEnd clears the target but keeps the binding for the next Proxy call; only after
        // ClearProxy does Proxy return a different one.
        UI_LauncherAlertUI.ProxyEnd();
        Assert.Null(second.target);
        Assert.Same(second, UI_LauncherAlertUI.Proxy());
        UI_LauncherAlertUI.ClearProxy();
        Assert.NotSame(second, UI_LauncherAlertUI.Proxy());
    }

    [Fact]
    public void Without_the_package_the_binding_has_no_target_and_no_children()
    {
        // Takes back the constructor's registration, so Create has nothing to build from.
        UiToolkit.Packages.Remove("UI/Launcher/Launcher");
        var screen = UI_LauncherUI.Create();
        Assert.Null(screen.target);
        Assert.Null(screen.m_txtVersion);
        // The nested binding object still exists without the package, so test its target for null,
        // not the binding.
        Assert.Null(screen.m_progressBar1!.target);
        Assert.Contains(_engine.Logs.Entries, e => e.Text.Contains("'Launcher' is not loaded"));
    }
}
