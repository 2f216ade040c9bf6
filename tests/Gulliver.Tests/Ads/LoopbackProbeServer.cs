using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Gulliver.Tests.Ads;

/// <summary>
/// A tiny HTTP server on the loopback interface standing in for the probe page: it answers
/// every GET with <see cref="Status"/>, or holds the connection open without a word while
/// <see cref="Hang"/> is set. Nothing leaves the machine.
/// </summary>
public sealed class LoopbackProbeServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _held = new();
    private int _requests;

    public volatile int Status = 204;
    public volatile bool Hang;

    public LoopbackProbeServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/generate_204";
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>An address on the loopback interface where nothing listens: every probe is refused at once.</summary>
    public static string Nowhere
    {
        get
        {
            var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            int port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            return $"http://127.0.0.1:{port}/";
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            _ = Task.Run(() => Answer(client));
        }
    }

    private async Task Answer(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var buffer = new byte[4096];
            var seen = new StringBuilder();
            while (!seen.ToString().Contains("\r\n\r\n"))
            {
                int n = await stream.ReadAsync(buffer, _stop.Token);
                if (n == 0) return;
                seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            Interlocked.Increment(ref _requests);
            if (Hang)
            {
                lock (_held) _held.Add(client);
                return;
            }
            var reply = Encoding.ASCII.GetBytes($"HTTP/1.1 {Status} Probe\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(reply, _stop.Token);
            client.Dispose();
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
            client.Dispose();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
    }
}
