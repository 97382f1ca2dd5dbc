namespace Platform.Native;

/// <summary>One modal dialog: its callback number and texts; an empty cancel text means a single OK button.</summary>
public sealed record NativeDialogRequest(int Number, string Title, string Message, string OkText, string CancelText)
{
    public bool HasCancel => CancelText.Length > 0;

    /// <summary>A request from texts that may be null (shown empty).</summary>
    public static NativeDialogRequest Create(int number, string? title, string? message, string? ok, string? cancel) =>
        new(number, title ?? string.Empty, message ?? string.Empty, ok ?? string.Empty, cancel ?? string.Empty);
}
