using System.Globalization;
using Engine;
using Engine.Core;
using Engine.Input;

namespace Platform.Native;

/// <summary>
/// The modal dialogs: one open at a time, later ones wait in order. The open dialog is drawn in the window
/// (when a frame loop runs) and answered by the user, by <see cref="AnswerOpenDialog"/>, or by the configured
/// automatic answer; the answer goes to the receiver as "NativeDialog|0|n" (OK) or "NativeDialog|1|n".
/// Main thread only.
/// </summary>
public sealed class NativeDialogService
{
    private readonly Queue<NativeDialogRequest> _waiting = new();
    private readonly NativeMessenger _messenger;
    private readonly NativeHostOptions _options;
    private NativeDialogView? _view;

    public NativeDialogService(NativeMessenger messenger, NativeHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(messenger);
        ArgumentNullException.ThrowIfNull(options);
        _messenger = messenger;
        _options = options;
    }

    /// <summary>The dialog shown now, or null.</summary>
    public NativeDialogRequest? OpenDialog { get; private set; }

    public bool IsOpen => OpenDialog is not null;

    /// <summary>Dialogs waiting behind the open one.</summary>
    public int WaitingCount => _waiting.Count;

    internal NativeDialogView? View => _view;

    internal IInputSource? Input => _options.Input();

    internal DialogAutoAnswer? AutoAnswer => _options.DialogAutoAnswer;

    public void Show(NativeDialogRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (OpenDialog is null)
        {
            Open(request);
        }
        else
        {
            _waiting.Enqueue(request);
        }
    }

    /// <summary>Answers the open dialog as its OK or its cancel button would; false when none is open.</summary>
    public bool AnswerOpenDialog(bool ok)
    {
        var request = OpenDialog;
        if (request is null)
        {
            return false;
        }

        OpenDialog = null;
        var view = _view;
        _view = null;
        if (EngineObject.Exists(view))
        {
            // Hidden at once so it is not drawn in this frame; removed at its end.
            view.SceneObject.SetActive(false);
            EngineObject.Destroy(view.SceneObject);
        }

        var value = ok ? NativeReplies.Yes : NativeReplies.No;
        _messenger.Send(
            NativeReplies.Callback2,
            string.Join(NativeReplies.Separator, NativeReplies.DialogKind, value, request.Number.ToString(CultureInfo.InvariantCulture)));
        if (_waiting.TryDequeue(out var next))
        {
            Open(next);
        }

        return true;
    }

    /// <summary>Where a button of the open dialog is drawn, in window pixels; null when it is not drawn.</summary>
    public Engine.Rendering.RectF? ButtonRect(bool ok) => EngineObject.Exists(_view) ? _view.ButtonRect(ok) : null;

    private void Open(NativeDialogRequest request)
    {
        OpenDialog = request;
        _view = EngineLoop.Current is null ? null : NativeDialogView.Create(this, request);
    }
}
