using Venue.Client.Core;
using Venue.Engine.Input;
using Venue.Engine.Scene;

namespace Venue.Client.Player.BehaviorTree;

/// <summary>A clickable node (needs a collider) that releases the waiting interaction leaf.</summary>
public sealed class InteractionTrigger : Component, IPointerDownHandler
{
    public static event Action? OnInteract;

    public void OnPointerDown(PointerEventData e) => Interact();

    public static void Interact()
    {
        DebugController.Log("Interaction Triggered");
        OnInteract?.Invoke();
    }
}
