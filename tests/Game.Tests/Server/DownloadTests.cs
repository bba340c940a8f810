/*
 * Tests HttpHelper.DownloadFileAsync: the file written, progress, retries, time limits, and which
 * addresses receive the token. Most tests talk to an HttpListener on a free loopback port, whose
 * accept loop records each request in _seen and hands it to _answer, which a test sets before
 * downloading. The progress test uses a FakeServer with ChunkedBody instead, because it needs
 * exact read sizes. Each test has its own temporary folder, deleted in Dispose.
 */
using System.Net;
using System.Net.Sockets;

namespace Game.Tests.Server;

/// <summary>File downloads from a small server on the loopback, which answers each path as the test says.</summary>
public sealed class DownloadTests : IDisposable
{
    readonly HttpListener _listener = new();
    readonly int _port;
    readonly string _folder = Directory.CreateTempSubdirectory("pomelund-download-").FullName;
    readonly List<HttpListenerRequest> _seen = new();
    /// <summary>
    /// Read anew for each request, so retries get the same treatment. The default is an empty 404.
    /// </summary>
    Func<HttpListenerContext, Task> _answer = c => Reply(c, 404);

    public DownloadTests()
    {
        // HttpListener needs a fixed port in its prefix, so a TcpListener on port 0 first lets the
        // system pick a free one, then releases it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        _port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add($"http://127.0.0.1:{_port}/");
        // The same server under a second host name lets a test use an address that works but isn't
        // on the base address's host.
        _listener.Prefixes.Add($"http://localhost:{_port}/");
        _listener.Start();
        _ = Task.Run(async () =>
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                // Closing the listener in Dispose makes this wait throw, which ends the loop.
                try { context = await _listener.GetContextAsync(); }
                catch { return; }
                // Recorded before the answer is sent, so the request is in the list by the time
                // the client has its reply.
                lock (_seen) _seen.Add(context.Request);
                // Each answer runs on its own task, so a stalled one doesn't hold up the retry
                // that follows it.
                _ = Task.Run(async () =>
                {
                    // A client that gave up makes the write fail, which is expected in the timeout
                    // tests and ignored. Close then ends the reply, also for answers that only set
                    // a status.
                    try { await _answer(context); }
                    catch { }
                    finally { try { context.Response.Close(); } catch { } }
                });
            }
        });
    }

    public void Dispose()
    {
        _listener.Close();
        Directory.Delete(_folder, true);
    }

    static async Task Reply(HttpListenerContext c, int status)
    {
        c.Response.StatusCode = status;
        c.Response.ContentLength64 = 0;
        await Task.CompletedTask;
    }

    /// <summary>
    /// No HttpClient is passed, so requests go over real sockets to the listener. "1.0" and "2.3"
    /// appear as the X-Api-Version and X-Client-Version headers.
    /// </summary>
    HttpHelper Client() => new($"http://127.0.0.1:{_port}/pomelund/app/", new Token(), null, null, null, "1.0", null, "2.3")
    {
        Wait = (_, ct) => Task.Delay(1, ct),
    };

    sealed class Token : IAuthTokenProvider
    {
        public Task<string?> GetAccessTokenAsync(CancellationToken cancellationToken) => Task.FromResult<string?>("t1");
    }

    /// <summary>
    /// Stores values directly in the call. Progress&lt;T&gt; would post them elsewhere, and they
    /// could arrive after the assertions.
    /// </summary>
    sealed class Sink : IProgress<float>
    {
        public readonly List<float> Values = new();
        public void Report(float value) => Values.Add(value);
    }

    /// <summary>
    /// The folder "sub" doesn't exist at first, so a download has to create it.
    /// </summary>
    string Destination => Path.Combine(_folder, "sub", "a.bin");

    // Sends the chunks with pauses between them, so each arrives as one read.
    Func<HttpListenerContext, Task> Chunks(bool withLength, params int[] sizes) => async c =>
    {
        if (withLength) c.Response.ContentLength64 = sizes.Sum();
        else c.Response.SendChunked = true;
        foreach (var size in sizes)
        {
            await c.Response.OutputStream.WriteAsync(new byte[size]);
            await c.Response.OutputStream.FlushAsync();
            await Task.Delay(150);
        }
    };

    /// <summary>A body that gives each chunk as one read, as a network delivers it.</summary>
    sealed class ChunkedBody(params int[] sizes) : MemoryStream(new byte[sizes.Sum()])
    {
        int _next;

        /// <summary>
        /// Cuts the caller's buffer to the size of the next chunk, and to nothing after the last,
        /// which reads as the end of the stream. The caller's buffer must hold a whole chunk: any
        /// part that doesn't fit is never delivered, since the next read moves on to the next size.
        /// </summary>
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            base.ReadAsync(buffer[..Math.Min(buffer.Length, _next < sizes.Length ? sizes[_next++] : 0)], cancellationToken);
    }

    /// <summary>
    /// With 10000 bytes known, the reads give 4096/10000 = 0.4096, then 8192/10000 = 0.8192, then
    /// 1; the second 1 is the report on completion. Without a length there is no ratio, so only
    /// that last report remains.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 0.4096f, 0.8192f, 1f, 1f })]
    [InlineData(false, new[] { 1f })]
    public async Task A_file_streams_to_disk_with_progress_per_chunk_when_its_length_is_known(bool withLength, float[] progress)
    {
        var server = new FakeServer().Then((_, _) =>
        {
            var content = new StreamContent(new ChunkedBody(4096, 4096, 1808));
            // Null has to be set explicitly: left alone, the header would compute the length from
            // the seekable stream.
            content.Headers.ContentLength = withLength ? 10000 : null;
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = content });
        });
        var client = new HttpHelper("http://api.test/pomelund/app/", new Token(), null, new HttpClient(server), null, "1.0", null, "2.3");
        var sink = new Sink();
        var result = await client.DownloadFileAsync("videos/a.mp4", Destination, sink);

        Assert.True(result.IsSuccess, result.Error);
        Assert.Equal((200, Destination), (result.StatusCode, result.Data));
        Assert.Equal(10000, new FileInfo(Destination).Length);
        Assert.Equal(progress, sink.Values);
        var request = server.Requests.Single();
        Assert.Equal("http://api.test/pomelund/app/videos/a.mp4", request.Uri.AbsoluteUri);
        Assert.Equal(("Bearer t1", "1.0", "2.3"), (request.Authorization, request.Header("X-Api-Version"), request.Header("X-Client-Version")));
    }

    [Fact]
    public async Task A_stalled_reply_is_tried_three_times_and_leaves_no_file()
    {
        // Sends 100 of the promised 10000 bytes and goes silent for 2000 ms, well past the stall
        // limit of 300 ms. The result has status 0 although headers had arrived, and the partial
        // file is removed.
        _answer = async c =>
        {
            c.Response.ContentLength64 = 10000;
            await c.Response.OutputStream.WriteAsync(new byte[100]);
            await c.Response.OutputStream.FlushAsync();
            await Task.Delay(2000);
        };
        var result = await Client().DownloadFileAsync("a.mp4", Destination, stallTimeoutMs: 300);

        Assert.Equal((false, 0, "Download stalled for 300ms."), (result.IsSuccess, result.StatusCode, result.Error));
        Assert.Equal(3, _seen.Count);
        Assert.False(File.Exists(Destination));
    }

    [Fact]
    public async Task The_total_limit_ends_a_download_that_still_flows_without_a_retry()
    {
        // Twenty chunks at 150 ms each take about 3 seconds, so data keeps flowing when the total
        // limit of 500 ms strikes. Unlike a stall, this limit isn't retried.
        _answer = Chunks(true, Enumerable.Repeat(1000, 20).ToArray());
        var result = await Client().DownloadFileAsync("a.mp4", Destination, totalTimeoutsMs: 500);

        Assert.Equal((false, 0, "Total download timeout after 500ms."), (result.IsSuccess, result.StatusCode, result.Error));
        Assert.Single(_seen);
        Assert.False(File.Exists(Destination));
    }

    [Fact]
    public async Task A_404_is_not_retried_and_leaves_no_file_not_even_an_old_one()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Destination)!);
        // A file from before must go too, or a caller could take it for the result of the failed
        // download.
        File.WriteAllText(Destination, "old");
        var result = await Client().DownloadFileAsync("a.mp4", Destination);

        Assert.Equal((false, 404, "HTTP 404 (NotFound)"), (result.IsSuccess, result.StatusCode, result.Error));
        Assert.Single(_seen);
        Assert.False(File.Exists(Destination));
    }

    [Theory]
    [InlineData("//videos/a.mp4", "/pomelund/app/videos/a.mp4", true)]
    [InlineData("http://localhost:{0}/cdn/a.mp4", "/cdn/a.mp4", false)]
    [InlineData("http://127.0.0.1:{0}/cdn/a.mp4", "/cdn/a.mp4", true)]
    public async Task Addresses_resolve_under_the_base_and_only_the_games_server_gets_headers_and_token(string pathOrUrl, string path, bool headers)
    {
        _answer = Chunks(true, 10);
        // The port is known only at run time, so the attribute data holds {0}; a path without it
        // passes through unchanged.
        var result = await Client().DownloadFileAsync(string.Format(pathOrUrl, _port), Destination);

        Assert.True(result.IsSuccess, result.Error);
        var request = _seen.Single();
        Assert.Equal(path, request.Url!.AbsolutePath);
        Assert.Equal(headers, request.Headers["Authorization"] != null);
        Assert.Equal(headers, request.Headers["X-Api-Version"] != null);
    }

    /// <summary>
    /// ParamName shows which argument was refused. ThrowsAsync demands exactly ArgumentException,
    /// so a derived type would fail the test.
    /// </summary>
    [Theory]
    [InlineData(" ", "x", "pathOrUrl")]
    [InlineData("a.mp4", "", "destinationPath")]
    public async Task Blank_arguments_are_refused(string pathOrUrl, string destination, string name) =>
        Assert.Equal(name, (await Assert.ThrowsAsync<ArgumentException>(() => Client().DownloadFileAsync(pathOrUrl, destination))).ParamName);
}
