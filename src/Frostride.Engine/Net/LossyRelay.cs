using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Frostride.Engine.Net;

/// <summary>
/// A bad network to try the game on, on one machine: a share of the datagrams lost and each
/// of the rest held back, both ways, for the first <see cref="Seconds"/> of a connection
/// (0: all of it). Off when both are 0.
/// </summary>
public sealed record LinkImpairment(int LossPercent, int DelayMs, float Seconds)
{
    public static readonly LinkImpairment None = new(0, 0, 0);
    public const int MaxDelayMs = 5000;

    public bool IsOn => LossPercent > 0 || DelayMs > 0;

    public override string ToString() =>
        $"{LossPercent} % loss and {DelayMs} ms delay{(Seconds > 0 ? $" for the first {Seconds:0.#} s" : "")}";
}

/// <summary>
/// A UDP relay on the loopback interface between one client and its server (both on this
/// machine), dropping and delaying datagrams as <see cref="LinkImpairment"/> says. Beneath the
/// network library, so its resends, acknowledgements and timeouts face the loss as they would
/// on a real network. It only ever sends to loopback addresses.
/// </summary>
public sealed class LossyRelay : IDisposable
{
    readonly Socket _front;   // faces the client
    readonly Socket _back;    // faces the server
    readonly IPEndPoint _server;
    readonly LinkImpairment _impairment;
    readonly CancellationTokenSource _stop = new();
    readonly Stopwatch _age = Stopwatch.StartNew();
    volatile EndPoint? _client;
    long _lost, _forwarded;

    LossyRelay(IPEndPoint server, LinkImpairment impairment)
    {
        _server = server;
        _impairment = impairment;
        _front = Bind();
        _back = Bind();
        Port = ((IPEndPoint)_front.LocalEndPoint!).Port;
        _ = Pump(_front, towardsServer: true);
        _ = Pump(_back, towardsServer: false);
    }

    /// <summary>A relay towards <paramref name="server"/>, or null when that is not a loopback address or no socket can be had.</summary>
    public static LossyRelay? Start(IPEndPoint server, LinkImpairment impairment)
    {
        if (!IPAddress.IsLoopback(server.Address) || server.AddressFamily != AddressFamily.InterNetwork) return null;
        try { return new LossyRelay(server, impairment); }
        catch (SocketException) { return null; }
    }

    /// <summary>The loopback port the client connects to in place of the server's.</summary>
    public int Port { get; }
    /// <summary>Datagrams dropped so far, both ways.</summary>
    public long Lost => Interlocked.Read(ref _lost);
    public long Forwarded => Interlocked.Read(ref _forwarded);
    /// <summary>True while the loss and delay still apply.</summary>
    public bool Impairing => _impairment.Seconds <= 0 || _age.Elapsed.TotalSeconds < _impairment.Seconds;

    static Socket Bind()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try { s.Bind(new IPEndPoint(IPAddress.Loopback, 0)); }
        catch { s.Dispose(); throw; }
        return s;
    }

    async Task Pump(Socket from, bool towardsServer)
    {
        var buffer = new byte[65536];
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            SocketReceiveFromResult r;
            try { r = await from.ReceiveFromAsync(buffer, SocketFlags.None, new IPEndPoint(IPAddress.Any, 0), token).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException) { return; }
            // A refused datagram earlier (the far side not up yet) shows here on some systems; carry on.
            catch (SocketException) { continue; }

            var sender = (IPEndPoint)r.RemoteEndPoint;
            EndPoint? target;
            if (towardsServer)
            {
                // The first sender is the client; nobody else speaks through this relay.
                _client ??= sender;
                if (!sender.Equals(_client)) continue;
                target = _server;
            }
            else
            {
                if (!sender.Equals(_server)) continue;
                target = _client;
            }
            if (target == null) continue;

            bool impairing = Impairing;
            if (impairing && _impairment.LossPercent > 0 && Random.Shared.Next(100) < _impairment.LossPercent)
            {
                Interlocked.Increment(ref _lost);
                continue;
            }
            var to = towardsServer ? _back : _front;
            if (impairing && _impairment.DelayMs > 0)
                _ = SendLater(to, buffer.AsSpan(0, r.ReceivedBytes).ToArray(), target, _impairment.DelayMs, token);
            else
                Send(to, buffer.AsMemory(0, r.ReceivedBytes), target);
        }
    }

    async Task SendLater(Socket to, byte[] data, EndPoint target, int delayMs, CancellationToken token)
    {
        try { await Task.Delay(delayMs, token).ConfigureAwait(false); }
        catch (OperationCanceledException) { return; }
        Send(to, data, target);
    }

    void Send(Socket to, ReadOnlyMemory<byte> data, EndPoint target)
    {
        try
        {
            to.SendTo(data.Span, SocketFlags.None, target);
            Interlocked.Increment(ref _forwarded);
        }
        // A datagram that cannot go is a datagram lost, as on the wire.
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { Interlocked.Increment(ref _lost); }
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _front.Dispose();
        _back.Dispose();
    }
}
