namespace Engine.Rendering;

/// <summary>What one frame draws, in painter's order. The scene builds it; a renderer presents it.</summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = [];

    public int Width { get; set; }
    public int Height { get; set; }
    public Color Background { get; set; } = Color.Black;
    public IReadOnlyList<DrawCommand> Commands => _commands;

    public void Add(DrawCommand command) => _commands.Add(command);

    public void Clear() => _commands.Clear();

    /// <summary>Gives the commands added since <paramref name="start"/> the material their source draws with.</summary>
    internal void SetMaterialFrom(int start, Material? material)
    {
        if (material is null)
        {
            return;
        }

        for (var i = start; i < _commands.Count; i++)
        {
            _commands[i] = _commands[i] with { Material = material };
        }
    }
}
