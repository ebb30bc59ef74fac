using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Quorvex.Desktop.Window;

namespace Quorvex.Desktop.Tests;

/// <summary>
/// A test that needs a real window. Without a display it is skipped on a developer's
/// machine, but never in CI (CI=true): there it runs and fails, saying why.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowFixture.DisplayMissing && !WindowFixture.InCi)
            Skip = "no display (run under xvfb-run)";
    }
}

/// <inheritdoc cref="WindowFactAttribute"/>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowFixture.DisplayMissing && !WindowFixture.InCi)
            Skip = "no display (run under xvfb-run)";
    }
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>;

/// <summary>
/// The one window of the test run, on a thread of its own: a GL context belongs to the
/// thread that made it, and xunit may run each test on a different pool thread.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 540;
    public const int Height = 960;

    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private GameWindow? _window;
    private Exception? _openFailure;

    public static bool DisplayMissing => string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public WindowFixture()
    {
        using var opened = new ManualResetEventSlim();
        _thread = new Thread(() =>
        {
            try
            {
                _window = GameWindow.Open(new WindowOptions { Width = Width, Height = Height, TargetFps = 0 });
            }
            catch (Exception e)
            {
                _openFailure = e;
            }
            opened.Set();
            if (_window == null)
                return;
            foreach (var action in _work.GetConsumingEnumerable())
                action();
            _window.Dispose();
        })
        { IsBackground = true, Name = "window" };
        _thread.Start();
        opened.Wait();
    }

    internal GameWindow Window => _window ?? throw new InvalidOperationException("the test window did not open: " + _openFailure?.Message, _openFailure);

    /// <summary>Runs raylib work on the window's thread and hands back its result (or its exception).</summary>
    public T Run<T>(Func<T> work)
    {
        _ = Window;
        if (Thread.CurrentThread == _thread)
            return work();
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            done.Set();
        });
        if (!done.Wait(TimeSpan.FromSeconds(60)))
            throw new TimeoutException("the window thread did not answer within 60 s");
        failure?.Throw();
        return result;
    }

    public void Run(Action work) => Run(() => { work(); return 0; });

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(10));
    }
}
