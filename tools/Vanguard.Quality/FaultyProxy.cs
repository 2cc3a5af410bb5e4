using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using Vanguard.Game.Persistence;

namespace Vanguard.Quality;

/// What the proxy does to the requests passing through it.
public enum ProxyFault
{
    None,
    /// Every request waits before it is passed on.
    Slow,
    /// Every few writes reach the server, but the answer is cut off before the game gets it.
    CutAfterWrite,
    /// Connections are refused, as by a server that has gone.
    Refuse,
}

/// A loopback HTTP proxy of the suite's own in front of the WebDAV server: it passes requests on, can
/// slow, cut or refuse them, and notes the played time of every saved game the server took (a 2xx to
/// its PUT), so a game that says "saved to the cloud" can be checked against what really arrived.
public sealed class FaultyProxy : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly HttpClient _server = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false }) { Timeout = TimeSpan.FromSeconds(30) };
    private readonly Uri _target;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private int _writes;

    public FaultyProxy(int serverPort)
    {
        _target = new Uri($"http://127.0.0.1:{serverPort}/");
        // The port is picked free and taken by the listener; a race with another program is retried.
        for (int attempt = 0; ; attempt++)
        {
            Port = ApacheDav.FreePort();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { _listener.Prefixes.Clear(); }
        }
        _loop = Task.Run(Serve);
    }

    public int Port { get; }

    /// What the proxy does now. Refusing stops listening, so connections are refused as by a server
    /// that has gone; anything else listens again.
    public ProxyFault Fault
    {
        get => _fault;
        set
        {
            lock (_listener)
            {
                if (value == ProxyFault.Refuse && _listener.IsListening) _listener.Stop();
                else if (value != ProxyFault.Refuse && !_listener.IsListening) _listener.Start();
                _fault = value;
            }
        }
    }

    private volatile ProxyFault _fault;
    /// How long a slowed request waits, in milliseconds.
    public volatile int DelayMs = 800;
    /// A cut falls on every this-many-th write.
    public volatile int CutEvery = 3;

    /// Played times (ticks) of the saved games the server answered with a 2xx.
    public ConcurrentDictionary<long, byte> Taken { get; } = new();
    public int Passed, Slowed, Cut, Refused;

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Stopped while refusing: wait (bounded by the test's own rounds) until it listens again.
                if (_stop.IsCancellationRequested) return;
                Interlocked.Increment(ref Refused);
                await Task.Delay(50);
                continue;
            }
            _ = Task.Run(() => Handle(context));
        }
    }

    private async Task Handle(HttpListenerContext context)
    {
        var fault = Fault;
        try
        {
            using var body = new MemoryStream();
            await context.Request.InputStream.CopyToAsync(body);
            // A request cut short on its way in (the listener stopped under it) is not passed on as a
            // whole one: the server would store the part that came.
            if (context.Request.ContentLength64 >= 0 && body.Length != context.Request.ContentLength64)
                throw new IOException("the request was cut short");
            if (fault == ProxyFault.Slow)
            {
                Interlocked.Increment(ref Slowed);
                await Task.Delay(DelayMs);
            }
            using var request = new HttpRequestMessage(new HttpMethod(context.Request.HttpMethod), new Uri(_target, context.Request.RawUrl));
            var bytes = body.ToArray();
            if (bytes.Length > 0 || context.Request.HttpMethod is "PUT" or "PROPFIND") request.Content = new ByteArrayContent(bytes);
            foreach (string? name in context.Request.Headers.AllKeys)
            {
                if (name is null || name.Equals("Host", StringComparison.OrdinalIgnoreCase) || name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) continue;
                var value = context.Request.Headers[name]!;
                if (!request.Headers.TryAddWithoutValidation(name, value)) request.Content?.Headers.TryAddWithoutValidation(name, value);
            }
            using var answer = await _server.SendAsync(request);
            var reply = await answer.Content.ReadAsByteArrayAsync();
            bool write = context.Request.HttpMethod == "PUT" && context.Request.RawUrl?.EndsWith("/saves" + FolderSavedGames.EXTENSION, StringComparison.Ordinal) == true;
            if (write && answer.IsSuccessStatusCode && bytes.Length >= 16) Taken.TryAdd(BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(8)), 0);
            if (write && fault == ProxyFault.CutAfterWrite && Interlocked.Increment(ref _writes) % CutEvery == 0)
            {
                // The server has the save; the game never hears so: the answer promises more than it
                // brings, and the connection goes.
                Interlocked.Increment(ref Cut);
                context.Response.StatusCode = (int)answer.StatusCode;
                context.Response.ContentLength64 = reply.Length + 4096;
                await context.Response.OutputStream.WriteAsync(reply);
                context.Response.Abort();
                return;
            }
            context.Response.StatusCode = (int)answer.StatusCode;
            if (answer.Headers.ETag is { } tag) context.Response.AddHeader("ETag", tag.ToString());
            if (answer.Content.Headers.ContentType is { } type) context.Response.ContentType = type.ToString();
            context.Response.ContentLength64 = reply.Length;
            await context.Response.OutputStream.WriteAsync(reply);
            context.Response.Close();
            Interlocked.Increment(ref Passed);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or HttpListenerException or TaskCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            // The server is down (a restart): the answer a gateway gives, 502.
            try
            {
                context.Response.StatusCode = (int)HttpStatusCode.BadGateway;
                context.Response.ContentLength64 = 0;
                context.Response.Close();
            }
            catch (Exception again) when (again is InvalidOperationException or ObjectDisposedException or HttpListenerException or IOException)
            {
                context.Response.Abort();
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); } catch (ObjectDisposedException) { }
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(5));
        _server.Dispose();
    }
}
