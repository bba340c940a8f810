using System.Net;
using System.Text.RegularExpressions;
using Account.Auth;

namespace Server.Tests.EndToEnd;

/// <summary>
/// The system browser on the server's sign-in page: it loads the form, submits it as a person would and follows the
/// redirect to the game's loopback receiver. A test can change the form before it is sent or the redirect before it
/// is followed.
/// </summary>
public sealed partial class TestBrowser : IDisposable
{
    readonly HttpClient _http = new(new HttpClientHandler { AllowAutoRedirect = false });
    readonly List<Uri> _redirects = new();
    Task _visit = Task.CompletedTask;

    public Action<Dictionary<string, string>>? EditForm { get; set; }
    public Func<Uri, Uri>? EditRedirect { get; set; }

    /// <summary>The addresses the page sent the browser back to, in order.</summary>
    public IReadOnlyList<Uri> Redirects
    {
        get { lock (_redirects) return _redirects.ToList(); }
    }

    /// <summary>The last page the receiver answered with.</summary>
    public string? ReceiverPage { get; private set; }

    [GeneratedRegex("""<input type="hidden" name="([^"]+)" value="([^"]*)">""")]
    private static partial Regex HiddenInput();

    public Task<bool> OpenAsync(string url)
    {
        _visit = Task.Run(() => VisitAsync(new Uri(url)));
        return Task.FromResult(true);
    }

    async Task VisitAsync(Uri page)
    {
        var html = await _http.GetStringAsync(page);
        var form = HiddenInput().Matches(html).ToDictionary(m => m.Groups[1].Value, m => WebUtility.HtmlDecode(m.Groups[2].Value));
        form["account"] = "player@example.com";
        form["action"] = "signin";
        EditForm?.Invoke(form);
        using var submitted = await _http.PostAsync(new Uri(page, GoogleIdTokenProvider.OAuthPath), new FormUrlEncodedContent(form));
        Assert.Equal(HttpStatusCode.Redirect, submitted.StatusCode);
        var redirect = submitted.Headers.Location!;
        lock (_redirects) _redirects.Add(redirect);
        ReceiverPage = await _http.GetStringAsync(EditRedirect?.Invoke(redirect) ?? redirect);
    }

    public void Dispose()
    {
        _visit.Wait(TimeSpan.FromSeconds(5));
        _http.Dispose();
    }
}
