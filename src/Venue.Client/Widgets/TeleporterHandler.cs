using System.Numerics;
using Venue.Client.Scenes;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>The scene's teleporter factory: turns each "teleporter" object into a pad with its prompt.</summary>
public sealed class TeleporterHandler : Component
{
    /// <summary>The template every pad is made from.</summary>
    public string teleporterPrefab = Templates.TeleporterPad.Template;

    /// <summary>Puts a pad under the object's node (still at the origin: the spawn tail places the node) and shows the node as the object says.</summary>
    public void SetTeleporter(Node parentObject, sceneObject s)
    {
        Templates.TeleporterPad.Register(Runtime);
        var pad = Runtime.Templates.Instantiate(teleporterPrefab);
        if (pad == null) return;
        if (pad.GetComponent<TeleporterControls>() is { } controls) controls.sceneObject = s;
        pad.SetParent(parentObject);
        pad.Position = Vector3.Zero;
        if (pad.GetComponentInChildren<TextMesh>(includeInactive: true) is { } prompt)
        {
            prompt.RichText = true;
            prompt.Text = PromptText(s.teleport);
        }
        parentObject.SetActive(s.isVisible);
    }

    public static string PromptText(Teleport teleport) =>
        "<size=70%>Press <size=100%>[E] <size=70%>to teleport to <size=60%>" + teleport.scene.name + " <size=50%>" + "\n" + teleport.message;
}
