using System.Diagnostics;
using System.Net.WebSockets;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvex.RankServer.Tests;

/// <summary>
/// Debian's Chromium, headless, driven over its DevTools protocol on loopback: a fresh empty
/// profile, nothing of Chromium's own traffic (no sync, updates, QUIC or background requests),
/// and no host name resolves, so it can reach only what the test names by loopback address.
/// Stopped by its process id (and its children's) on dispose.
/// </summary>
internal sealed class HeadlessChromium : IAsyncDisposable
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly string _profile;
    private readonly ClientWebSocket _socket = new();
    private readonly CancellationTokenSource _closing = new();
    private readonly Dictionary<int, TaskCompletionSource<JsonElement>> _replies = new();
    private readonly List<(string Method, string? Session, TaskCompletionSource<JsonElement> Done)> _waiters = new();
    private readonly List<(string Method, string? Session, Action<JsonElement> Handler)> _handlers = new();
    private readonly List<string> _log = new();
    private readonly Lock _gate = new();
    private Task _receiving = Task.CompletedTask;
    private int _nextId;

    private HeadlessChromium(Process process, string profile)
    {
        _process = process;
        _profile = profile;
    }

    [DllImport("libc")]
    private static extern uint geteuid();

    /// <summary>The browser's path: QUORVEX_CHROMIUM, else Debian's /usr/bin/chromium.</summary>
    public static string Executable =>
        Environment.GetEnvironmentVariable("QUORVEX_CHROMIUM") is { Length: > 0 } path ? path : "/usr/bin/chromium";

    public static async Task<HeadlessChromium> StartAsync()
    {
        if (!File.Exists(Executable))
            throw new InvalidOperationException($"{Executable} is missing: apt-get install chromium (./run-tests.sh does)");
        var profile = Path.Combine(Path.GetTempPath(), "quorvex-chromium-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(profile);
        var start = new ProcessStartInfo(Executable)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        string[] args =
        [
            "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--user-data-dir=" + profile,
            "--no-default-browser-check", "--disable-extensions", "--disable-default-apps", "--mute-audio",
            "--hide-scrollbars", "--host-resolver-rules=MAP * ~NOTFOUND, EXCLUDE 127.0.0.1", "--remote-debugging-address=127.0.0.1",
            "--remote-debugging-port=0", "about:blank",
        ];
        foreach (var a in args) start.ArgumentList.Add(a);
        // Chromium's sandbox refuses to run as root; only then is it turned off.
        if (geteuid() == 0) start.ArgumentList.Add("--no-sandbox");
        var process = Process.Start(start) ?? throw new InvalidOperationException("chromium did not start");
        var browser = new HeadlessChromium(process, profile);
        process.ErrorDataReceived += (_, e) => browser.Note(e.Data);
        process.OutputDataReceived += (_, e) => browser.Note(e.Data);
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        try
        {
            await browser.ConnectAsync();
            return browser;
        }
        catch
        {
            await browser.DisposeAsync();
            throw;
        }
    }

    private void Note(string? line)
    {
        if (line is null) return;
        lock (_gate) if (_log.Count < 200) _log.Add(line);
    }

    /// <summary>What Chromium wrote to its console, for a failure message.</summary>
    public string Output
    {
        get { lock (_gate) return string.Join("\n", _log); }
    }

    private async Task ConnectAsync()
    {
        // Port 0: Chromium picks a free one and writes it, with the browser's path, into the profile.
        var file = Path.Combine(_profile, "DevToolsActivePort");
        var until = DateTime.UtcNow + Deadline;
        string[] lines = [];
        while (lines.Length < 2)
        {
            if (_process.HasExited) throw new InvalidOperationException("chromium exited at start:\n" + Output);
            if (DateTime.UtcNow > until) throw new TimeoutException("chromium did not open its DevTools port:\n" + Output);
            await Task.Delay(50);
            try { lines = File.Exists(file) ? await File.ReadAllLinesAsync(file) : []; } catch (IOException) { }
        }
        using var timeout = new CancellationTokenSource(Deadline);
        await _socket.ConnectAsync(new Uri($"ws://127.0.0.1:{lines[0].Trim()}{lines[1].Trim()}"), timeout.Token);
        _receiving = Task.Run(ReceiveLoop);
    }

    /// <summary>Sends one protocol command and returns its result.</summary>
    public async Task<JsonElement> SendAsync(string method, object? parameters = null, string? session = null)
    {
        var done = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        int id;
        lock (_gate)
        {
            id = ++_nextId;
            _replies[id] = done;
        }
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = JsonSerializer.SerializeToNode(parameters ?? new { }) };
        if (session is not null) message["sessionId"] = session;
        var bytes = Encoding.UTF8.GetBytes(message.ToJsonString());
        await _socket.SendAsync(bytes, WebSocketMessageType.Text, true, _closing.Token);
        return await done.Task.WaitAsync(Deadline);
    }

    /// <summary>Completes with the next event of that name (in that session); ask before causing it.</summary>
    public Task<JsonElement> Expect(string method, string? session)
    {
        var done = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate) _waiters.Add((method, session, done));
        return done.Task.WaitAsync(Deadline);
    }

    /// <summary>Calls <paramref name="handler"/> (on the receiving thread) for every event of that name in that session.</summary>
    public void On(string method, string? session, Action<JsonElement> handler)
    {
        lock (_gate) _handlers.Add((method, session, handler));
    }

    /// <summary>A new tab, attached, with page, runtime and log events on.</summary>
    public async Task<ChromiumPage> NewPageAsync()
    {
        var target = await SendAsync("Target.createTarget", new { url = "about:blank" });
        var attached = await SendAsync("Target.attachToTarget", new { targetId = target.GetProperty("targetId").GetString(), flatten = true });
        var page = new ChromiumPage(this, attached.GetProperty("sessionId").GetString()!);
        await page.EnableAsync();
        return page;
    }

    private async Task ReceiveLoop()
    {
        var buffer = new byte[64 * 1024];
        using var message = new MemoryStream();
        try
        {
            while (_socket.State == WebSocketState.Open)
            {
                var part = await _socket.ReceiveAsync(buffer, _closing.Token);
                if (part.MessageType == WebSocketMessageType.Close) break;
                message.Write(buffer, 0, part.Count);
                if (!part.EndOfMessage) continue;
                Dispatch(JsonDocument.Parse(message.ToArray()).RootElement.Clone());
                message.SetLength(0);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
        }
        lock (_gate)
        {
            foreach (var r in _replies.Values) r.TrySetException(new InvalidOperationException("chromium closed the connection:\n" + Output));
            _replies.Clear();
        }
    }

    private void Dispatch(JsonElement m)
    {
        if (m.TryGetProperty("id", out var idProperty))
        {
            TaskCompletionSource<JsonElement>? reply;
            lock (_gate)
            {
                if (_replies.Remove(idProperty.GetInt32(), out reply) is false) return;
            }
            if (m.TryGetProperty("error", out var error)) reply!.TrySetException(new InvalidOperationException("DevTools: " + error));
            else reply!.TrySetResult(m.GetProperty("result"));
            return;
        }
        var method = m.GetProperty("method").GetString();
        string? session = m.TryGetProperty("sessionId", out var s) ? s.GetString() : null;
        var parameters = m.TryGetProperty("params", out var p) ? p : default;
        lock (_gate)
        {
            foreach (var (wanted, inSession, handler) in _handlers)
                if (wanted == method && (inSession is null || inSession == session)) handler(parameters);
            for (int i = _waiters.Count - 1; i >= 0; i--)
            {
                var (wanted, inSession, done) = _waiters[i];
                if (wanted != method || (inSession is not null && inSession != session)) continue;
                done.TrySetResult(parameters);
                _waiters.RemoveAt(i);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (_socket.State == WebSocketState.Open)
                await SendAsync("Browser.close").WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException or WebSocketException or OperationCanceledException)
        {
        }
        if (!_process.WaitForExit(TimeSpan.FromSeconds(10)))
        {
            // Only this browser and the helpers it started, by their ids.
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(TimeSpan.FromSeconds(10));
        }
        _closing.Cancel();
        await _receiving.ContinueWith(_ => { }, TaskScheduler.Default);
        _socket.Dispose();
        _process.Dispose();
        _closing.Dispose();
        try { Directory.Delete(_profile, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>One tab: loads pages, reads them with script of the test's own, types, clicks, takes pictures.</summary>
internal sealed class ChromiumPage(HeadlessChromium browser, string session)
{
    // Recorded from before the page's first line runs: blocked loads and scripts, and console errors.
    private const string Watch = """
        window.__violations = [];
        document.addEventListener('securitypolicyviolation', e => window.__violations.push(e.violatedDirective + ' ' + e.blockedURI));
        """;

    private readonly List<string> _errors = new();

    /// <summary>Errors the browser logged while loading (failed loads, blocked content).</summary>
    public IReadOnlyList<string> Errors
    {
        get { lock (_errors) return _errors.ToList(); }
    }

    public async Task EnableAsync()
    {
        browser.On("Log.entryAdded", session, entry =>
        {
            var e = entry.GetProperty("entry");
            if (e.GetProperty("level").GetString() != "error") return;
            lock (_errors) _errors.Add(e.GetProperty("text").GetString() + " " + (e.TryGetProperty("url", out var u) ? u.GetString() : ""));
        });
        await Send("Page.enable");
        await Send("Runtime.enable");
        await Send("Log.enable");
        await Send("Page.addScriptToEvaluateOnNewDocument", new { source = Watch });
    }

    private Task<JsonElement> Send(string method, object? parameters = null) => browser.SendAsync(method, parameters, session);

    /// <summary>The Accept-Language the tab sends from now on.</summary>
    public async Task AcceptLanguageAsync(string value)
    {
        var version = await browser.SendAsync("Browser.getVersion");
        await Send("Emulation.setUserAgentOverride", new { userAgent = version.GetProperty("userAgent").GetString(), acceptLanguage = value });
    }

    public Task ViewportAsync(int width, int height, bool mobile) =>
        Send("Emulation.setDeviceMetricsOverride", new { width, height, deviceScaleFactor = 1, mobile });

    public async Task NavigateAsync(string url)
    {
        var loaded = browser.Expect("Page.loadEventFired", session);
        var reply = await Send("Page.navigate", new { url });
        if (reply.TryGetProperty("errorText", out var error)) throw new InvalidOperationException($"{url}: {error.GetString()}");
        await loaded;
        await SettledAsync();
    }

    /// <summary>Waits for a navigation the page itself starts (a submitted form, a followed link).</summary>
    public async Task FollowAsync(Func<Task> action)
    {
        var loaded = browser.Expect("Page.loadEventFired", session);
        await action();
        await loaded;
        await SettledAsync();
    }

    // Fonts swap in after the load event; pictures are taken once they have.
    private Task SettledAsync() => EvaluateAsync("document.fonts.ready.then(() => true)");

    /// <summary>Runs an expression of the test's own in the page and returns its value.</summary>
    public async Task<JsonElement> EvaluateAsync(string expression)
    {
        var r = await Send("Runtime.evaluate", new { expression, returnByValue = true, awaitPromise = true });
        if (r.TryGetProperty("exceptionDetails", out var ex)) throw new InvalidOperationException("in the page: " + ex);
        var result = r.GetProperty("result");
        return result.TryGetProperty("value", out var value) ? value.Clone() : default;
    }

    /// <summary>A press and a release of the left button at the middle of the element.</summary>
    public async Task ClickAsync(string selector)
    {
        var box = await EvaluateAsync($"(() => {{ const r = document.querySelector({JsonSerializer.Serialize(selector)}).getBoundingClientRect(); return [r.x + r.width / 2, r.y + r.height / 2]; }})()");
        double x = box[0].GetDouble(), y = box[1].GetDouble();
        await Send("Input.dispatchMouseEvent", new { type = "mouseMoved", x, y });
        await Send("Input.dispatchMouseEvent", new { type = "mousePressed", x, y, button = "left", clickCount = 1 });
        await Send("Input.dispatchMouseEvent", new { type = "mouseReleased", x, y, button = "left", clickCount = 1 });
    }

    public Task TypeAsync(string text) => Send("Input.insertText", new { text });

    public async Task PressEnterAsync()
    {
        await Send("Input.dispatchKeyEvent", new { type = "keyDown", key = "Enter", code = "Enter", windowsVirtualKeyCode = 13, text = "\r" });
        await Send("Input.dispatchKeyEvent", new { type = "keyUp", key = "Enter", code = "Enter", windowsVirtualKeyCode = 13 });
    }

    /// <summary>The visible part of the page as a PNG.</summary>
    public async Task<byte[]> ScreenshotAsync()
    {
        var shot = await Send("Page.captureScreenshot", new { format = "png" });
        return Convert.FromBase64String(shot.GetProperty("data").GetString()!);
    }
}
