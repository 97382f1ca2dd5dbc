/*
 * Shows one dialog request as a small canvas tree and turns a key, a click or the automatic answer
 * into a call of the service's AnswerOpenDialog. Create builds the tree, lays it out and paints it
 * once; after that each Update runs layout, input, painting and the automatic answer, in that
 * order. The service holds the current view and takes it down itself when an answer comes, so this
 * class never destroys its own objects. Once an answer has been given, nothing more may run for
 * that dialog, because the service may already have opened the next one.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;

namespace Platform.Native;

/// <summary>
/// The drawing of one modal dialog: a dim backdrop over the whole window, a panel with the title, the
/// message and one or two buttons, on a canvas above every other. Keys: Enter or Space presses the focused
/// button (OK at first), Escape cancels (or confirms a one-button dialog), Tab and the arrows move the focus.
/// A click presses a button when the mouse goes down and up on it.
/// </summary>
internal sealed class NativeDialogView : Behaviour
{
    public const int SortingOrder = 32000;

    private const float Padding = 24f;
    private const float Gap = 14f;
    private const float TitleHeight = 36f;
    private const float TitleFontSize = 26f;
    private const float MessageFontSize = 20f;
    private const float ButtonFontSize = 20f;
    private const float ButtonHeight = 48f;
    private const float MaxPanelWidth = 560f;
    private const float Margin = 20f;

    private static readonly Color BackdropColor = new(0f, 0f, 0f, 0.55f);
    private static readonly Color BorderColor = Color.FromBytes(90, 95, 108);
    private static readonly Color PanelColor = Color.FromBytes(33, 36, 43);
    private static readonly Color TitleColor = Color.White;
    private static readonly Color MessageColor = Color.FromBytes(224, 228, 236);
    private static readonly Color ButtonColor = Color.FromBytes(66, 71, 84);
    private static readonly Color ButtonHoverColor = Color.FromBytes(86, 92, 108);
    private static readonly Color FocusColor = Color.FromBytes(48, 112, 214);
    private static readonly Color FocusHoverColor = Color.FromBytes(72, 136, 236);

    private NativeDialogService _service = null!;
    private NativeDialogRequest _request = null!;
    private RectTransform _border = null!;
    private RectTransform _panel = null!;
    private Text _title = null!;
    private Text _message = null!;
    private Image _ok = null!;
    private Image? _cancel;
    /// <summary>
    /// Window size of the last layout; it starts as (0, 0), so the Layout call in Build does its
    /// work for a window of any real size.
    /// </summary>
    private (int Width, int Height) _laidOutFor;
    private bool _okFocused = true;
    /// <summary>
    /// The button the left mouse button went down on, kept until release; null when the press began
    /// outside both buttons.
    /// </summary>
    private Image? _pressed;
    private Image? _hovered;
    private int _framesShown;

    private NativeDialogView()
    {
    }

    /// <summary>
    /// Build must follow AddComponent directly, since the component is made without arguments and
    /// its null! fields are filled only there.
    /// </summary>
    public static NativeDialogView Create(NativeDialogService service, NativeDialogRequest request)
    {
        var root = new SceneObject("NativeDialog", typeof(Canvas));
        EngineObject.DontDestroyOnLoad(root);
        root.GetComponent<Canvas>()!.SortingOrder = SortingOrder;
        var view = root.AddComponent<NativeDialogView>();
        view.Build(service, request);
        return view;
    }

    public RectF ButtonRect(bool ok)
    {
        // Laid out first, so the rectangle fits the present window size even when no Update has
        // run since a resize.
        Layout();
        var button = ok ? _ok : _cancel;
        // A missing cancel button gives the default rectangle, not null.
        return button is null ? default : button.RectTransform.GetScreenRect();
    }

    protected override void Update()
    {
        // The service clears or replaces its View before this object is gone. A late Update must
        // stop here, because AnswerOpenDialog acts on whichever dialog is open and would answer
        // the next one.
        if (!ReferenceEquals(_service.View, this))
        {
            return;
        }

        Layout();
        _framesShown++;
        if (_service.Input is { } input && HandleInput(input))
        {
            // The dialog is already answered and hidden; going on could let the automatic answer
            // fall on its successor.
            return;
        }

        Paint();
        // The count includes the current Update, hence the strict comparison: with AfterFrames 1
        // the first Update gives 1 > 1, false, and the second one answers.
        if (_service.AutoAnswer is { } auto && _framesShown > auto.AfterFrames)
        {
            _service.AnswerOpenDialog(auto.Ok);
        }
    }

    private void Build(NativeDialogService service, NativeDialogRequest request)
    {
        _service = service;
        _request = request;
        var root = SceneObject;

        var backdrop = Child<Image>(root, "Backdrop");
        backdrop.Color = BackdropColor;
        Stretch(backdrop.RectTransform);

        var border = Child<Image>(root, "Border");
        border.Color = BorderColor;
        _border = border.RectTransform;

        var panel = Child<Image>(root, "Panel");
        panel.Color = PanelColor;
        _panel = panel.RectTransform;

        _title = Child<Text>(panel.SceneObject, "Title");
        _title.Content = request.Title;
        _title.FontSize = (int)TitleFontSize;
        _title.Color = TitleColor;
        _title.Alignment = TextAnchor.MiddleCenter;

        _message = Child<Text>(panel.SceneObject, "Message");
        _message.Content = request.Message;
        _message.FontSize = (int)MessageFontSize;
        _message.Color = MessageColor;
        _message.Alignment = TextAnchor.MiddleCenter;
        _message.Wrap = true;

        _ok = Button(panel.SceneObject, "Ok", request.OkText);
        _cancel = request.HasCancel ? Button(panel.SceneObject, "Cancel", request.CancelText) : null;
        Layout();
        Paint();
    }

    /// <summary>Sizes the panel to the window and the message; again whenever the window's size changes.</summary>
    private void Layout()
    {
        var renderer = EngineLoop.Current?.Renderer;
        // Without a running loop there is no window to ask, so a 1280 by 720 one is assumed.
        var size = renderer is null ? (1280, 720) : (renderer.Width, renderer.Height);
        if (size == _laidOutFor)
        {
            return;
        }

        _laidOutFor = size;
        var (width, height) = size;
        // A 1920 pixel window gives 560, a 400 pixel one 360; below 200 the floor of 160 wins over
        // the margins.
        var panelWidth = Math.Max(160f, Math.Min(MaxPanelWidth, width - (2 * Margin)));
        var textWidth = panelWidth - (2 * Padding);
        var fixedHeight = (2 * Padding) + TitleHeight + Gap + Gap + ButtonHeight;
        // The fixed parts add up to 160, so a 720 pixel high window leaves the message at most
        // 520. The inner Max keeps the upper bound from dropping under 48, where Math.Clamp would
        // throw: a height of 200 leaves 0, which becomes 48.
        var messageHeight = Math.Clamp(MeasureMessage(textWidth) + 8f, 48f, Math.Max(48f, height - (2 * Margin) - fixedHeight));
        var panelHeight = fixedHeight + messageHeight;

        _panel.SetSize(new Vector2(panelWidth, panelHeight));
        _panel.AnchoredPosition = Vector2.Zero;
        // Four pixels more each way than the panel leaves a frame 2 pixels wide around it.
        _border.SetSize(new Vector2(panelWidth + 4f, panelHeight + 4f));
        _border.AnchoredPosition = Vector2.Zero;

        PlaceTop(_title.RectTransform, textWidth, TitleHeight, Padding);
        PlaceTop(_message.RectTransform, textWidth, messageHeight, Padding + TitleHeight + Gap);

        // In a 560 pixel panel half the free width is 249, so the cap of 180 applies; the centres
        // then lie 97 either side of the middle, which keeps a 14 pixel gap between the buttons. A
        // single button gets offset 0.
        var buttonWidth = Math.Min(180f, (panelWidth - (2 * Padding) - Gap) / 2f);
        var offset = _cancel is null ? 0f : (buttonWidth + Gap) / 2f;
        PlaceBottom(_ok.RectTransform, buttonWidth, offset);
        if (_cancel is not null)
        {
            // OK on the right, as the phone shows it.
            PlaceBottom(_cancel.RectTransform, buttonWidth, -offset);
        }
    }

    private float MeasureMessage(float width)
    {
        try
        {
            return TextLayout.Measure(_request.Message, Font.Default, MessageFontSize, width).Height;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IOException)
        {
            EngineLog.Warning($"dialog message not measured: {ex.Message}");
            // Room for two lines at 1.3 times the font size, 52 pixels, so the dialog can still be
            // shown and answered when measuring fails.
            return 2 * MessageFontSize * 1.3f;
        }
    }

    /// <summary>True when the input answered the dialog.</summary>
    private bool HandleInput(IInputSource input)
    {
        // Keys are taken in the order listed, and the first that answers ends the method, leaving
        // later keys and the mouse unread. A Tab listed before Enter therefore moves the focus
        // first.
        foreach (var key in input.KeysPressed)
        {
            switch (key)
            {
                case Key.Enter or Key.KeypadEnter or Key.Space:
                    return Answer(_okFocused || _cancel is null);
                case Key.Escape:
                    return Answer(_cancel is null);
                // With two buttons, each of these keys simply swaps the focus whatever its
                // direction, so two in one frame cancel out; with one button the guard makes them
                // do nothing.
                case Key.Tab or Key.Left or Key.Right or Key.Up or Key.Down when _cancel is not null:
                    _okFocused = !_okFocused;
                    break;
            }
        }

        var position = input.MousePosition;
        _hovered = ButtonAt(position);
        if (input.WasMouseButtonPressed(MouseButton.Left))
        {
            // Handled before the release below, so a press and release within the same frame still
            // count as a click.
            _pressed = _hovered;
        }

        if (input.WasMouseButtonReleased(MouseButton.Left))
        {
            var target = _pressed;
            // Cleared on every release, even one off the button, so an abandoned press cannot pair
            // with a later release.
            _pressed = null;
            if (target is not null && ReferenceEquals(target, _hovered))
            {
                return Answer(ReferenceEquals(target, _ok));
            }
        }

        return false;
    }

    private bool Answer(bool ok)
    {
        _service.AnswerOpenDialog(ok);
        return true;
    }

    private Image? ButtonAt(Vector2 position)
    {
        if (Contains(_ok, position))
        {
            return _ok;
        }

        return _cancel is not null && Contains(_cancel, position) ? _cancel : null;
    }

    private static bool Contains(Image button, Vector2 position) =>
        button.RectTransform.GetScreenRect().Contains(position.X, position.Y);

    private void Paint()
    {
        // A sole button is painted as focused, matching Enter, which confirms it.
        _ok.Color = Shade(_okFocused || _cancel is null, ReferenceEquals(_hovered, _ok));
        if (_cancel is not null)
        {
            _cancel.Color = Shade(!_okFocused, ReferenceEquals(_hovered, _cancel));
        }
    }

    private static Color Shade(bool focused, bool hovered) => (focused, hovered) switch
    {
        (true, true) => FocusHoverColor,
        (true, false) => FocusColor,
        (false, true) => ButtonHoverColor,
        _ => ButtonColor,
    };

    private static Image Button(SceneObject panel, string name, string label)
    {
        var button = Child<Image>(panel, name);
        var text = Child<Text>(button.SceneObject, "Label");
        text.Content = label;
        text.FontSize = (int)ButtonFontSize;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
        Stretch(text.RectTransform);
        return button;
    }

    private static T Child<T>(SceneObject parent, string name)
        where T : Graphic
    {
        var child = new SceneObject(name, typeof(RectTransform));
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return child.AddComponent<T>();
    }

    private static void Stretch(RectTransform rt)
    {
        // Anchors on opposite corners with no size difference make the rectangle follow its
        // parent, so Layout need not touch the backdrop or the button labels.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>A full-width row of the panel, <paramref name="top"/> pixels below its upper edge.</summary>
    private static void PlaceTop(RectTransform rt, float width, float height, float top)
    {
        // Anchor and pivot share the top centre and y grows upwards, hence the negated offset; the
        // title starts 24 below the edge, the message 74.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = new Vector2(0f, -top);
    }

    private static void PlaceBottom(RectTransform rt, float width, float centreOffset)
    {
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0f);
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.SizeDelta = new Vector2(width, ButtonHeight);
        // The lower edge sits 24 above the panel's bottom, so a 208 pixel panel has its buttons
        // from 136 to 184 below the top, 14 under a 48 pixel message.
        rt.AnchoredPosition = new Vector2(centreOffset, Padding);
    }
}
