namespace Engine.Text;

/// <summary>
/// One line of laid-out text: its characters are <see cref="FirstCharacter"/> .. +<see cref="CharacterCount"/>
/// of the layout's character list. <see cref="Width"/> leaves out trailing spaces; <see cref="X"/> is where the
/// line starts after alignment; <see cref="Top"/> + <see cref="Ascent"/> is the baseline.
/// </summary>
public readonly record struct TextLine(
    int FirstCharacter,
    int CharacterCount,
    float X,
    float Top,
    float Baseline,
    float Width,
    float Height,
    float Ascent,
    float Descent);
