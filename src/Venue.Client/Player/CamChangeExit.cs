using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Player;

/// <summary>Raises <see cref="iDisable"/> whenever the component is disabled (bound in a template).</summary>
public sealed class CamChangeExit : Component
{
    public readonly UiEvent iDisable = new();

    protected override void OnDisable() => iDisable.Invoke();
}
