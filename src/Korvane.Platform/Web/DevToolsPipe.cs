using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Korvane.Platform.Web;

/// <summary>
/// The browser's debugging protocol over the pipe the browser is started with: JSON messages, each
/// ended by a NUL byte, commands written to the browser's descriptor 3 and answers and events read
/// from its descriptor 4. A pipe, unlike a debugging port, is reachable by no other process on the
/// machine, and the browser ends itself when the pipe closes, so a player that dies leaves no
/// browser behind.
/// </summary>
internal sealed class DevToolsPipe : IDisposable
{
    private readonly Process _process;
    private readonly Stream _commands;
    private readonly Stream _replies;
    private readonly ConcurrentDictionary<int, TaskCompletionSource<JsonElement>> _pending = new();
    private readonly Channel<byte[]> _outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _nextId;

    private DevToolsPipe(Process process)
    {
        _process = process;
        _commands = process.StandardInput.BaseStream;
        _replies = process.StandardOutput.BaseStream;
        new Thread(ReadReplies) { IsBackground = true, Name = "Browser pipe" }.Start();
        _ = Task.Run(WriteCommandsAsync);
    }

    /// <summary>An event of the browser: its method, its parameters and the page session it belongs to (null for the browser's own).</summary>
    public event Action<string, JsonElement, string?>? EventReceived;

    /// <summary>Ends when the pipe has closed (the browser ended or was ended).</summary>
    public Task Closed => _closed.Task;

    public int ProcessId => _process.Id;

    /// <summary>
    /// Starts the browser in a process group of its own with the pipe on its descriptors 3 and 4.
    /// The fixed shell line only moves the descriptors: the program and its arguments reach it as
    /// positional parameters, never as text it reads.
    /// </summary>
    public static DevToolsPipe Start(string executable, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo("/bin/sh")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[name] = value;
        }

        info.ArgumentList.Add("-c");
        info.ArgumentList.Add("exec setsid \"$0\" \"$@\" 3<&0 4>&1 0</dev/null 1>&2");
        info.ArgumentList.Add(executable);
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        var process = Process.Start(info) ?? throw new InvalidOperationException("The browser did not start");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return new DevToolsPipe(process);
    }

    /// <summary>Sends a command and gives its result; fails with <see cref="DevToolsException"/> on an error answer or a closed pipe.</summary>
    public Task<JsonElement> SendAsync(string method, JsonObject? parameters = null, string? sessionId = null)
    {
        var id = Interlocked.Increment(ref _nextId);
        var answer = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters ?? [] };
        if (sessionId is not null)
        {
            message["sessionId"] = sessionId;
        }

        _pending[id] = answer;
        if (_closed.Task.IsCompleted || !_outgoing.Writer.TryWrite(Encoding.UTF8.GetBytes(message.ToJsonString())))
        {
            _pending.TryRemove(id, out _);
            answer.TrySetException(new DevToolsException("The browser has ended"));
        }

        return answer.Task;
    }

    /// <summary>Kills the browser's whole process group at once.</summary>
    public void Kill()
    {
        try
        {
            if (!_process.HasExited)
            {
                // setsid made the browser the leader of its own group, whose id is its process id.
                using (var group = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-KILL", "--", "-" + _process.Id }, UseShellExecute = false, RedirectStandardError = true }))
                {
                    group?.WaitForExit(5000);
                }

                _process.Kill(entireProcessTree: true);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Already gone.
        }
    }

    /// <summary>Closes the pipe, which ends the browser, and waits a little for it; kills the group if it lingers.</summary>
    public void Dispose()
    {
        _outgoing.Writer.TryComplete();
        try
        {
            _commands.Dispose();
        }
        catch (IOException)
        {
        }

        if (!_process.WaitForExit(3000))
        {
            Kill();
            _process.WaitForExit(3000);
        }

        Kill();
        _process.Dispose();
    }

    private async Task WriteCommandsAsync()
    {
        try
        {
            await foreach (var bytes in _outgoing.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                await _commands.WriteAsync(bytes).ConfigureAwait(false);
                _commands.WriteByte(0);
                await _commands.FlushAsync().ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The browser has gone; the reader reports it.
        }
    }

    private void ReadReplies()
    {
        var buffer = new byte[1 << 16];
        var message = new MemoryStream();
        try
        {
            int read;
            while ((read = _replies.Read(buffer, 0, buffer.Length)) > 0)
            {
                var start = 0;
                for (var i = 0; i < read; i++)
                {
                    if (buffer[i] == 0)
                    {
                        message.Write(buffer, start, i - start);
                        Dispatch(message.GetBuffer().AsMemory(0, (int)message.Length));
                        message.SetLength(0);
                        start = i + 1;
                    }
                }

                message.Write(buffer, start, read - start);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }

        _closed.TrySetResult();
        foreach (var id in _pending.Keys)
        {
            if (_pending.TryRemove(id, out var answer))
            {
                answer.TrySetException(new DevToolsException("The browser has ended"));
            }
        }
    }

    private void Dispatch(ReadOnlyMemory<byte> bytes)
    {
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(bytes);
            root = document.RootElement.Clone();
        }
        catch (JsonException)
        {
            return;
        }

        if (root.TryGetProperty("id", out var idElement) && idElement.TryGetInt32(out var id))
        {
            if (_pending.TryRemove(id, out var answer))
            {
                if (root.TryGetProperty("error", out var error))
                {
                    var text = error.TryGetProperty("message", out var m) ? m.GetString() : error.ToString();
                    answer.TrySetException(new DevToolsException(text ?? "error"));
                }
                else
                {
                    answer.TrySetResult(root.TryGetProperty("result", out var result) ? result : default);
                }
            }

            return;
        }

        if (root.TryGetProperty("method", out var method) && method.GetString() is { } name)
        {
            var parameters = root.TryGetProperty("params", out var p) ? p : default;
            var session = root.TryGetProperty("sessionId", out var s) ? s.GetString() : null;
            EventReceived?.Invoke(name, parameters, session);
        }
    }
}
