namespace Quorvex.Tests.TestSupport;

/// <summary>
/// An HTTP client that answers from rules, or leaves a request hanging until the test completes it.
/// Every request is kept, in the order it was made.
/// </summary>
public sealed class FakeHttpClient : IHttpClient
{
    private readonly List<(string pathPart, Action<HttpRequest> answer)> _rules = new();
    private readonly List<HttpRequest> _requests = new();

    public IReadOnlyList<HttpRequest> Requests => _requests;
    public IEnumerable<string> Urls => _requests.Select(r => r.Url);

    /// <summary>Answers every later request whose address contains <paramref name="pathPart"/>; the newest rule wins.</summary>
    public FakeHttpClient On(string pathPart, Action<HttpRequest> answer)
    {
        _rules.Insert(0, (pathPart, answer));
        return this;
    }

    public FakeHttpClient OnJson(string pathPart, string body) => On(pathPart, r => r.Complete(200, body));

    public HttpRequest Get(string url) => Answer(new HttpRequest(url));

    /// <summary>The body of each POST, by its request.</summary>
    public Dictionary<HttpRequest, string> Posted { get; } = new();

    /// <summary>A POST goes through the same rules as a GET; its body is kept in <see cref="Posted"/>.</summary>
    public HttpRequest Post(string url, string jsonBody)
    {
        var request = new HttpRequest(url);
        Posted[request] = jsonBody;
        return Answer(request);
    }

    private HttpRequest Answer(HttpRequest request)
    {
        _requests.Add(request);
        foreach (var (part, answer) in _rules)
        {
            if (!request.Url.Contains(part, StringComparison.Ordinal)) continue;
            answer(request);
            break;
        }
        return request;
    }

    public List<HttpRequest> To(string pathPart) => _requests.Where(r => r.Url.Contains(pathPart, StringComparison.Ordinal)).ToList();

    /// <summary>The one request made to an address containing the part (fails the test if there are more or none).</summary>
    public HttpRequest Single(string pathPart) => Assert.Single(To(pathPart));

    public List<HttpRequest> Pending => _requests.Where(r => !r.IsDone).ToList();
}

/// <summary>The ways a rank server reply can go wrong, as the fake client delivers them.</summary>
public static class Faults
{
    public static readonly Action<HttpRequest> NetworkError = r => r.Fail("connection refused");
    public static readonly Action<HttpRequest> Http500 = r => r.Complete(500, "{\"error\":\"boom\"}");
    public static readonly Action<HttpRequest> EmptyBody = r => r.Complete(200, "");
    public static readonly Action<HttpRequest> NotJson = r => r.Complete(200, "<html>gateway</html>");
    public static readonly Action<HttpRequest> WrongShape = r => r.Complete(200, "[1, 2, 3]");
    /// <summary>An object whose members have the wrong JSON types for every reply record.</summary>
    public static readonly Action<HttpRequest> WrongTypes = r => r.Complete(200, "{\"code\":\"zero\",\"nickname\":7,\"rank\":\"high\",\"score\":[1],\"data\":{\"a\":1}}");

    public static Action<HttpRequest> ByName(string name) => name switch
    {
        nameof(NetworkError) => NetworkError,
        nameof(Http500) => Http500,
        nameof(EmptyBody) => EmptyBody,
        nameof(NotJson) => NotJson,
        nameof(WrongShape) => WrongShape,
        nameof(WrongTypes) => WrongTypes,
        _ => throw new ArgumentException(name),
    };
}
