namespace Engine.Assets;

/// <summary>An operation whose work was done when it was made.</summary>
internal sealed class CompletedOperation : AsyncOperation
{
    public CompletedOperation()
    {
        Complete();
    }
}
