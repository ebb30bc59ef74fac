namespace Quorvex.Platform;

/// <summary>
/// One HTTP GET in flight. The transfer runs off the main thread; the game reads the result on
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

    public void Complete(int status, string body)
    {
        ResponseCode = status;
        Text = body ?? "";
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

/// <summary>GET requests over the machine's network, through System.Net.Http.</summary>
public sealed class NetHttpClient : IHttpClient, IDisposable
{
    private readonly HttpClient _client;

    public NetHttpClient(TimeSpan? timeout = null)
    {
        _client = new HttpClient(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(10), UseProxy = false })
        {
            Timeout = timeout ?? TimeSpan.FromSeconds(30),
        };
    }

    public HttpRequest Get(string url)
    {
        var request = new HttpRequest(url);
        _ = Run(request);
        return request;
    }

    private async Task Run(HttpRequest request)
    {
        try
        {
            using var reply = await _client.GetAsync(request.Url, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            var body = await reply.Content.ReadAsStringAsync().ConfigureAwait(false);
            request.Complete((int)reply.StatusCode, body);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the request ends: a routine waiting on it must not wait forever
            // (an "ftp://" address, for one, throws NotSupportedException).
            request.Fail(e.Message);
        }
    }

    public void Dispose() => _client.Dispose();
}
