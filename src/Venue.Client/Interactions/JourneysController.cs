using Venue.Engine.Scene;

namespace Venue.Client.Interactions;

/// <summary>
/// The scene template's journey controller. Journeys are not run by this client: it stands in every place,
/// each operation returns at once and no feature calls one.
/// </summary>
public sealed class JourneysController : Component
{
    public void TeleportToJourney(Node? spawnPoint) { }

    public void SetJourneyObjects() { }

    public void OnJourneyStart() { }

    public void ProcessingSteps(string? stepName) { }

    public void OnStepComplete() { }

    public void OnJourneryEnd() { }
}
