namespace Game.Tests.Server;

/// <summary>How a failed reply's body becomes problem details and an error text.</summary>
public sealed class ProblemDetailsTests
{
    static readonly string Long = new('x', 600);

    [Theory]
    [InlineData(500, "", "HTTP 500 (InternalServerError)")]
    [InlineData(404, "  ", "HTTP 404 (NotFound)")]
    [InlineData(599, "", "HTTP 599 (599)")]
    [InlineData(400, "{\"title\":\"Bad\",\"status\":400}", "HTTP 400: Bad")]
    [InlineData(400, "{\"Status\":\"400\"}", "HTTP 400: {\"Status\":\"400\"}")]
    [InlineData(400, "{\"message\":\"m\"}", "HTTP 400: m")]
    [InlineData(400, "{\"Message\":\"m\"}", "HTTP 400: {\"Message\":\"m\"}")]
    [InlineData(400, "{\"error\":\"e\",\"errors\":[\"x\"]}", "HTTP 400: e")]
    [InlineData(400, "{\"title\":\"\",\"errors\":[\"first\",\"second\"]}", "HTTP 400: first")]
    [InlineData(400, "{\"errors\":[{\"code\":1}]}", "HTTP 400: {\"code\":1}")]
    [InlineData(400, "[1,2]", "HTTP 400: [1,2]")]
    [InlineData(429, "plain text", "HTTP 429: plain text")]
    public void The_error_text_prefers_the_title_then_the_message_then_the_body(int status, string body, string expected) =>
        Assert.Equal(expected, HttpHelper.BuildErrorMessage(status, body, HttpHelper.TryParseProblemDetails(body)));

    [Fact]
    public void A_long_body_is_cut_to_512_characters() =>
        Assert.Equal("HTTP 502: " + Long[..512] + "…", HttpHelper.BuildErrorMessage(502, Long, null));

    [Theory]
    [InlineData("{\"title\":\"Bad\",\"status\":400}", true, "Bad", 400, "", "")]
    [InlineData("{\"Status\":\"400\"}", true, "", null, "", "")]
    [InlineData("{\"type\":\"t1\",\"errorType\":\"E\"}", true, "", null, "t1", "E")]
    [InlineData("{\"message\":\"m\"}", false, null, null, null, null)]
    [InlineData("[1,2]", false, null, null, null, null)]
    [InlineData("not json", false, null, null, null, null)]
    [InlineData("", false, null, null, null, null)]
    public void Problem_details_exist_only_when_a_member_of_the_form_is_there(string body, bool exists, string? title, int? status, string? type,
        string? errorType)
    {
        var problem = HttpHelper.TryParseProblemDetails(body);

        Assert.Equal(exists, problem != null);
        if (problem == null) return;
        Assert.Equal((title, status, type, errorType), (problem.Title, problem.Status, problem.Type, problem.ErrorType));
        Assert.Empty(problem.Extensions);
    }

    [Fact]
    public void Extensions_are_found_ignoring_case_as_text()
    {
        var problem = HttpHelper.TryParseProblemDetails("{\"title\":\"t\",\"extensions\":{\"ErrorType\":\"InsufficientBalance\",\"needed\":5}}")!;

        Assert.True(problem.TryGetExtensionString("errortype", out var value));
        Assert.Equal("InsufficientBalance", value);
        Assert.True(problem.TryGetExtensionString("NEEDED", out var number));
        Assert.Equal("5", number);
        Assert.False(problem.TryGetExtensionString("other", out var none));
        Assert.Null(none);
    }
}
