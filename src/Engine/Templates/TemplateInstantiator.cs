using Engine.Assets;
using Engine.Core;
using Engine.UI;

namespace Engine.Templates;

/// <summary>
/// Creates the objects of a document in three passes: every object and component is created inactive, then
/// every field is set (so references to any object of the document resolve), then the objects take their
/// active flags, so Awake and OnEnable see their fields set. On any error nothing is left behind.
/// </summary>
internal static class TemplateInstantiator
{
    [ProcessWide("a fixed table, never written")]
    private static readonly HashSet<string> s_rectKeys = new(StringComparer.OrdinalIgnoreCase)
    {
        "anchorMin", "anchorMax", "pivot", "sizeDelta", "anchoredPosition", "anchoredPosition3D", "size",
    };

    /// <summary>
    /// The created roots, or null (and an error in the engine log). In a scene (<paramref name="isScene"/>)
    /// object paths start with a root's name; in a template they start below the one root.
    /// </summary>
    public static SceneObject[]? Instantiate(IReadOnlyList<TemplateObject> roots, Transform? parent, IAssetResolver resolver, string document, bool isScene)
    {
        var created = new List<(TemplateObject Node, SceneObject Object, List<(TemplateComponent, Component)> Components, string Path)>();
        var top = new List<SceneObject>();
        try
        {
            foreach (var root in roots)
            {
                top.Add(Create(root, parent, root.Name, created));
            }

            var context = new TemplateContext(document, resolver, path => Find(top, path, isScene));
            foreach (var (node, obj, components, path) in created)
            {
                ApplyTransform(node, obj, context, path);
                foreach (var (spec, component) in components)
                {
                    TemplateValues.Apply(component, spec.Fields, context, $"object '{path}', {spec.TypeName}");
                }
            }
        }
        catch (Exception ex)
        {
            // Parents come before their children, so destroying in order takes whole subtrees.
            foreach (var (_, obj, _, _) in created)
            {
                EngineObject.DestroyImmediate(obj);
            }

            EngineLog.Error($"{document} cannot be instantiated: {ex.Message}");
            return null;
        }

        // Children first, so nothing wakes before its root does.
        for (var i = created.Count - 1; i >= 0; i--)
        {
            var (node, obj, _, _) = created[i];
            if (obj.IsAlive)
            {
                obj.SetActive(node.Active);
            }
        }

        return [.. top.Where(o => o.IsAlive)];
    }

    private static SceneObject Create(TemplateObject node, Transform? parent, string path, List<(TemplateObject, SceneObject, List<(TemplateComponent, Component)>, string)> created)
    {
        var obj = new SceneObject(node.Name);
        obj.SetActive(false);
        obj.Layer = node.Layer;
        var components = new List<(TemplateComponent, Component)>();
        created.Add((node, obj, components, path));
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, false);
        }

        if (node.Transform.Any(f => s_rectKeys.Contains(f.Key)))
        {
            obj.AddComponent(typeof(RectTransform));
        }

        // A component that an earlier one brought along as a requirement is the one the document lists
        // later, not a second of its kind.
        var claimed = new HashSet<Component>(ReferenceEqualityComparer.Instance);
        foreach (var spec in node.Components)
        {
            var type = ComponentTypeRegistry.Find(spec.TypeName)
                ?? throw new TemplateException($"object '{path}': unknown component type '{spec.TypeName}'");
            var component = obj.ComponentList.FirstOrDefault(c => c.IsAlive && c.GetType() == type && !claimed.Contains(c)) ?? obj.AddComponent(type);
            claimed.Add(component);
            components.Add((spec, component));
        }

        foreach (var child in node.Children)
        {
            Create(child, obj.Transform, path + "/" + child.Name, created);
        }

        return obj;
    }

    private static void ApplyTransform(TemplateObject node, SceneObject obj, TemplateContext context, string path)
    {
        var fields = node.Transform.Select(f => KeyValuePair.Create(TransformMember(f.Key), f.Value));
        TemplateValues.Apply(obj.Transform, fields, context, $"object '{path}', transform");
    }

    /// <summary>The short names documents use for the local values.</summary>
    private static string TransformMember(string key) => key.ToLowerInvariant() switch
    {
        "position" => nameof(Transform.LocalPosition),
        "rotation" => nameof(Transform.LocalRotation),
        "eulerangles" => nameof(Transform.LocalEulerAngles),
        "scale" => nameof(Transform.LocalScale),
        "size" => nameof(RectTransform.SizeDelta),
        _ => key,
    };

    /// <summary>An object by document path: "" is the template's root; in a scene the first name is a root's.</summary>
    private static SceneObject? Find(List<SceneObject> roots, string path, bool isScene)
    {
        var trimmed = path.Trim('/');
        if (!isScene)
        {
            return roots.Count == 0 ? null : trimmed.Length == 0 ? roots[0] : roots[0].Transform.Find(trimmed)?.SceneObject;
        }

        var slash = trimmed.IndexOf('/', StringComparison.Ordinal);
        var first = slash < 0 ? trimmed : trimmed[..slash];
        var root = roots.FirstOrDefault(r => r.Name == first);
        return root is null ? null : slash < 0 ? root : root.Transform.Find(trimmed[(slash + 1)..])?.SceneObject;
    }
}
