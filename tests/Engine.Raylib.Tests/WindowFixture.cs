using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Shared.Testing;

namespace Engine.Raylib.Tests;

/// <summary>
/// One real window for the whole test run, in a private Xvfb display when Xvfb is installed.
/// Raylib must be called from the thread that opened the window, so every test hands its work
/// to that thread through <see cref="Run{T}"/>.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread? _thread;
    private readonly XvfbDisplay? _xvfb;
    private RaylibHost? _host;

    public WindowFixture()
    {
        if (XvfbDisplay.FindOnPath("Xvfb") != null)
        {
            _xvfb = XvfbDisplay.Start();
            Display = _xvfb.Name;
            // glfw reads the native environment, which Environment.SetEnvironmentVariable does not change.
            setenv("DISPLAY", Display, 1);
        }
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            SkipReason = "no Xvfb and no display";
            if (XvfbDisplay.OnCi) throw new InvalidOperationException("Xvfb is required on CI for the window tests (install the xvfb package).");
            return;
        }

        var ready = new ManualResetEventSlim();
        Exception? failure = null;
        _thread = new Thread(() =>
        {
            try
            {
                _host = new RaylibHost(new RaylibHostOptions { Title = "engine tests", VSync = false, TargetFps = 0 });
            }
            catch (Exception ex)
            {
                failure = ex;
            }
            ready.Set();
            if (_host == null) return;
            foreach (var job in _work.GetConsumingEnumerable()) job();
            _host.Dispose();
        })
        { IsBackground = true, Name = "raylib" };
        _thread.Start();
        if (!ready.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("The test window did not open in 30 s.");
        if (failure != null) throw new InvalidOperationException("The test window could not be opened.", failure);
    }

    /// <summary>The private display's name (null on the desktop's own display).</summary>
    public string? Display { get; }

    /// <summary>Why the window tests cannot run here (null when they can).</summary>
    public string? SkipReason { get; }

    /// <summary>
    /// Do not call this from inside a job: the window's thread would wait for itself until the
    /// timeout.
    /// </summary>
    public T Run<T>(Func<RaylibHost, T> work)
    {
        if (_host == null) throw new InvalidOperationException(SkipReason);
        var done = new TaskCompletionSource<T>();
        _work.Add(() =>
        {
            try { done.SetResult(work(_host)); }
            catch (Exception ex) { done.SetException(ex); }
        });
        if (!done.Task.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("Window work took over 30 s.");
        return done.Task.Result;
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread?.Join(TimeSpan.FromSeconds(10));
        _xvfb?.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);
}

/// <summary>
/// Classes marked with this collection share one fixture, and xUnit does not run them in parallel
/// with each other.
/// </summary>
[CollectionDefinition("Window")]
public class WindowCollection : ICollectionFixture<WindowFixture>
{
}
