/*
 * Sends messages through the static EventBus and records which listeners run, in what order and
 * how often. Because the bus is shared by the process, the class joins the process-wide collection
 * and clears the bus before and after each test.
 */
using ThirdParty.Events;
using TestSupport;

namespace ThirdParty.Tests.Events;

[Collection(ProcessWide.Name)]
public sealed class EventBusTests : IDisposable
{
    private sealed class Ping : IEventMessage { public int N; }
    private sealed class Pong : IEventMessage { }

    public EventBusTests() => EventBus.Clear();

    public void Dispose() => EventBus.Clear();

    [Fact]
    public void Send_delivers_synchronously_by_exact_type_in_order()
    {
        var seen = new List<string>();
        var group = new EventListenerGroup();
        group.AddListener<Ping>(m => seen.Add("a" + ((Ping)m).N));
        group.AddListener<Ping>(m => seen.Add("b" + ((Ping)m).N));
        group.AddListener<Pong>(_ => seen.Add("pong"));

        EventBus.Send(new Ping { N = 1 });
        Assert.Equal(["a1", "b1"], seen);

        group.RemoveAllListeners();
        // Still two entries afterwards: removing the group must also detach the listeners it
        // registered on the bus.
        EventBus.Send(new Ping { N = 2 });
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void A_throwing_listener_does_not_stop_the_others_or_reach_the_sender()
    {
        int reached = 0;
        EventBus.AddListener<Ping>(_ => throw new InvalidOperationException("boom"));
        EventBus.AddListener<Ping>(_ => reached++);
        EventBus.Send(new Ping());
        Assert.Equal(1, reached);
    }

    [Fact]
    public void A_listener_added_during_a_send_hears_the_next_message()
    {
        int late = 0;
        // The first send only registers the inner listener, so late stays 0. The second send runs
        // that one and registers another, which has to wait, so late is 1.
        EventBus.AddListener<Ping>(_ => EventBus.AddListener<Ping>(_ => late++));
        EventBus.Send(new Ping());
        Assert.Equal(0, late);
        EventBus.Send(new Ping());
        Assert.Equal(1, late);
    }
}
