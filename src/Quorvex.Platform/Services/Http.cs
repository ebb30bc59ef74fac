namespace Quorvex.Platform;

/// <summary>
/// One HTTP request (a GET, or a POST of JSON) in flight. The transfer runs off the main thread; the game reads the result on
/// the main thread once <see cref="IsDone"/> is true (routines wait for it with Wait.Until).
/// </summary>
public sealed class HttpRequest : IWaitable
{
    private volatile bool _done;

    public HttpRequest(string url) => Url = url;

    public string Url { get; }
    public bool IsDone => _done;
    /// <summary>No connection, name not resolved, connection lost, or no reply in time.</summary>
    public bool IsNetworkError { get; private set; }
    /// <summary>The server answered with a status of 400 or more.</summary>
    public bool IsHttpError { get; private set; }
    public int ResponseCode { get; private set; }
    /// <summary>The reply body; empty when there was none.</summary>
    public string Text { get; private set; } = "";
    public string? Error { get; private set; }
    /// <summary>How long the server asked to be left alone (its Retry-After, in seconds), if it said.</summary>
    public double? RetryAfterSeconds { get; private set; }

    public void Complete(int status, string body, double? retryAfterSeconds = null)
    {
        ResponseCode = status;
        Text = body ?? "";
        RetryAfterSeconds = retryAfterSeconds;
        IsHttpError = status >= 400;
        if (IsHttpError) Error = "HTTP " + status;
        _done = true;
    }

    public void Fail(string error)
    {
        IsNetworkError = true;
        Error = error;
        _done = true;
    }
}

public interface IHttpClient
{
    /// <summary>Starts a GET request for the address and returns at once.</summary>
    HttpRequest Get(string url);

    /// <summary>Starts a POST of a JSON body to the address and returns at once; a client without POST fails it as a network error.</summary>
    HttpRequest Post(string url, string jsonBody)
    {
        var r = new HttpRequest(url);
        r.Fail("this client sends no POST");
        return r;
    }
}

/// <summary>A client for a machine with no network: every request fails as a network error.</summary>
public sealed class UnreachableHttpClient : IHttpClient
{
    public HttpRequest Get(string url)
    {
        var r = new HttpRequest(url);
        r.Fail("no network");
        return r;
    }
}

/// <summary>
/// How long a request may take before it counts as a network failure: the connection, and the
/// whole exchange up to the last byte of the reply. Settings in seconds, read at launch.
/// </summary>
public sealed record HttpTimeouts(TimeSpan Connect, TimeSpan Whole)
{
    public const string CONNECT_KEY = "QuorvexHttpConnectSeconds";
    public const string WHOLE_KEY = "QuorvexHttpTimeoutSeconds";
    public const double MinSeconds = 0.1, MaxSeconds = 600;

    // A player looking at a spinner gives up after some seconds; a server slower than this is as good as down.
    public static readonly HttpTimeouts Default = new(TimeSpan.FromSeconds(4), TimeSpan.FromSeconds(8));

    /// <summary>The stored settings, each falling back to its default when missing or not a number of seconds in range.</summary>
    public static HttpTimeouts FromSettings(ISettings settings) =>
        new(Read(settings, CONNECT_KEY, Default.Connect), Read(settings, WHOLE_KEY, Default.Whole));

    private static TimeSpan Read(ISettings settings, string key, TimeSpan fallback) =>
        TimeSpan.FromSeconds(settings.GetSeconds(key, fallback.TotalSeconds, MinSeconds, MaxSeconds));
}

/// <summary>GET and POST requests over the machine's network, through System.Net.Http.</summary>
public sealed class NetHttpClient : IHttpClient, IDisposable
{
    private readonly HttpClient _client;

    public NetHttpClient(TimeSpan? timeout = null)
        : this(HttpTimeouts.Default with { Whole = timeout ?? HttpTimeouts.Default.Whole })
    {
    }

    public NetHttpClient(HttpTimeouts timeouts)
    {
        Timeouts = timeouts;
        _client = new HttpClient(new SocketsHttpHandler { ConnectTimeout = timeouts.Connect, UseProxy = false })
        {
            Timeout = timeouts.Whole,
        };
    }

    public HttpTimeouts Timeouts { get; }

    public HttpRequest Get(string url)
    {
        var request = new HttpRequest(url);
        _ = Run(request, null);
        return request;
    }

    public HttpRequest Post(string url, string jsonBody)
    {
        var request = new HttpRequest(url);
        _ = Run(request, jsonBody);
        return request;
    }

    private async Task Run(HttpRequest request, string? jsonBody)
    {
        try
        {
            using var reply = jsonBody == null
                ? await _client.GetAsync(request.Url, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false)
                : await _client.PostAsync(request.Url, new StringContent(jsonBody, System.Text.Encoding.UTF8, "application/json")).ConfigureAwait(false);
            var body = await reply.Content.ReadAsStringAsync().ConfigureAwait(false);
            request.Complete((int)reply.StatusCode, body, RetryAfter(reply));
        }
        catch (Exception e)
        {
            // Whatever went wrong, the request ends: a routine waiting on it must not wait forever
            // (an "ftp://" address, for one, throws NotSupportedException).
            request.Fail(e.Message);
        }
    }

    private static double? RetryAfter(HttpResponseMessage reply)
    {
        var header = reply.Headers.RetryAfter;
        if (header?.Delta is { } delta) return Math.Max(0, delta.TotalSeconds);
        if (header?.Date is { } date) return Math.Max(0, (date - DateTimeOffset.UtcNow).TotalSeconds);
        return null;
    }

    public void Dispose() => _client.Dispose();
}
