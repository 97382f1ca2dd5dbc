using System.Text;

namespace Client;

/// <summary>
/// The console's output or error writer, made on its first use: making it costs the start a good deal, and a
/// run that goes well writes nothing until it ends.
/// </summary>
internal sealed class DeferredConsoleWriter(Func<TextWriter> make) : TextWriter
{
    private readonly Lazy<TextWriter> _target = new(make);

    public static DeferredConsoleWriter Out() => new(() => Console.Out);

    public static DeferredConsoleWriter Error() => new(() => Console.Error);

    public override Encoding Encoding => _target.Value.Encoding;

    public override IFormatProvider FormatProvider => _target.Value.FormatProvider;

    public override string NewLine
    {
        get => _target.Value.NewLine;
#pragma warning disable CS8765 // The base accepts null too (it means the default).
        set => _target.Value.NewLine = value;
#pragma warning restore CS8765
    }

    public override void Write(char value) => _target.Value.Write(value);

    public override void Write(char[] buffer, int index, int count) => _target.Value.Write(buffer, index, count);

    public override void Write(ReadOnlySpan<char> buffer) => _target.Value.Write(buffer);

    public override void Write(string? value) => _target.Value.Write(value);

    public override void WriteLine() => _target.Value.WriteLine();

    public override void WriteLine(string? value) => _target.Value.WriteLine(value);

    public override void WriteLine(ReadOnlySpan<char> buffer) => _target.Value.WriteLine(buffer);

    public override void Flush()
    {
        if (_target.IsValueCreated)
        {
            _target.Value.Flush();
        }
    }
}
