using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Session;

// What the headset features take from the session hub: templates and the VR player node.
public sealed partial class WSClient
{
    public const string InteractableEventVRTemplate = "InteractableEventVR", HandGrabTemplate = "HandGrabVR", DistanceGrabTemplate = "DistanceHandGrabVR";
    public const string CanvasInteractableVRTemplate = "CanvasInteractableVR";

    /// <summary>The select proxy template: a ray surface whose hover, unhover and select reach an <c>InteractableEventVR</c>.</summary>
    public string InteractableEventVRPref = InteractableEventVRTemplate;
    public string handGrabVRPref = HandGrabTemplate, DistancehandGrabVRPref = DistanceGrabTemplate;
    /// <summary>The canvas pointer template: a pointable canvas whose first child is the clipped plane surface the ray meets.</summary>
    public string canvasInteractableVRPref = CanvasInteractableVRTemplate;
    /// <summary>The VR player node (the rig's head): what bots and read-outs turn to.</summary>
    public Node? playerPrefabVR;
    public string whiteBoardObjName = "";
    public Material? whiteBoardMaterial;
}
