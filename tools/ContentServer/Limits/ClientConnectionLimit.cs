using System.Net;
using Microsoft.AspNetCore.Connections;

namespace ContentServer.Limits;

/// <summary>
/// Closes a new connection when its client address already holds the maximum, so one client cannot
/// take every connection slot (the server-wide cap is Kestrel's own).
/// </summary>
public sealed class ClientConnectionLimit(int maxPerClient)
{
    private readonly Dictionary<IPAddress, int> _open = new();

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        if (maxPerClient <= 0 || address is null)
        {
            await next(connection);
            return;
        }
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
            if (count == 0) _open.Remove(address);
            else _open[address] = count;
        }
    }
}
