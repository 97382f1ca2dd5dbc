using Engine;

namespace Tarn.Lua;

/// <summary>Object layers: the game's named layers and the recursive layer change of role objects.</summary>
public static partial class LuaCallHostFunctions
{
    /// <summary>The layer of the players' roles.</summary>
    public const string RolesLayerName = "Roles";

    /// <summary>The layer that the particle effects on a role take instead of <see cref="RolesLayerName"/>.</summary>
    public const string RoleEffectLayerName = "RoleEffect";

    /// <summary>The numbers the game's layers get when nothing named them before.</summary>
    public const int RolesLayer = 8;
    public const int RoleEffectLayer = 9;

    /// <summary>Names the game's layers "Roles" (8) and "RoleEffect" (9) unless the names or the layers are taken.</summary>
    public static void NameGameLayers()
    {
        NameLayer(RolesLayer, RolesLayerName);
        NameLayer(RoleEffectLayer, RoleEffectLayerName);
    }

    /// <summary>
    /// Gives the object and all its descendants <paramref name="layer"/>, except that an object on "Ignore
    /// Raycast" keeps its layer (its children are still changed), and that with "Roles" an object carrying a
    /// particle system gets "RoleEffect" instead.
    /// </summary>
    public static void SetLayer(EngineObject obj, int layer)
    {
        NameGameLayers();
        var ignoreRaycast = Layers.NameToLayer("Ignore Raycast");
        var roles = Layers.NameToLayer(RolesLayerName);
        var roleEffect = Layers.NameToLayer(RoleEffectLayerName);
        SetLayer(ObjectOf(obj).Transform, layer, ignoreRaycast, roles, roleEffect);
    }

    private static void SetLayer(Transform transform, int layer, int ignoreRaycast, int roles, int roleEffect)
    {
        var so = transform.SceneObject;
        if (so.Layer != ignoreRaycast)
        {
            so.Layer = layer == roles && roleEffect >= 0 && HasParticleSystem(so) ? roleEffect : layer;
        }

        foreach (var child in transform.GetChildren())
        {
            SetLayer(child, layer, ignoreRaycast, roles, roleEffect);
        }
    }

    private static bool HasParticleSystem(SceneObject so) => so.GetComponent<ParticleSystem>() is not null;

    private static void NameLayer(int layer, string name)
    {
        if (Layers.NameToLayer(name) < 0 && Layers.LayerToName(layer).Length == 0)
        {
            Layers.SetName(layer, name);
        }
    }
}
