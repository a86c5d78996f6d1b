using System.Net.Sockets;

namespace Korvane.Integration.Tests;

/// <summary>
/// A display that goes away between the player's check and the window: the player fails with the
/// reason and exit code 1, not a crash in the window library.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class WindowOpeningTests(DisplayFixture display, SampleFixture sample) : IClassFixture<SampleFixture>
{
    [DisplayFact]
    public void A_display_that_goes_away_before_the_window_opens_fails_the_run_with_the_reason()
    {
        Assert.True(display.Display is not null, display.Missing);
        using var vanishing = VanishingDisplay.Before(display.Display!);

        var run = Player.Run(["--until", "running", "--window", "320x180", "--builtin-dir", sample.BuiltinDir], vanishing.Name);

        Assert.True(vanishing.Served, "the player's check never reached the display");
        Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Contains($"No window can be opened: the window library cannot reach the display {vanishing.Name}", run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// A display number whose first connection is passed on to a real display and which is gone for
    /// every later one: the player's check sees a display, the window library none.
    /// </summary>
    private sealed class VanishingDisplay : IDisposable
    {
        private readonly Socket _listener;
        private readonly string _socket;
        private readonly string _lock;
        private readonly Thread _thread;

        private VanishingDisplay(int number, string real)
        {
            Name = $":{number}";
            _socket = $"/tmp/.X11-unix/X{number}";
            _lock = $"/tmp/.X{number}-lock";
            // The lock tells X servers started meanwhile that the number is taken.
            File.WriteAllText(_lock, Environment.ProcessId.ToString("D10", System.Globalization.CultureInfo.InvariantCulture) + "\n");
            _listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            _listener.Bind(new UnixDomainSocketEndPoint(_socket));
            _listener.Listen(1);
            var target = $"/tmp/.X11-unix/X{real.TrimStart(':').Split('.')[0]}";
            _thread = new Thread(() => ServeOnce(target)) { IsBackground = true };
            _thread.Start();
        }

        public string Name { get; }

        public bool Served { get; private set; }

        public static VanishingDisplay Before(string real)
        {
            for (var n = 400; n < 500; n++)
            {
                if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    return new VanishingDisplay(n, real);
                }
            }

            throw new InvalidOperationException("no free display number from :400 to :499");
        }

        public void Dispose()
        {
            _listener.Dispose();
            File.Delete(_socket);
            File.Delete(_lock);
        }

        private void ServeOnce(string target)
        {
            try
            {
                using var client = _listener.Accept();
                // Gone for whoever comes next.
                _listener.Dispose();
                File.Delete(_socket);
                using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                server.Connect(new UnixDomainSocketEndPoint(target));
                Served = true;
                var up = Task.Run(() => Pipe(client, server));
                var down = Task.Run(() => Pipe(server, client));
                Task.WaitAny(up, down);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The test ended first, or a side hung up.
            }
        }

        private static void Pipe(Socket from, Socket to)
        {
            var buffer = new byte[16384];
            try
            {
                int n;
                while ((n = from.Receive(buffer)) > 0)
                {
                    to.Send(buffer.AsSpan(0, n));
                }

                to.Shutdown(SocketShutdown.Send);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // One side hung up.
            }
        }
    }
}
