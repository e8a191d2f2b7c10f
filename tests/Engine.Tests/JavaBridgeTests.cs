using Engine;

namespace Engine.Tests;

public sealed class Receiver : Component
{
    private static readonly EngineLocal<List<string>> HeardHere = new(() => new());
    public static List<string> Heard => HeardHere.Value;
    public string Tag = "r";

    public void Hello(string text) => Heard.Add($"{Tag}:{text}");
    public void Number(int n) => Heard.Add($"{Tag}:int {n}");
    private void Secret(string text) => Heard.Add($"{Tag}:secret {text}");

    public void Fail(string text) => throw new InvalidOperationException("receiver broke: " + text);

    /// <summary>Answers with another message, to show it waits for a later frame.</summary>
    public void Echo(string text)
    {
        Heard.Add($"{Tag}:echo {text}@{GameTime.Frame}");
        JavaBridge.SendMessage(Owner.Name, "Hello", "again@" + GameTime.Frame);
    }
}

public sealed class OtherReceiver : Component
{
    public void Hello(string text) => Receiver.Heard.Add("other:" + text);
    public void Fail(string text) => Receiver.Heard.Add("other fail:" + text);
}

public sealed class FakeJava : IJavaBackend, IJavaClass, IJavaObject
{
    public List<(string Method, IReadOnlyList<object?> Args)> Calls { get; } = new();
    public string Name => "test.Player";
    public string ClassName => "test.Activity";

    public IJavaClass FindClass(string className) =>
        className == Name ? this : throw new JavaBridgeException("ClassNotFound: " + className);

    public IJavaObject? GetStaticObjectField(string fieldName) =>
        fieldName == "currentActivity" ? this : fieldName == "nothing" ? null : throw new JavaBridgeException("NoSuchField: " + fieldName);

    public void CallVoidMethod(string methodName, IReadOnlyList<object?> args) => Calls.Add((methodName, args));
}

public class JavaBridgeTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.CreateForTests();
    private readonly ListLogSink _log = new();

    public JavaBridgeTests()
    {
        Receiver.Heard.Clear();
        Log.AddSink(_log, _host.Context);
        _host.Step();
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _host.Dispose();
    }

    [Fact]
    public void Message_reaches_every_component_with_a_public_string_receiver_at_the_next_frame()
    {
        var target = new SceneObject("Target");
        target.AddComponent<Receiver>().Tag = "a";
        target.AddComponent<Plain>();
        target.AddComponent<OtherReceiver>();
        target.AddComponent<Receiver>().Tag = "b";

        JavaBridge.SendMessage("Target", "Hello", "hi");
        JavaBridge.SendMessage("Target", "Secret", "x");   // not public
        JavaBridge.SendMessage("Target", "Number", "1");   // wrong parameter type
        Assert.Empty(Receiver.Heard);
        _host.Step();

        Assert.Equal(["a:hi", "other:hi", "b:hi"], Receiver.Heard);
        Assert.Equal(2, _log.Texts(LogLevel.Warning).Count(t => t.Contains("no component there has a public")));
    }

    [Fact]
    public void Message_sent_while_a_message_is_handled_waits_for_the_following_frame()
    {
        new SceneObject("Target").AddComponent<Receiver>();
        JavaBridge.SendMessage("Target", "Echo", "one");
        _host.Step();
        var frame = GameTime.Frame;
        Assert.Equal([$"r:echo one@{frame}"], Receiver.Heard);
        _host.Step();
        Assert.Equal($"r:again@{frame}", Receiver.Heard[^1]);
    }

    [Fact]
    public async Task Message_from_another_thread_is_handled_on_the_main_thread()
    {
        new SceneObject("Target").AddComponent<Receiver>();
        await Task.Run(() => JavaBridge.SendMessage("Target", "Hello", "from java"));
        Assert.Empty(Receiver.Heard);
        _host.Step();
        Assert.Equal(["r:from java"], Receiver.Heard);
    }

    [Fact]
    public void A_namesake_without_receiver_does_not_swallow_the_message()
    {
        new SceneObject("Target");                        // found first, but cannot take it
        var inactive = new SceneObject("Target");
        inactive.AddComponent<Receiver>().Tag = "inactive";
        inactive.SetActive(false);
        var real = new SceneObject("Target");
        real.AddComponent<Receiver>().Tag = "real";
        real.KeepAcrossLoads();

        JavaBridge.SendMessage("Target", "Hello", "x");
        JavaBridge.SendMessage("Nobody", "Hello", "y");
        _host.Step();

        Assert.Equal(["real:x"], Receiver.Heard);
        Assert.Contains("Java message Hello to 'Nobody' was dropped: no active object of that name", _log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void A_failing_receiver_is_logged_and_the_others_still_hear()
    {
        var target = new SceneObject("Target");
        target.AddComponent<Receiver>();
        target.AddComponent<OtherReceiver>();
        JavaBridge.SendMessage("Target", "Fail", "boom");
        _host.Step();
        Assert.Equal(["other fail:boom"], Receiver.Heard);
        Assert.Contains(_log.Texts(LogLevel.Error), t => t.Contains("receiver broke: boom"));
    }

    [Fact]
    public void Handles_reach_the_installed_backend_with_strings_and_integers()
    {
        var fake = new FakeJava();
        JavaBridge.Backend = fake;
        var player = new JavaClassHandle("test.Player");
        var activity = player.GetStaticObject("currentActivity")!;
        Assert.Null(player.GetStaticObject("nothing"));

        var args = new object?[] { 2, "id", null };
        activity.Call("report", args);
        args[1] = "changed";
        activity.Call("empty");

        Assert.Equal("test.Activity", activity.ClassName);
        Assert.Equal(["report", "empty"], fake.Calls.Select(c => c.Method));
        Assert.Equal(new object?[] { 2, "id", null }, fake.Calls[0].Args);
        Assert.Empty(fake.Calls[1].Args);
        Assert.Throws<JavaBridgeException>(() => new JavaClassHandle("test.Missing"));
        Assert.Throws<JavaBridgeException>(() => player.GetStaticObject("missing"));
    }

    [Theory]
    [InlineData(2L)]
    [InlineData(true)]
    [InlineData(1.5)]
    public void Arguments_without_a_Java_type_are_refused_before_the_call(object arg)
    {
        var fake = new FakeJava();
        JavaBridge.Backend = fake;
        var activity = new JavaClassHandle("test.Player").GetStaticObject("currentActivity")!;
        Assert.Throws<ArgumentException>(() => activity.Call("m", "ok", arg));
        Assert.Empty(fake.Calls);
    }

    [Fact]
    public void Without_a_Java_side_no_handle_can_be_made()
    {
        JavaBridge.Backend = null;
        var ex = Assert.Throws<JavaBridgeException>(() => new JavaClassHandle(JavaBridge.PlayerClassName));
        Assert.Contains("no Java runtime", ex.Message, StringComparison.OrdinalIgnoreCase);
    }
}
