/*
 * Selects which interface, keys and outcome an open photo view has.
 */
namespace Platform.Native.Photos;

public enum PhotoRequestKind
{
    Pick,
    Crop,
    Show,
}
