/*
 * Checks focus, typing, deletion and submission of a text input field. The constructor builds a
 * UiScene with the field, its text and placeholder children, and a second image to click on. Tests
 * send clicks and keys through the scene and run frames so that the field can handle them. They
 * then compare the stored content, the displayed text and the list of callback events, which are
 * separate because the display also shows a caret.
 */
using System.Numerics;
using Engine.Input;
using Engine.Tests.Events;
using Engine.Tests.Support;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection(EngineStateCollection.Name)]
public sealed class InputFieldTests : IDisposable
{
    private readonly UiScene _scene = new();
    private readonly InputField _field;
    private readonly Engine.UI.Text _text;
    private readonly Engine.UI.Text _placeholder;
    private readonly List<string> _events = [];

    public InputFieldTests()
    {
        // The field covers x 10 to 210 and y 10 to 40, so a click at (20, 20) hits it. The
        // "elsewhere" image below covers y 100 to 150 and takes the click at (20, 120).
        var image = _scene.Image("field", 10, 10, 200, 30, record: false);
        _field = image.SceneObject.AddComponent<InputField>();
        _text = Child("text");
        _placeholder = Child("placeholder");
        _placeholder.Content = "say something";
        _field.TextComponent = _text;
        _field.Placeholder = _placeholder;
        _field.OnValueChanged = v => _events.Add("changed:" + v);
        _field.OnSubmit = v => _events.Add("submit:" + v);
        _scene.Image("elsewhere", 10, 100, 50, 50, record: false);
        _scene.Frame();
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_click_focuses_the_field_and_typing_fills_it()
    {
        _scene.Click(20, 20);
        Type("héllo");

        Assert.True(_field.IsFocused);
        Assert.Equal("héllo", _field.Content);
        // The caret is part of the displayed text only; Content stays without it.
        Assert.Equal("héllo" + InputField.Caret, _text.Content);
        Assert.False(_placeholder.Enabled);
        // Text typed within one frame raises one change event, not one per character.
        Assert.Equal(["changed:héllo"], _events);
    }

    [Fact]
    public void Typing_reaches_nothing_until_the_field_is_focused()
    {
        Type("ignored");
        // A field that is not interactable ignores the click, so the second text has nowhere to go
        // either.
        _field.Interactable = false;
        _scene.Click(20, 20);
        Type("ignored too");

        Assert.Equal(string.Empty, _field.Content);
        Assert.True(_placeholder.Enabled);
        Assert.Empty(_events);
    }

    [Fact]
    public void Backspace_removes_the_last_character_as_the_reader_sees_it()
    {
        _scene.Click(20, 20);
        // Five UTF-16 units but three visible characters: a, e with a combining accent, and an
        // emoji made of a surrogate pair. Each Backspace must remove a whole one.
        Type("ae\u0301😀");

        Press(Key.Backspace);
        Assert.Equal("ae\u0301", _field.Content);
        Press(Key.Backspace);
        Assert.Equal("a", _field.Content);
        Press(Key.Backspace);
        // One press more than there are characters: Backspace on empty content must do nothing.
        Press(Key.Backspace);
        Assert.Equal(string.Empty, _field.Content);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.KeypadEnter)]
    public void Enter_submits_the_content(Key key)
    {
        _scene.Click(20, 20);
        Type("hi");
        Press(key);

        Assert.Equal(["changed:hi", "submit:hi"], _events);
        // Submitting does not clear the field.
        Assert.Equal("hi", _field.Content);
    }

    [Fact]
    public void Control_characters_are_dropped_and_the_limit_holds()
    {
        // The tab and the line break are dropped without using up the limit. The emoji counts as
        // one character although it takes two UTF-16 units, so "abc😀" just fits and "def" is cut.
        _field.CharacterLimit = 4;
        _scene.Click(20, 20);
        Type("a\tb\nc😀def");

        Assert.Equal("abc😀", _field.Content);
    }

    [Fact]
    public void A_press_elsewhere_ends_the_focus()
    {
        _scene.Click(20, 20);
        _scene.Click(20, 120);
        Type("lost");

        Assert.False(_field.IsFocused);
        // Losing focus also removes the caret, leaving the display empty.
        Assert.Equal(string.Empty, _text.Content);
        Assert.True(_placeholder.Enabled);
    }

    [Fact]
    public void Activating_from_code_focuses_the_field()
    {
        _field.ActivateInputField();
        Type("x");
        // Deactivating keeps the typed content and only takes the caret away.
        _field.DeactivateInputField();

        Assert.Equal("x", _field.Content);
        Assert.False(_field.IsFocused);
        Assert.Equal("x", _text.Content);
    }

    private Engine.UI.Text Child(string name)
    {
        var obj = new SceneObject(name, typeof(Engine.UI.Text));
        obj.Transform.SetParent(_field.Transform, false);
        // The cast holds because adding a graphic such as Text gives the object a RectTransform.
        var rect = (RectTransform)obj.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        return obj.GetComponent<Engine.UI.Text>()!;
    }

    private void Type(string text)
    {
        _scene.Input.Type(text);
        _scene.Frame();
    }

    /// <summary>
    /// Press and release get a frame each, so that two calls in a row count as two separate key
    /// presses and not as one held key.
    /// </summary>
    private void Press(Key key)
    {
        _scene.Input.PressKey(key);
        _scene.Frame();
        _scene.Input.ReleaseKey(key);
        _scene.Frame();
    }
}
