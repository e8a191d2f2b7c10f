using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tools.Tests.Fixtures;

/// <summary>Ports on loopback for the servers the fixtures start as processes.</summary>
public static class LocalPort
{
    /// <summary>A port free at the moment of asking (another process may still take it first).</summary>
    public static int Free()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>True once something accepts on <paramref name="port"/>; false when <paramref name="process"/> ends or the time is up.</summary>
    public static bool WaitUntilListening(int port, Process process, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (process.HasExited) return false;
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        return false;
    }
}
