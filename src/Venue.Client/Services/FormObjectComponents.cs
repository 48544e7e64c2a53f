using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Services;

/// <summary>The kiosk's 3D caption: the name of the form it opens.</summary>
public sealed class FormObjectComponents : Component
{
    public TextMesh? text;

    public void SetName(string name)
    {
        if (text != null) text.Text = name;
    }
}
