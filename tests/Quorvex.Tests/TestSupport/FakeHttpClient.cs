namespace Quorvex.Tests.TestSupport;

/// <summary>
/// An HTTP client that answers from rules, or leaves a request hanging until the test completes it.
/// Every request is kept, in the order it was made. The same rules answer over the wire when a
/// <see cref="LoopbackServer"/> serves them, for tests of the real client; requests may then come
/// from several threads at once.
/// </summary>
public sealed class FakeHttpClient : IHttpClient
{
    private readonly List<(string pathPart, Action<HttpRequest> answer)> _rules = new();
    private readonly List<HttpRequest> _requests = new();

    public IReadOnlyList<HttpRequest> Requests
    {
        get { lock (_requests) return _requests.ToList(); }
    }

    public IEnumerable<string> Urls => Requests.Select(r => r.Url);

    /// <summary>Answers every later request whose address contains <paramref name="pathPart"/>; the newest rule wins.</summary>
    public FakeHttpClient On(string pathPart, Action<HttpRequest> answer)
    {
        lock (_rules) _rules.Insert(0, (pathPart, answer));
        return this;
    }

    public FakeHttpClient OnJson(string pathPart, string body) => On(pathPart, r => r.Complete(200, body));

    public HttpRequest Get(string url) => Answer(new HttpRequest(url));

    /// <summary>The body of each POST, by its request.</summary>
    public Dictionary<HttpRequest, string> Posted
    {
        get { lock (_requests) return new Dictionary<HttpRequest, string>(_posted); }
    }

    private readonly Dictionary<HttpRequest, string> _posted = new();

    /// <summary>A POST goes through the same rules as a GET; its body is kept in <see cref="Posted"/>.</summary>
    public HttpRequest Post(string url, string jsonBody)
    {
        var request = new HttpRequest(url);
        lock (_requests) _posted[request] = jsonBody;
        return Answer(request);
    }

    private HttpRequest Answer(HttpRequest request)
    {
        lock (_requests) _requests.Add(request);
        (string, Action<HttpRequest>)[] rules;
        lock (_rules) rules = _rules.ToArray();
        foreach (var (part, answer) in rules)
        {
            if (!request.Url.Contains(part, StringComparison.Ordinal)) continue;
            answer(request);
            break;
        }
        return request;
    }

    public List<HttpRequest> To(string pathPart) => Requests.Where(r => r.Url.Contains(pathPart, StringComparison.Ordinal)).ToList();

    /// <summary>The one request made to an address containing the part (fails the test if there are more or none).</summary>
    public HttpRequest Single(string pathPart) => Assert.Single(To(pathPart));

    public List<HttpRequest> Pending => Requests.Where(r => !r.IsDone).ToList();
}

/// <summary>The ways a rank server reply can go wrong, as the fake client delivers them.</summary>
public static class Faults
{
    public static readonly Action<HttpRequest> NetworkError = r => r.Fail("connection refused");
    /// <summary>Over the wire: the connection is reset once the request is read.</summary>
    public static readonly Action<HttpRequest> Reset = r => r.Fail("reset");
    /// <summary>Over the wire: bytes that are not HTTP at all, then the connection closes.</summary>
    public static readonly Action<HttpRequest> Garbage = r => r.Fail(LoopbackServer.GarbageError);
    /// <summary>No answer, ever (over the wire, the connection is held open).</summary>
    public static readonly Action<HttpRequest> Hang = _ => { };
    /// <summary>HTTP 200 whose body is JSON cut off half-way.</summary>
    public static readonly Action<HttpRequest> CutJson = r => r.Complete(200, """{"rank":3,"sco""");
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
