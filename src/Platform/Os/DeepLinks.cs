using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine;

public static partial class Application
{
    static string _absoluteURL = "";

    /// <summary>Raised on the main thread for every link into the app that arrives while the app runs.</summary>
    public static event Action<string>? deepLinkActivated;

    /// <summary>The link that arrived while nobody listened (the phone's launch link), or empty.</summary>
    public static string absoluteURL => _absoluteURL;

    /// <summary>Hands the waiting link over and forgets it, so one link is acted on at most once.</summary>
    public static string TakeAbsoluteURL()
    {
        var link = _absoluteURL;
        _absoluteURL = "";
        return link;
    }

    /// <summary>Delivers a link into the app: to the listeners, or kept as <see cref="absoluteURL"/> when there are none.</summary>
    public static void ActivateDeepLink(string link)
    {
        var listeners = deepLinkActivated;
        if (listeners == null) _absoluteURL = link;
        else listeners(link);
    }

    static void ResetDeepLinks()
    {
        _absoluteURL = "";
        deepLinkActivated = null;
    }
}

/// <summary>
/// Receives one link back from the system browser: listens on 127.0.0.1 on a free port, turns "GET /host?query"
/// into "scheme://host?query", answers the browser with a fixed page that repeats nothing of the request, and closes.
/// It listens only from <see cref="Start"/> to the first link or <see cref="Dispose"/>.
/// </summary>
public sealed class LoopbackLinkReceiver : IDisposable
{
    const int MaxRequestBytes = 16 * 1024;
    static readonly TimeSpan RequestPatience = TimeSpan.FromSeconds(10);

    const string DonePage = "<!doctype html><html><head><meta charset=\"utf-8\"><title>Pomelund</title></head>"
        + "<body style=\"font-family:sans-serif;text-align:center;margin-top:4em\"><h1>Signed in</h1>"
        + "<p>You can close this tab and return to the game.</p></body></html>";
    const string NotFoundPage = "<!doctype html><html><head><meta charset=\"utf-8\"><title>Not found</title></head><body></body></html>";

    readonly TcpListener _listener;
    readonly string _scheme;
    readonly string _host;
    readonly Action<string> _onLink;
    readonly SynchronizationContext? _context;
    readonly CancellationTokenSource _stop = new();
    bool _delivered;

    public int Port { get; }

    /// <summary>The address the browser is sent back to.</summary>
    public string RedirectUri => $"http://127.0.0.1:{Port}/{_host}";

    public bool IsListening { get; private set; }

    LoopbackLinkReceiver(TcpListener listener, string scheme, string host, Action<string> onLink)
    {
        _listener = listener;
        _scheme = scheme;
        _host = host;
        _onLink = onLink;
        _context = SynchronizationContext.Current;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        IsListening = true;
    }

    /// <summary>
    /// Starts listening; the link goes to <paramref name="onLink"/> (by default <see cref="Application.ActivateDeepLink"/>)
    /// on the thread that started the receiver. None, with the reason, when no port could be opened.
    /// </summary>
    public static LoopbackLinkReceiver? Start(string scheme, string host, out string? error, Action<string>? onLink = null)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        try
        {
            listener.Start(4);
        }
        catch (SocketException e)
        {
            error = e.Message;
            return null;
        }
        error = null;
        var receiver = new LoopbackLinkReceiver(listener, scheme, host, onLink ?? Application.ActivateDeepLink);
        receiver.AcceptLoopAsync().ContinueWith(_ => { }, TaskScheduler.Default);
        return receiver;
    }

    async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested && !_delivered)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                break;
            }
            using (client)
            {
                var link = await AnswerAsync(client).ConfigureAwait(false);
                if (link == null || _delivered) continue;
                _delivered = true;
                Deliver(link);
            }
        }
        Dispose();
    }

    void Deliver(string link)
    {
        if (_context == null) _onLink(link);
        else _context.Post(_ => _onLink(link), null);
    }

    /// <summary>Answers one browser request; the link when it was the awaited callback.</summary>
    async Task<string?> AnswerAsync(TcpClient client)
    {
        using var patience = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        patience.CancelAfter(RequestPatience);
        try
        {
            var stream = client.GetStream();
            var target = await ReadRequestTargetAsync(stream, patience.Token).ConfigureAwait(false);
            var link = target == null ? null : ToLink(target);
            var page = link != null ? DonePage : NotFoundPage;
            var status = link != null ? "200 OK" : "404 Not Found";
            var body = Encoding.UTF8.GetBytes(page);
            var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {body.Length}\r\n"
                + "Cache-Control: no-store\r\nReferrer-Policy: no-referrer\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(head, patience.Token).ConfigureAwait(false);
            await stream.WriteAsync(body, patience.Token).ConfigureAwait(false);
            return link;
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
        {
            return null;
        }
    }

    /// <summary>The target of a GET request line, read up to the end of the headers; none for anything else.</summary>
    static async Task<string?> ReadRequestTargetAsync(Stream stream, CancellationToken ct)
    {
        var buffer = new byte[MaxRequestBytes];
        var length = 0;
        while (length < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(length), ct).ConfigureAwait(false);
            if (read == 0) break;
            length += read;
            if (Encoding.ASCII.GetString(buffer, 0, length).Contains("\r\n\r\n", StringComparison.Ordinal)) break;
        }
        var text = Encoding.ASCII.GetString(buffer, 0, length);
        var end = text.IndexOf("\r\n", StringComparison.Ordinal);
        if (end < 0) return null;
        var parts = text[..end].Split(' ');
        return parts.Length == 3 && parts[0] == "GET" && parts[1].StartsWith('/') ? parts[1] : null;
    }

    string? ToLink(string target)
    {
        var mark = target.IndexOf('?');
        var path = mark < 0 ? target : target[..mark];
        if (!string.Equals(path.Trim('/'), _host, StringComparison.OrdinalIgnoreCase)) return null;
        return $"{_scheme}://{_host}" + (mark < 0 ? "" : target[mark..]);
    }

    public void Dispose()
    {
        if (!IsListening) return;
        IsListening = false;
        _stop.Cancel();
        _listener.Stop();
    }
}
