using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Quorvex.Tts.Tests;

/// <summary>One request as the test server received it.</summary>
public sealed record ReceivedRequest(string Method, string Path, string? Authorization, string? ContentType, byte[] Body)
{
    public string BodyText => System.Text.Encoding.UTF8.GetString(Body);
}

/// <summary>What the test server answers: a status and a body, optionally after <see cref="Delay"/>.</summary>
public sealed record ServerAnswer(int Status, byte[] Body, TimeSpan Delay = default)
{
    public static ServerAnswer Audio(byte[] mp3) => new(200, mp3);
}

/// <summary>
/// A real HTTP server on 127.0.0.1 and a free port, started by the test. Its loop runs on the thread pool,
/// away from the engine's main-thread context, so it answers while the test steps frames.
/// </summary>
public sealed class SpeechTestServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<ReceivedRequest> _received = new();
    private readonly Task _loop;

    public SpeechTestServer(Func<ReceivedRequest, ServerAnswer> answer)
    {
        Answer = answer;
        (_listener, Port) = Listen();
        BaseAddress = $"http://127.0.0.1:{Port}";
        _loop = Task.Run(Serve);
    }

    public int Port { get; }

    public string BaseAddress { get; }

    /// <summary>Chooses the answer to each request; may be replaced between requests.</summary>
    public Func<ReceivedRequest, ServerAnswer> Answer { get; set; }

    public IReadOnlyList<ReceivedRequest> Received => [.. _received];

    /// <summary>A loopback port that nothing listens on, for refused connections.</summary>
    public static int UnusedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private static (HttpListener, int) Listen()
    {
        for (var attempt = 0; ; attempt++)
        {
            var port = UnusedPort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return (listener, port);
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                listener.Close();
            }
        }
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => Handle(context));
        }
    }

    private async Task Handle(HttpListenerContext context)
    {
        try
        {
            var request = context.Request;
            using var body = new MemoryStream();
            await request.InputStream.CopyToAsync(body).ConfigureAwait(false);
            var received = new ReceivedRequest(request.HttpMethod, request.Url!.AbsolutePath, request.Headers["Authorization"], request.ContentType, body.ToArray());
            _received.Enqueue(received);
            var answer = Answer(received);
            if (answer.Delay > TimeSpan.Zero)
            {
                await Task.Delay(answer.Delay, _stop.Token).ConfigureAwait(false);
            }
            context.Response.StatusCode = answer.Status;
            context.Response.ContentType = "audio/mpeg";
            context.Response.ContentLength64 = answer.Body.Length;
            await context.Response.OutputStream.WriteAsync(answer.Body).ConfigureAwait(false);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or OperationCanceledException or IOException)
        {
            // The client went away or the server is stopping.
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        _stop.Dispose();
    }
}
