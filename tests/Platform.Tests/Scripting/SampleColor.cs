/*
 * Enum whose values have a gap: 0, 1, then 7.
 */
namespace Platform.Tests.Scripting;

public enum SampleColor
{
    Red,
    Green,
    Blue = 7,
}
