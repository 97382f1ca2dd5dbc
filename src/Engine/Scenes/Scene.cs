using Engine.Core;

namespace Engine;

/// <summary>A loaded (or loading) scene: a name and an ordered list of root objects.</summary>
public sealed class Scene
{
    [ProcessWide("scene handles stay unique for the whole process")]
    private static int s_nextHandle;
    private readonly List<SceneObject> _roots = [];

    internal Scene(string name)
    {
        Name = name;
        Handle = Interlocked.Increment(ref s_nextHandle);
    }

    public string Name { get; }

    public int Handle { get; }

    /// <summary>True from the end of the load until the scene is unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    public int RootCount => _roots.Count;

    /// <summary>The live root objects, in order.</summary>
    public SceneObject[] GetRootObjects() => _roots.Where(o => o.IsAlive).ToArray();

    internal List<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject obj)
    {
        obj.RootScene = this;
        _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        _roots.Remove(obj);
        if (obj.RootScene == this)
        {
            obj.RootScene = null;
        }
    }

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (_roots.Remove(obj))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
        }
    }

    public override string ToString() => Name;
}
