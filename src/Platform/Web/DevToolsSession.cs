/*
 * Pairs requests with replies over a socket that carries both replies and events. SendAsync stores
 * a completion source under a fresh id, writes the message and awaits it; the receive loop,
 * running since construction, assembles each message and Dispatch completes the source with that
 * id or hands an event on. Callers on several threads share the table of waiting commands, and
 * removing an entry decides who completes it. When the loop ends or the session is disposed,
 * commands still in the table fail instead of waiting on.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Core;

namespace Platform.Web;

/// <summary>
/// One DevTools protocol connection (a WebSocket of JSON messages) to a browser page. Commands get numbered
/// replies; events are queued for the owner to take on its own thread, except those given to
/// <see cref="EventFilter"/>, which run on the receive thread.
/// </summary>
internal sealed class DevToolsSession : IDisposable
{
    /// <summary>
    /// 64 &lt;&lt; 20 is 67,108,864 bytes; the limit applies to the whole assembled message, not to
    /// one received piece.
    /// </summary>
    private const int MaxMessageBytes = 64 << 20;

    private readonly ClientWebSocket _socket;
    /// <summary>
    /// The socket allows one outstanding send at a time, while commands come from several threads.
    /// </summary>
    private readonly SemaphoreSlim _sendGate = new(1, 1);
    private readonly ConcurrentDictionary<int, TaskCompletionSource<JsonElement>> _pending = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _receiving;
    private int _nextId;

    private DevToolsSession(ClientWebSocket socket)
    {
        _socket = socket;
        // Started last, because the loop uses the socket at once.
        _receiving = Task.Run(ReceiveLoop);
    }

    /// <summary>Events not taken by <see cref="EventFilter"/>, in arrival order.</summary>
    public ConcurrentQueue<DevToolsEvent> Events { get; } = new();

    /// <summary>Sees each event first, on the receive thread; true takes it off the queue.</summary>
    public Func<DevToolsEvent, bool>? EventFilter { get; set; }

    /// <summary>False once the connection ended.</summary>
    public bool IsOpen => _socket.State == WebSocketState.Open && !_receiving.IsCompleted;

    public static async Task<DevToolsSession> ConnectAsync(Uri endpoint, CancellationToken cancel)
    {
        var socket = new ClientWebSocket();
        // Zero turns off the socket's own periodic keep-alive traffic.
        socket.Options.KeepAliveInterval = TimeSpan.Zero;
        try
        {
            await socket.ConnectAsync(endpoint, cancel).ConfigureAwait(false);
            return new DevToolsSession(socket);
        }
        catch
        {
            // Until a session exists nobody else owns the socket, so a failed connect disposes it
            // here.
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Sends a command; the task ends with its result, or fails with the browser's error.</summary>
    public async Task<JsonElement> SendAsync(string method, JsonObject? parameters = null)
    {
        var id = Interlocked.Increment(ref _nextId);
        // Without this option the awaiting code could run inside Dispatch and hold up the receive
        // loop.
        var reply = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before sending, since the reply can arrive before the send call returns.
        _pending[id] = reply;
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters ?? new JsonObject() };
        var bytes = Encoding.UTF8.GetBytes(message.ToJsonString());
        // Waits outside the try, so a cancelled wait does not release a gate it never took.
        await _sendGate.WaitAsync(_stop.Token).ConfigureAwait(false);
        try
        {
            await _socket.SendAsync(bytes, WebSocketMessageType.Text, true, _stop.Token).ConfigureAwait(false);
        }
        catch
        {
            _pending.TryRemove(id, out _);
            throw;
        }
        finally
        {
            // Released before the reply is awaited, so many commands can be under way and replies
            // may come in any order.
            _sendGate.Release();
        }

        return await reply.Task.ConfigureAwait(false);
    }

    /// <summary>Sends a command whose reply nobody waits for; a failure is logged.</summary>
    public void Post(string method, JsonObject? parameters = null)
    {
        // A send cancelled by Dispose ends as cancelled, not faulted, and so logs nothing.
        _ = SendAsync(method, parameters).ContinueWith(
            t => EngineLog.Warning($"Web view: {method} failed: {t.Exception?.GetBaseException().Message}"),
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted,
            TaskScheduler.Default);
    }

    public void Dispose()
    {
        // Cancelled before the abort, so the loop can tell a wanted end from a lost connection and
        // skip its warning.
        _stop.Cancel();
        try
        {
            _socket.Abort();
        }
        catch (Exception ex)
        {
            EngineLog.Warning($"Web view: closing the DevTools connection: {ex.Message}");
        }

        _socket.Dispose();
        FailPending(new ObjectDisposedException(nameof(DevToolsSession)));
    }

    private async Task ReceiveLoop()
    {
        var buffer = new byte[64 << 10];
        using var message = new MemoryStream();
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                // Empties the stream but keeps its capacity for the next message.
                message.SetLength(0);
                WebSocketReceiveResult result;
                do
                {
                    result = await _socket.ReceiveAsync(buffer, _stop.Token).ConfigureAwait(false);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        return;
                    }

                    if (message.Length + result.Count > MaxMessageBytes)
                    {
                        // Not a JsonException, so it leaves the loop and ends the connection
                        // instead of dropping one message.
                        throw new InvalidDataException($"a DevTools message is larger than {MaxMessageBytes} bytes");
                    }

                    message.Write(buffer, 0, result.Count);
                }
                while (!result.EndOfMessage);

                try
                {
                    // GetBuffer can be longer than the message, hence the slice. The next message
                    // overwrites these bytes.
                    Dispatch(message.GetBuffer().AsMemory(0, (int)message.Length));
                }
                catch (JsonException ex)
                {
                    // One unreadable message is dropped; the connection goes on.
                    EngineLog.Warning($"Web view: a DevTools message was not JSON: {ex.Message}");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception ex) when (ex is WebSocketException or ObjectDisposedException)
        {
            if (!_stop.IsCancellationRequested)
            {
                EngineLog.Warning($"Web view: the browser connection ended: {ex.Message}");
            }
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
        finally
        {
            // Runs however the loop ends, a close message included.
            FailPending(new WebSocketException("the browser connection ended"));
        }
    }

    private void Dispatch(ReadOnlyMemory<byte> json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            return;
        }

        // A numeric id marks a reply; one whose id is no longer waiting is dropped.
        if (root.TryGetProperty("id", out var idElement) && idElement.TryGetInt32(out var id))
        {
            if (_pending.TryRemove(id, out var reply))
            {
                if (root.TryGetProperty("error", out var error))
                {
                    reply.TrySetException(new InvalidOperationException(error.TryGetProperty("message", out var m) ? m.GetString() : error.GetRawText()));
                }
                else
                {
                    // Clone detaches the value from the document disposed on return. A reply
                    // without a result gives an element of kind Undefined.
                    reply.TrySetResult(root.TryGetProperty("result", out var r) ? r.Clone() : default);
                }
            }

            return;
        }

        if (root.TryGetProperty("method", out var method) && method.GetString() is { } name)
        {
            var e = new DevToolsEvent(name, root.TryGetProperty("params", out var p) ? p.Clone() : default);
            // With no filter set the comparison is null != true, so the event is queued.
            if (EventFilter?.Invoke(e) != true)
            {
                Events.Enqueue(e);
            }
        }
    }

    private void FailPending(Exception reason)
    {
        foreach (var id in _pending.Keys)
        {
            // Dispatch or a second call may have taken the entry since the keys were read; only
            // the remover completes it.
            if (_pending.TryRemove(id, out var reply))
            {
                reply.TrySetException(reason);
            }
        }
    }
}
