using System.Globalization;
using System.Text;
using Engine.Events;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// A single-line text entry. A press on the object (or any object under it) selects it; while it is the
/// selected object it takes the characters typed each frame, Backspace removes the last character and
/// Enter (either one) submits. It shows its content in <see cref="TextComponent"/>, followed by a caret
/// while it is focused, and shows <see cref="Placeholder"/> as well while its content is empty.
/// Control characters are never taken in.
/// </summary>
public sealed class InputField : Behaviour, ISelectable, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler
{
    /// <summary>What is drawn after the content while the field is focused.</summary>
    public const string Caret = "|";

    private string _content = string.Empty;
    private bool _focused;

    private InputField()
    {
    }

    /// <summary>The text that shows the content.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>The text shown while the content is empty (and hidden otherwise).</summary>
    public Text? Placeholder { get; set; }

    /// <summary>The most characters (text elements) the content may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>False ignores presses and typing.</summary>
    public bool Interactable { get; set; } = true;

    bool ISelectable.IsInteractable
    {
        get => Interactable;
        set => Interactable = value;
    }

    /// <summary>True while the field is the selected object and takes typing.</summary>
    public bool IsFocused => _focused && IsActiveAndEnabled;

    /// <summary>Called with the new content whenever it changes.</summary>
    public Action<string>? OnValueChanged { get; set; }

    /// <summary>Called with the content when Enter is pressed in the focused field.</summary>
    public Action<string>? OnSubmit { get; set; }

    /// <summary>The content. Setting it cuts it to <see cref="CharacterLimit"/> and drops control characters.</summary>
    public string Content
    {
        get => _content;
        set => SetContent(value ?? string.Empty);
    }

    /// <summary>Makes the field the selected object, so that it takes typing.</summary>
    public void ActivateInputField()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            EventSystem.Current?.SetSelectedObject(SceneObject);
        }
    }

    /// <summary>Lets go of the selection when the field has it.</summary>
    public void DeactivateInputField()
    {
        var events = EventSystem.Current;
        if (events is not null && ReferenceEquals(events.SelectedObject, SceneObject))
        {
            events.SetSelectedObject(null);
        }
    }

    public void OnSelect(BaseEventData eventData)
    {
        _focused = Interactable;
        Refresh();
    }

    public void OnDeselect(BaseEventData eventData)
    {
        _focused = false;
        Refresh();
    }

    /// <summary>Takes this frame's typing while focused.</summary>
    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused || !Interactable)
        {
            return;
        }

        var typed = InputState.InputString;
        if (typed.Length > 0)
        {
            SetContent(_content + typed);
        }

        if (InputState.GetKeyDown(Key.Backspace) && _content.Length > 0)
        {
            SetContent(RemoveLastElement(_content));
        }

        if (InputState.GetKeyDown(Key.Enter) || InputState.GetKeyDown(Key.KeypadEnter))
        {
            OnSubmit?.Invoke(_content);
        }
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable()
    {
        _focused = false;
        Refresh();
    }

    private void SetContent(string value)
    {
        var clean = Clean(value);
        if (clean == _content)
        {
            Refresh();
            return;
        }

        _content = clean;
        Refresh();
        OnValueChanged?.Invoke(_content);
    }

    private string Clean(string value)
    {
        var builder = new StringBuilder(value.Length);
        var elements = 0;
        var e = StringInfo.GetTextElementEnumerator(value);
        while (e.MoveNext())
        {
            var element = e.GetTextElement();
            if (element.Length == 1 && char.IsControl(element[0]))
            {
                continue;
            }

            if (CharacterLimit > 0 && elements >= CharacterLimit)
            {
                break;
            }

            builder.Append(element);
            elements++;
        }

        return builder.ToString();
    }

    private static string RemoveLastElement(string text)
    {
        var starts = StringInfo.ParseCombiningCharacters(text);
        return text[..starts[^1]];
    }

    private void Refresh()
    {
        if (TextComponent is { IsAlive: true } text)
        {
            text.Content = IsFocused ? _content + Caret : _content;
        }

        if (Placeholder is { IsAlive: true } placeholder)
        {
            placeholder.Enabled = _content.Length == 0;
        }
    }
}
