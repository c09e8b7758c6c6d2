using System.Collections.Concurrent;

namespace Tossfield.Host.Tests;

/// <summary>
/// One window for the whole test class, owned by one thread: the GL context belongs to the thread that made
/// it, and test methods may run on any thread, so every window call is handed to that thread.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread? _thread;
    private WindowHost? _host;

    public WindowFixture()
    {
        if (!WindowHost.DisplayAvailable())
        {
            return;
        }

        _thread = new Thread(Loop) { IsBackground = true, Name = "Window" };
        _thread.Start();
    }

    public bool Available => _thread != null;

    /// <summary>Runs <paramref name="work"/> on the window thread with the open window and returns its result.</summary>
    public T Run<T>(Func<WindowHost, T> work)
    {
        if (_thread == null)
        {
            throw new InvalidOperationException("No display.");
        }

        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try
            {
                _host ??= OpenHost();
                done.SetResult(work(_host));
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the window thread with the shared window closed, for a test that opens
    /// a window of its own (a process has one window at a time); the shared one opens again when next asked for.
    /// </summary>
    public void RunAlone(Action work)
    {
        if (_thread == null)
        {
            throw new InvalidOperationException("No display.");
        }

        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try
            {
                _host?.Dispose();
                _host = null;
                work();
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        done.Task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        if (_thread == null)
        {
            return;
        }

        _work.Add(() => _host?.Dispose());
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(10));
    }

    private static WindowHost OpenHost()
    {
        var host = new WindowHost(new HostOptions { Width = 360, Height = 640, TargetFps = 0, Title = "Tossfield tests", Antialiasing = true });
        host.Open();

        // Out of the way of windows other test processes open in the middle of the same display, so the
        // pointer events sent to this one land on it.
        Raylib_cs.Raylib.SetWindowPosition(0, 0);
        return host;
    }

    private void Loop()
    {
        foreach (var work in _work.GetConsumingEnumerable())
        {
            work();
        }
    }
}
