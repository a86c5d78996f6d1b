using System.Collections.Concurrent;
using Korvane.Engine.Raylib;

namespace Korvane.Integration.Tests;

/// <summary>
/// One thread that owns a hidden window and its GL context, since GL calls only work on the thread
/// whose context is current and the test runner moves tests between threads.
/// </summary>
public sealed partial class GlThread : IDisposable
{
    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread _thread;
    private WindowHost? _host;

    public GlThread(string display, int width, int height)
    {
        var ready = new TaskCompletionSource();
        _thread = new Thread(() =>
        {
            try
            {
                // The window library reads the process's own environment, not the runtime's copy of it.
                Environment.SetEnvironmentVariable("DISPLAY", display);
                _ = SetEnv("DISPLAY", display, 1);
                _host = new WindowHost(width, height, "Korvane tests", resizable: false, visible: false);
                ready.SetResult();
            }
#pragma warning disable CA1031 // handed to the waiting test
            catch (Exception e)
#pragma warning restore CA1031
            {
                ready.SetException(e);
                return;
            }

            foreach (var action in _work.GetConsumingEnumerable())
            {
                action();
            }

            _host.Dispose();
        })
        { IsBackground = true, Name = "GL" };
        _thread.Start();
        ready.Task.GetAwaiter().GetResult();
    }

    public T Run<T>(Func<WindowHost, T> body)
    {
        var done = new TaskCompletionSource<T>();
        _work.Add(() =>
        {
            try
            {
                done.SetResult(body(_host!));
            }
#pragma warning disable CA1031 // handed to the waiting test
            catch (Exception e)
#pragma warning restore CA1031
            {
                done.SetException(e);
            }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(10));
        _work.Dispose();
    }
}
