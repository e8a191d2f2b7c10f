using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Connections;

namespace ContentServer.Limits;

/// <summary>
/// Closes a new connection when its client address already holds the maximum, so one client cannot
/// take every connection slot (the server-wide cap is Kestrel's own). A trusted proxy carries many
/// clients' connections and is not capped; the per-client rate limits see its clients one by one.
/// A client is an IPv4 address or an IPv6 /64 (<see cref="ClientNetwork.Client"/>).
/// </summary>
public sealed class ClientConnectionLimit(int maxPerClient, IReadOnlyList<IPNetwork>? trustedProxies = null)
{
    private readonly IReadOnlyList<IPNetwork> _trusted = trustedProxies ?? [];

    // Changed under the lock (a connection's start and end); read without it by every request's log line.
    private readonly ConcurrentDictionary<IPAddress, int> _open = new();

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var peer = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        if (maxPerClient <= 0 || peer is null || IsTrusted(peer))
        {
            await next(connection);
            return;
        }
        var address = ClientNetwork.Client(peer);
        if (!TryEnter(address))
        {
            connection.Abort();
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Leave(address);
        }
    };

    /// <summary>Connections open now from <paramref name="address"/>'s client (the socket's peer); null where none are counted.</summary>
    public int? OpenFrom(IPAddress? address)
    {
        if (maxPerClient <= 0 || address is null || IsTrusted(address)) return null;
        return _open.GetValueOrDefault(ClientNetwork.Client(address));
    }

    private bool IsTrusted(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        foreach (var network in _trusted)
            if (network.Contains(address)) return true;
        return false;
    }

    private bool TryEnter(IPAddress address)
    {
        lock (_open)
        {
            var count = _open.GetValueOrDefault(address);
            if (count >= maxPerClient) return false;
            _open[address] = count + 1;
            return true;
        }
    }

    private void Leave(IPAddress address)
    {
        lock (_open)
        {
            var count = _open[address] - 1;
            if (count == 0) _open.TryRemove(address, out _);
            else _open[address] = count;
        }
    }
}
