using System.Text;

namespace Engine.Input;

/// <summary>
/// What a window's event polls reported since the last frame ended, gathered for the frame that follows:
/// the mouse buttons' presses and releases in order, the keys and characters in order, the wheel added up.
/// A window that polls several times between two frames hands each poll's report here, so a press and a
/// release seen by two different polls stay a click, and nothing one poll queued is lost at the next.
/// </summary>
internal sealed class PolledInput
{
    private readonly bool[] _down = new bool[3];
    private readonly List<ButtonChange> _buttonChanges = [];
    private readonly List<Key> _keysPressed = [];
    private readonly StringBuilder _typed = new();
    private string? _text;

    public IReadOnlyList<ButtonChange> ButtonChanges => _buttonChanges;

    public IReadOnlyList<Key> KeysPressed => _keysPressed;

    public string TextEntered => _text ??= _typed.ToString();

    public float MouseWheel { get; private set; }

    /// <summary>Starts gathering for the next frame: the frame that read what was gathered is over.</summary>
    public void NextFrame()
    {
        _buttonChanges.Clear();
        _keysPressed.Clear();
        _typed.Clear();
        _text = string.Empty;
        MouseWheel = 0f;
    }

    /// <summary>A button's state as a poll left it; a change from the previous poll is recorded.</summary>
    public void SetButton(MouseButton button, bool down)
    {
        ref var state = ref _down[(int)button];
        if (state != down)
        {
            state = down;
            _buttonChanges.Add(new ButtonChange(button, down));
        }
    }

    public bool IsDown(MouseButton button) => _down[(int)button];

    public bool WasPressed(MouseButton button) => _buttonChanges.Contains(new ButtonChange(button, true));

    public bool WasReleased(MouseButton button) => _buttonChanges.Contains(new ButtonChange(button, false));

    public void AddKey(Key key) => _keysPressed.Add(key);

    /// <summary>A typed character; a value that is no Unicode scalar is dropped.</summary>
    public void AddCharacter(int codepoint)
    {
        if (Rune.IsValid(codepoint))
        {
            _typed.Append(new Rune(codepoint).ToString());
            _text = null;
        }
    }

    public void AddWheel(float move) => MouseWheel += move;
}
