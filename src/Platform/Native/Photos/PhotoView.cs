/*
 * Builds a canvas for one photo request and runs it frame by frame until the service lets go of
 * it. Create sets up the object tree through Build; after that, Update passes input to HandleInput
 * and then calls Layout. Input handling changes only the highlight, scroll position, crop corner
 * and loaded image, and Layout turns that state into rectangles and colours. Outcomes go back
 * through the service's Choose, ConfirmCrop and Close, which can detach this view in the middle of
 * a frame, so the code stops touching it after such a call.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;

namespace Platform.Native.Photos;

/// <summary>
/// The drawing of the open photo view over the whole window. The picker lists the photos on the left and
/// shows the highlighted one on the right (Up and Down or a click move the highlight, Enter or a second click
/// chooses); the crop shows the image with its square frame (the arrows move it, Enter confirms); the viewer
/// shows the image (any key or click closes it). Escape backs out of each.
/// </summary>
internal sealed class PhotoView : Behaviour
{
    public const int SortingOrder = 31900;

    private const float Margin = 24f;
    private const float RowHeight = 30f;
    private const float ListWidth = 360f;
    private const float TitleHeight = 40f;
    private const int VisibleRows = 16;

    private static readonly Color BackdropColor = Color.FromBytes(18, 20, 24, 240);
    private static readonly Color RowColor = Color.FromBytes(40, 44, 52);
    private static readonly Color HighlightColor = Color.FromBytes(48, 112, 214);
    private static readonly Color FrameColor = Color.FromBytes(255, 210, 60);

    private NativePhotoService _service = null!;
    private PhotoRequest _request = null!;
    private Text _title = null!;
    private RawImage _picture = null!;
    /// <summary>
    /// A fixed pool of row widgets, at most VisibleRows, reused for whichever candidates are
    /// scrolled into sight; empty unless picking.
    /// </summary>
    private readonly List<(Image Row, Text Label)> _rows = [];
    private readonly Image[] _frame = new Image[4];
    private Texture2D? _image;
    /// <summary>
    /// Index into the service's whole candidate list, not into the visible rows.
    /// </summary>
    private int _highlight;
    /// <summary>
    /// Candidate index drawn in the top row, so row i stands for candidate _firstRow + i.
    /// </summary>
    private int _firstRow;
    private string? _shownFile;
    /// <summary>
    /// Top-left corner of the crop square in image pixels; Layout scales it to the window, and
    /// ConfirmCrop takes it unscaled.
    /// </summary>
    private (int Left, int Top) _crop;

    private PhotoView()
    {
    }

    public static PhotoView Create(NativePhotoService service, PhotoRequest request)
    {
        var root = new SceneObject("NativePhotoView", typeof(Canvas));
        // Keeps the view alive when a scene change would otherwise destroy it with the request
        // still open.
        EngineObject.DontDestroyOnLoad(root);
        root.GetComponent<Canvas>()!.SortingOrder = SortingOrder;
        var view = root.AddComponent<PhotoView>();
        view.Build(service, request);
        return view;
    }

    protected override void Update()
    {
        // Close clears the service's reference at once, but the object is destroyed later, so a
        // detached view must not act on input meant for its successor.
        if (!ReferenceEquals(_service.View, this))
        {
            return;
        }

        if (_service.Input is { } input)
        {
            HandleInput(input);
        }

        // Checked again because the input just handled may have closed this view. Layout runs each
        // frame, so it follows window resizing as well as state changes.
        if (ReferenceEquals(_service.View, this))
        {
            Layout();
        }
    }

    private void Build(NativePhotoService service, PhotoRequest request)
    {
        _service = service;
        _request = request;
        var backdrop = Child<Image>(SceneObject, "Backdrop");
        backdrop.Color = BackdropColor;
        var rt = backdrop.RectTransform;
        // Anchors at opposite corners with no size delta stretch the backdrop over its whole
        // parent.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;

        _title = Child<Text>(SceneObject, "Title");
        _title.FontSize = 22;
        _title.Color = Color.White;
        _title.Content = request.Kind switch
        {
            PhotoRequestKind.Pick => service.Candidates.Count == 0
                ? "No photos in the pictures folder (Esc: back)"
                : "Pick a photo (Up/Down, Enter: choose, Esc: back)",
            PhotoRequestKind.Crop => "Crop the photo (arrows: move, Enter: crop, Esc: back)",
            _ => "Photo (any key: close)",
        };

        _picture = Child<RawImage>(SceneObject, "Picture");
        if (request.Kind == PhotoRequestKind.Pick)
        {
            // With 3 candidates only 3 rows are made; with 40 there are 16, and scrolling changes
            // what they show.
            for (var i = 0; i < Math.Min(VisibleRows, service.Candidates.Count); i++)
            {
                var row = Child<Image>(SceneObject, "Row" + i);
                var label = Child<Text>(row.SceneObject, "Label");
                label.FontSize = 18;
                label.Color = Color.White;
                label.Alignment = TextAnchor.MiddleLeft;
                _rows.Add((row, label));
            }

            ShowFile(service.Candidates.Count > 0 ? service.Candidates[0] : null);
        }
        else if (request.Path is { } path)
        {
            _image = PhotoImage.Load(path);
            _picture.Texture = _image;
            if (_image is not null)
            {
                // The crop starts centred: a 4000 x 3000 image gives a side of 3000 and the corner
                // (500, 0).
                _crop = PhotoImage.CentredSquare(_image.Width, _image.Height);
            }
        }

        if (request.Kind == PhotoRequestKind.Crop)
        {
            for (var i = 0; i < _frame.Length; i++)
            {
                _frame[i] = Child<Image>(SceneObject, "Frame" + i);
                _frame[i].Color = FrameColor;
            }
        }

        Layout();
    }

    private void HandleInput(IInputSource input)
    {
        // Several keys may arrive in one frame; they are applied in order until one ends the view.
        foreach (var key in input.KeysPressed)
        {
            if (key == Key.Escape)
            {
                _service.Close();
                return;
            }

            switch (_request.Kind)
            {
                case PhotoRequestKind.Pick:
                    // The count test applies to both Enter keys. With an empty list Enter falls
                    // through to a move of 0, which does nothing, instead of indexing an empty
                    // list.
                    if (key is Key.Enter or Key.KeypadEnter && _service.Candidates.Count > 0)
                    {
                        _service.Choose(_service.Candidates[_highlight]);
                        return;
                    }

                    MoveHighlight(key switch { Key.Up => -1, Key.Down => 1, _ => 0 });
                    break;
                case PhotoRequestKind.Crop:
                    if (key is Key.Enter or Key.KeypadEnter)
                    {
                        _service.ConfirmCrop(_crop.Left, _crop.Top);
                        return;
                    }

                    MoveCrop(key);
                    break;
                default:
                    _service.Close();
                    return;
            }
        }

        // Clicks count on release. A crop has no rows, so a click there passes through the loop
        // below without effect.
        if (!input.WasMouseButtonReleased(MouseButton.Left))
        {
            return;
        }

        if (_request.Kind == PhotoRequestKind.Show)
        {
            _service.Close();
            return;
        }

        for (var i = 0; i < _rows.Count; i++)
        {
            if (_rows[i].Row.RectTransform.GetScreenRect().Contains(input.MousePosition.X, input.MousePosition.Y))
            {
                var index = _firstRow + i;
                // The first candidate starts highlighted, so a single click on it already chooses
                // it.
                if (index == _highlight)
                {
                    _service.Choose(_service.Candidates[index]);
                    return;
                }

                // The clicked row is already visible, so this move leaves _firstRow unchanged and
                // the remaining rows keep their indices.
                MoveHighlight(index - _highlight);
            }
        }
    }

    private void MoveHighlight(int by)
    {
        var count = _service.Candidates.Count;
        if (by == 0 || count == 0)
        {
            return;
        }

        _highlight = Math.Clamp(_highlight + by, 0, count - 1);
        // Scrolls just far enough to keep the highlight visible. Moving from 15 to 16 with
        // _firstRow 0 clamps it to the range 1 to 16, giving 1; near the top the lower bound is
        // negative and has no effect.
        _firstRow = Math.Clamp(_firstRow, _highlight - VisibleRows + 1, _highlight);
        ShowFile(_service.Candidates[_highlight]);
    }

    private void MoveCrop(Key key)
    {
        if (_image is null)
        {
            return;
        }

        // A step is a twentieth of the shorter side, 150 pixels for 4000 x 3000, and at least 1 so
        // that tiny images still move.
        var step = Math.Max(1, Math.Min(_image.Width, _image.Height) / 20);
        var (dx, dy) = key switch { Key.Left => (-step, 0), Key.Right => (step, 0), Key.Up => (0, -step), Key.Down => (0, step), _ => (0, 0) };
        var side = Math.Min(_image.Width, _image.Height);
        // The square spans the whole shorter side, so it slides only along the longer one: at 4000
        // x 3000, left stays within 0 to 1000 and top stays 0.
        _crop = (Math.Clamp(_crop.Left + dx, 0, _image.Width - side), Math.Clamp(_crop.Top + dy, 0, _image.Height - side));
    }

    private void ShowFile(string? file)
    {
        // Loading reads and decodes the file, so an unchanged choice is skipped. An unreadable
        // file leaves a null image and is not retried while it stays selected.
        if (file == _shownFile)
        {
            return;
        }

        _shownFile = file;
        _image = file is null ? null : PhotoImage.Load(file);
        _picture.Texture = _image;
    }

    private void Layout()
    {
        var renderer = EngineLoop.Current?.Renderer;
        // The fallback size lets the layout run without a renderer.
        var (width, height) = renderer is null ? (1280f, 720f) : (renderer.Width, (float)renderer.Height);
        Place(_title.RectTransform, Margin, Margin / 2, width - (2 * Margin), TitleHeight);

        // The picker's picture area starts right of the list. At 1280 x 720 it is 848 x 632 at
        // (408, 64), leaving a margin of 24 on the right and at the bottom.
        var area = _request.Kind == PhotoRequestKind.Pick
            ? new RectF(ListWidth + (2 * Margin), TitleHeight + Margin, width - ListWidth - (3 * Margin), height - TitleHeight - (2 * Margin))
            : new RectF(Margin, TitleHeight + Margin, width - (2 * Margin), height - TitleHeight - (2 * Margin));
        for (var i = 0; i < _rows.Count; i++)
        {
            var index = _firstRow + i;
            var (row, label) = _rows[i];
            row.Color = index == _highlight ? HighlightColor : RowColor;
            label.Content = index < _service.Candidates.Count ? Path.GetFileName(_service.Candidates[index]) : "";
            Place(row.RectTransform, Margin, TitleHeight + Margin + (i * (RowHeight + 4f)), ListWidth, RowHeight);
            var labelRt = label.RectTransform;
            labelRt.AnchorMin = Vector2.Zero;
            labelRt.AnchorMax = Vector2.One;
            // With stretched anchors the size is relative to the row, so the label is 16 narrower
            // than it.
            labelRt.SizeDelta = new Vector2(-16f, 0f);
        }

        // Hides the picture when there is nothing to show; the placement below divides by the
        // image's size and needs one.
        _picture.SceneObject.SetActive(_image is not null);
        if (_image is null)
        {
            return;
        }

        // The image fitted into its area, centred.
        var scale = Math.Min(area.Width / _image.Width, area.Height / _image.Height);
        // The smaller ratio keeps the proportions and fits both sides; it may exceed 1, so small
        // images are enlarged.
        var (shownWidth, shownHeight) = (_image.Width * scale, _image.Height * scale);
        var x = area.X + ((area.Width - shownWidth) / 2);
        var y = area.Y + ((area.Height - shownHeight) / 2);
        Place(_picture.RectTransform, x, y, shownWidth, shownHeight);
        if (_request.Kind == PhotoRequestKind.Crop)
        {
            // Side and corner use the picture's own scale and offset, so the frame matches the
            // image pixels that will be cut.
            var side = Math.Min(_image.Width, _image.Height) * scale;
            var (fx, fy) = (x + (_crop.Left * scale), y + (_crop.Top * scale));
            // Four bars 3 pixels thick, in the order top, bottom, left, right; the far ones are
            // pulled in by 3 to stay inside the square.
            Place(_frame[0].RectTransform, fx, fy, side, 3f);
            Place(_frame[1].RectTransform, fx, fy + side - 3f, side, 3f);
            Place(_frame[2].RectTransform, fx, fy, 3f, side);
            Place(_frame[3].RectTransform, fx + side - 3f, fy, 3f, side);
        }
    }

    /// <summary>Puts a rectangle at window pixels, measured from the top left.</summary>
    private static void Place(RectTransform rt, float x, float y, float width, float height)
    {
        // Anchor and pivot both sit at the top-left corner, where anchored y grows upwards, hence
        // the negated y below.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = new Vector2(x, -y);
    }

    private static T Child<T>(SceneObject parent, string name)
        where T : Graphic
    {
        var child = new SceneObject(name, typeof(RectTransform));
        // Keeps the child's local placement relative to its new parent instead of preserving its
        // world position.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return child.AddComponent<T>();
    }
}
