/*
 * Records HTTP requests and plays back scripted replies, so client code can run in tests without a
 * network. An HttpClient built on the handler calls SendAsync, which reads the body, stores the
 * request and then takes the oldest queued answer, or falls back to the Answer delegate when the
 * queue is empty. The Then methods fill the queue and return the server, so replies chain in the
 * order they will be used. The queue and the request list have separate locks, so a test can read
 * the list while requests arrive on other threads.
 */
using System.Net;
using System.Text;

namespace Game.Tests.Server;

/// <summary>A request as the fake server saw it.</summary>
public sealed record SeenRequest(string Method, Uri Uri, string? Authorization, string? Body, HttpRequestMessage Message)
{
    public string PathAndQuery => Uri.PathAndQuery;
    /// <summary>
    /// Looks only at the request's own headers; content headers such as Content-Type are on
    /// Message.Content. Several values are joined with a comma, and an absent header gives null.
    /// </summary>
    public string? Header(string name) => Message.Headers.TryGetValues(name, out var values) ? string.Join(",", values) : null;
}

/// <summary>
/// The game's server played by a transport: each request is recorded and answered by <see cref="Answer"/>, or by the
/// next queued reply.
/// </summary>
public sealed class FakeServer : HttpMessageHandler
{
    readonly Queue<Func<SeenRequest, CancellationToken, Task<HttpResponseMessage>>> _queued = new();
    readonly List<SeenRequest> _requests = new();

    public Func<SeenRequest, CancellationToken, Task<HttpResponseMessage>> Answer { get; set; } =
        (_, _) => Task.FromResult(Reply(404));

    public IReadOnlyList<SeenRequest> Requests
    {
        // The copy is made under the lock, so a test can enumerate it while SendAsync adds more.
        get { lock (_requests) return _requests.ToList(); }
    }

    public FakeServer Then(int status, string body = "") => Then((_, _) => Task.FromResult(Reply(status, body)));

    public FakeServer Then(Func<SeenRequest, CancellationToken, Task<HttpResponseMessage>> answer)
    {
        lock (_queued) _queued.Enqueue(answer);
        return this;
    }

    /// <summary>A reply whose headers come at once and whose body never does.</summary>
    public FakeServer ThenStall(int status = 200) =>
        Then((_, _) => Task.FromResult(new HttpResponseMessage((HttpStatusCode)status) { Content = new StreamContent(new StalledStream()) }));

    /// <summary>No reply until the request is cancelled.</summary>
    public FakeServer ThenHang() => Then(async (_, ct) =>
    {
        // Cancellation is the one thing that ends this delay, by throwing, so the reply after it
        // is not reached.
        await Task.Delay(Timeout.Infinite, ct);
        return Reply(200);
    });

    public FakeServer ThenNetworkError() => Then((_, _) => throw new HttpRequestException("Connection refused"));

    public static HttpResponseMessage Reply(int status, string body = "") =>
        new((HttpStatusCode)status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content == null ? null : await request.Content.ReadAsStringAsync(cancellationToken);
        var seen = new SeenRequest(request.Method.Method, request.RequestUri!, request.Headers.Authorization?.ToString(), body, request);
        // Recorded before the answer runs, so a request that hangs or fails is counted too.
        lock (_requests) _requests.Add(seen);
        Func<SeenRequest, CancellationToken, Task<HttpResponseMessage>>? next;
        lock (_queued) next = _queued.Count > 0 ? _queued.Dequeue() : null;
        // The answer runs outside both locks, so one that waits does not hold up other requests.
        return await (next ?? Answer)(seen, cancellationToken);
    }

    sealed class StalledStream : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => 0; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException("Read asynchronously.");
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            // Throws once the reader's token is cancelled, so no read reports the end of the body.
            await Task.Delay(Timeout.Infinite, cancellationToken);
            return 0;
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();
    }
}
