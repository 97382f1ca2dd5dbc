namespace Engine;

/// <summary>
/// A component that draws its object in the world through the cameras whose culling mask holds the object's
/// layer. Among the renderers one camera draws, a lower <see cref="SortingOrder"/> draws first (behind).
/// </summary>
public abstract class Renderer : Behaviour
{
    private protected Renderer()
    {
    }

    /// <summary>The draw order among the renderers of one camera; equal orders keep the hierarchy's order.</summary>
    public int SortingOrder { get; set; }
}
