namespace Packer.Packing;

/// <summary>One step of packing; stages run in order over one shared context.</summary>
public interface IPackStage
{
    string Name { get; }

    void Run(PackContext context);
}
