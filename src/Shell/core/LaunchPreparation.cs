using System.Text.Json;
using Base;
using Engine.Rendering;
using Engine.Templates;
using Engine.Text;
using Platform.Audio;
using Platform.Scripting;
using Shell.Scripting;
using Tarn.Lua;

namespace Shell.Core;

/// <summary>
/// Start-up work that needs neither the engine nor the window, done on three background threads while the
/// main thread goes through the start's checks and builds the launch scene: the script host's machine with the
/// exposure list and "pbc" registered, the call wrappers of the bound script functions, the catalogue's message
/// descriptors, the default font, the image codecs, the hash and audio libraries, the sound output device; and
/// the JSON reader and writer, the LZMA decoder and the template reader get their first use.
/// The script host's first start takes the machine (waiting for it if need be) instead of building its own;
/// a machine that could not be built here is built there again, and fails there as it would have.
/// </summary>
public sealed class LaunchPreparation : IDisposable
{
    private static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(30);
    private static readonly object s_lock = new();
    private static LaunchPreparation? s_current;

    private const string WarmTemplate = """
        {"name": "a", "sizeDelta": [1, 2], "components": [{"type": "Engine.UI.Text", "content": "", "fontSize": 14, "color": [1, 1, 1, 1]}],
         "children": [{"name": "b", "active": false, "anchorMin": [0, 1]}]}
        """;

    // "launch preparation" in the LZMA container (a 4 KiB dictionary, the stream's end mark after its stated size):
    // the decoder's first use, before the main thread decodes the catalogue and the script package with it.
    internal static ReadOnlySpan<byte> WarmLzma =>
    [
        0x12, 0x00, 0x00, 0x00, 0x5D, 0x00, 0x10, 0x00, 0x00, 0x00, 0x36, 0x18, 0x4B, 0x11, 0x9F, 0xCA, 0x1A, 0x4D, 0x5F,
        0x2B, 0xEA, 0x15, 0x53, 0xA4, 0x0F, 0x8A, 0x49, 0xAF, 0xE0, 0x9E, 0xAE, 0xBF, 0xFF, 0xFE, 0x9F, 0x80, 0x00,
    ];

    // Three lines of work, each in the order the main thread comes to it: the script machine first (the launch's
    // second frame starts it), the sound output (the game client's start), the rest.
    private readonly Thread[] _threads;
    private readonly ManualResetEventSlim _machineReady = new();
    private PreparedMachine? _machine;
    private Exception? _failure;
    private bool _taken;
    private bool _disposed;

    private LaunchPreparation()
    {
        _threads =
        [
            new Thread(PrepareScripts) { IsBackground = true, Name = "launch preparation: scripts" },
            new Thread(PrepareSound) { IsBackground = true, Name = "launch preparation: sound" },
            new Thread(PrepareRest) { IsBackground = true, Name = "launch preparation" },
        ];
    }

    /// <summary>
    /// Starts the preparation; the script host of this process takes its machine until it is disposed. While
    /// another one is running, the new one prepares nothing.
    /// </summary>
    public static LaunchPreparation Start()
    {
        var preparation = new LaunchPreparation();
        lock (s_lock)
        {
            if (s_current is not null)
            {
                return preparation;
            }

            s_current = preparation;
        }

        foreach (var thread in preparation._threads)
        {
            thread.Start();
        }

        return preparation;
    }

    /// <summary>
    /// The prepared machine, now the calling thread's, once; null when none was prepared, it was taken
    /// already, or building it failed (which is logged as a warning).
    /// </summary>
    internal static PreparedMachine? TakeMachine()
    {
        LaunchPreparation? current;
        lock (s_lock)
        {
            current = s_current;
        }

        return current?.Take();
    }

    /// <summary>Waits for the background work and disposes a machine nobody took.</summary>
    public void Dispose()
    {
        lock (s_lock)
        {
            if (ReferenceEquals(s_current, this))
            {
                s_current = null;
            }

            if (_disposed)
            {
                return;
            }

            _disposed = true;
        }

        Take()?.Vm.Dispose();
        if (IsStarted)
        {
            var deadline = Environment.TickCount64 + (long)WaitLimit.TotalMilliseconds;
            var ended = _threads.All(thread => thread.Join(TimeSpan.FromMilliseconds(Math.Max(0, deadline - Environment.TickCount64))));
            if (ended)
            {
                AudioSystem.ReleasePreparedDevice();
            }
            else
            {
                Debugger.LogWarning("the launch preparation did not end in " + WaitLimit.TotalSeconds + " s");
            }
        }

        _machineReady.Dispose();
    }

    /// <summary>Disposes the running preparation, if any; for tests.</summary>
    internal static void ResetForTests()
    {
        LaunchPreparation? current;
        lock (s_lock)
        {
            current = s_current;
        }

        current?.Dispose();
    }

    private bool IsStarted => (_threads[0].ThreadState & ThreadState.Unstarted) == 0;

    private PreparedMachine? Take()
    {
        var finished = !IsStarted || _machineReady.Wait(WaitLimit);
        lock (s_lock)
        {
            if (_taken)
            {
                return null;
            }

            _taken = true;
        }

        if (!finished)
        {
            // Never seen; the machine is built on the main thread then, and this one is left to the process's end.
            Debugger.LogWarning("the script machine was not prepared in " + WaitLimit.TotalSeconds + " s; it is built on the main thread");
            return null;
        }

        if (_failure is not null)
        {
            Debugger.LogWarning("the script machine could not be prepared beside the window: " + _failure.Message);
            return null;
        }

        _machine?.Vm.MoveToCurrentThread();
        return _machine;
    }

    // The JSON reader's and writer's first use compiles and initialises a good deal; the main thread reads the
    // package's manifest, the stored settings and the scene templates with them right after this starts.
    private static void WarmJson()
    {
        using (var document = JsonDocument.Parse("{\"a\": [1, 2.5, \"b\", true, null]}"u8.ToArray()))
        {
            _ = document.RootElement.GetProperty("a").GetArrayLength();
        }

        using var buffer = new MemoryStream();
        using var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
        writer.WriteStartObject();
        writer.WriteNumber("a", 1);
        writer.WriteString("b", "c");
        writer.WriteEndObject();
    }

    private void PrepareScripts()
    {
        try
        {
            _machine = PreparedMachine.Build();
        }
        catch (Exception e)
        {
            // Reported by the taker, on the main thread, where the same work is done again.
            _failure = e;
        }
        finally
        {
            _machineReady.Set();
        }

        Warm(() =>
        {
            foreach (var type in HostCallLuaFunctions.BoundDelegateTypes)
            {
                ScriptFunction.PrepareDelegate(type);
            }
        });
    }

    private static void PrepareSound()
    {
        Warm(AudioSystem.PrepareLibrary);
        Warm(AudioSystem.PrepareDevice);
    }

    // In the order the main thread comes to them: the package's manifest, the launch picture's header, the
    // catalogue's and the script package's decoding, the resource keys, the first frame's text and the
    // interface's templates.
    private static void PrepareRest()
    {
        Warm(WarmJson);
        Warm(Texture2D.PrepareCodecs);
        Warm(() => LzmaHelper.DecompressBuffer(WarmLzma.ToArray()));
        Warm(() => FileHelper.GetStringMd5(nameof(LaunchPreparation)));
        Warm(() => FontRasterizer.For(Font.Default));
        Warm(() => ProtocolResourcesReflection.Descriptor);
        Warm(() => ObjectTemplate.FromJson(WarmTemplate));
    }

    // Only work done ahead: the main thread does it again when it needs it, and reports a failure there.
    private static void Warm(Action work)
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            Debugger.LogWarning("launch preparation: " + e.Message);
        }
    }

    private static void Warm<T>(Func<T> work) => Warm(() => { _ = work(); });
}
