using Engine.Events;

namespace Engine.Tests.Events;

/// <summary>A click handler that always throws.</summary>
public sealed class ClickThrower : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData) => throw new InvalidOperationException("click handler failed");
}
