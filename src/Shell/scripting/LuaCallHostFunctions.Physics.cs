using Engine;

namespace Tarn.Lua;

/// <summary>Physics rays for the scripts.</summary>
public static partial class LuaCallHostFunctions
{
    /// <summary>Casts the ray against every layer but "Ignore Raycast"; the nearest hit comes back as the second result.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance) =>
        Physics.Raycast(ray, out hit, maxDistance, Physics.DefaultRaycastLayers);
}
