using System.Numerics;
using System.Text;

namespace Engine.Input;

/// <summary>
/// Input driven by code, for tests and headless runs. Every change is seen from the next frame on, as a
/// window's input is: what is set between two frames (or during one) shows in the frame that follows.
/// A press and a release before the same frame both show in it, in order (<see cref="ButtonChanges"/>), so a
/// quick click is never lost.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Dictionary<MouseButton, ButtonTrack> _buttons = [];
    private readonly Dictionary<Key, ButtonTrack> _keys = [];
    private readonly List<Key> _keysPressed = [];
    private readonly List<ButtonChange> _buttonChanges = [];
    private readonly StringBuilder _typed = new();
    private Vector2 _position;
    private Vector2 _positionBefore;
    private int _positionFrame;
    private float _wheel;
    private int _wheelFrame = -1;
    private int _keysFrame = -1;
    private int _buttonChangesFrame = -1;
    private int _typedFrame = -1;

    public Vector2 MousePosition => Frame >= _positionFrame ? _position : _positionBefore;

    public float MouseWheel => _wheelFrame == Frame ? _wheel : 0f;

    public IReadOnlyList<Key> KeysPressed => _keysFrame == Frame ? _keysPressed : [];

    public IReadOnlyList<ButtonChange> ButtonChanges => _buttonChangesFrame == Frame ? _buttonChanges : [];

    public string TextEntered => _typedFrame == Frame ? _typed.ToString() : string.Empty;

    /// <summary>The frame whose input is read now.</summary>
    private static int Frame => Time.FrameCount;

    /// <summary>The frame that the next change belongs to.</summary>
    private static int Next => Time.FrameCount + 1;

    public bool IsMouseButtonDown(MouseButton button) => Track(_buttons, button).IsDown(Frame);

    public bool WasMouseButtonPressed(MouseButton button) => Track(_buttons, button).PressedFrame == Frame;

    public bool WasMouseButtonReleased(MouseButton button) => Track(_buttons, button).ReleasedFrame == Frame;

    public bool IsKeyDown(Key key) => Track(_keys, key).IsDown(Frame);

    /// <summary>Moves the pointer to window pixels (origin at the top left).</summary>
    public void MoveTo(float x, float y) => MoveTo(new Vector2(x, y));

    public void MoveTo(Vector2 position)
    {
        if (_positionFrame != Next)
        {
            _positionBefore = MousePosition;
            _positionFrame = Next;
        }

        _position = position;
    }

    public void Press(MouseButton button = MouseButton.Left) => SetButton(button, true);

    public void Release(MouseButton button = MouseButton.Left) => SetButton(button, false);

    /// <summary>Turns the wheel; positive is away from the user. Turns before the same frame add up.</summary>
    public void Scroll(float delta)
    {
        if (_wheelFrame != Next)
        {
            _wheel = 0f;
            _wheelFrame = Next;
        }

        _wheel += delta;
    }

    public void PressKey(Key key)
    {
        var track = Track(_keys, key);
        var wasDown = track.IsDown(Next);
        track.Set(true, Frame, Next);
        if (!wasDown)
        {
            if (_keysFrame != Next)
            {
                _keysPressed.Clear();
                _keysFrame = Next;
            }

            _keysPressed.Add(key);
        }
    }

    public void ReleaseKey(Key key) => Track(_keys, key).Set(false, Frame, Next);

    /// <summary>Types characters; texts typed before the same frame are joined.</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (_typedFrame != Next)
        {
            _typed.Clear();
            _typedFrame = Next;
        }

        _typed.Append(text);
    }

    private void SetButton(MouseButton button, bool down)
    {
        if (!Track(_buttons, button).Set(down, Frame, Next))
        {
            return;
        }

        if (_buttonChangesFrame != Next)
        {
            _buttonChanges.Clear();
            _buttonChangesFrame = Next;
        }

        _buttonChanges.Add(new ButtonChange(button, down));
    }

    private static ButtonTrack Track<T>(Dictionary<T, ButtonTrack> tracks, T id)
        where T : notnull
    {
        if (!tracks.TryGetValue(id, out var track))
        {
            track = new ButtonTrack();
            tracks[id] = track;
        }

        return track;
    }

    /// <summary>One button's state, with the frame from which its latest state holds.</summary>
    private sealed class ButtonTrack
    {
        private bool _down;
        private bool _downBefore;
        private int _changeFrame;

        public int PressedFrame { get; private set; } = -1;

        public int ReleasedFrame { get; private set; } = -1;

        public bool IsDown(int frame) => frame >= _changeFrame ? _down : _downBefore;

        /// <summary>Sets the state from the next frame on; false when it is that already.</summary>
        public bool Set(bool down, int frame, int next)
        {
            if (IsDown(next) == down)
            {
                return false;
            }

            if (_changeFrame != next)
            {
                _downBefore = IsDown(frame);
                _changeFrame = next;
            }

            _down = down;
            if (down)
            {
                PressedFrame = next;
            }
            else
            {
                ReleasedFrame = next;
            }

            return true;
        }
    }
}
