/*
 * DeviceProperties.ToEntries writes these names as text, so renaming one changes its output.
 */
namespace Engine;

public enum GraphicsDeviceType
{
    Null,
    OpenGLCore,
    OpenGLES3,
    Vulkan,
}
