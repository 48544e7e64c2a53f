using System.Numerics;
using Venue.Client.Core;
using Venue.Engine.Headset;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.VR;

/// <summary>
/// Watches a training part: the grab and release of the grabbable on its parent (the sensor cover goes
/// to its tray when let go; other parts spring back) and, for the security nut, the touch of the rig's hand.
/// </summary>
public sealed class GrabLogger : Component, ITriggerEnterHandler
{
    public const string RigName = "XX -- VR Manager-- XX";
    public const string SensorCover = "Tire pressure Cover", SecurityNut = "Security Nut";

    public Grabbable? _grabbable;
    public Renderer? _renderer;
    public Color defaultColor = Color.White;
    public Vector3 _vector3Pos;
    public Quaternion _vector3Rot;

    protected override void Awake()
    {
        var grandparent = Node.Parent?.Parent;
        if (grandparent != null)
        {
            _vector3Pos = grandparent.LocalPosition;
            _vector3Rot = grandparent.LocalRotation;
        }
        _renderer = GetComponent<Renderer>();
        defaultColor = _renderer?.SharedMaterial?.Color ?? Color.White;
        // The grab sits on the parent in a part's own model; our loader adds the model's root in between.
        _grabbable = Node.Parent?.GetComponentInParent<Grabbable>();
        if (_grabbable == null) DebugController.LogWarning(Node.Name + " could not find a Grabbable on parent.");
        else _grabbable.WhenPointerEventRaised += OnGrabEvent;
    }

    protected override void OnDestroy()
    {
        if (_grabbable != null) _grabbable.WhenPointerEventRaised -= OnGrabEvent;
    }

    void OnGrabEvent(GrabEventKind kind)
    {
        if (kind == GrabEventKind.Grab)
        {
            DebugController.Log("[GrabLogger] Grabbed: " + Node.Name);
            if (_renderer?.Material is { } material) material.Color = defaultColor;
            return;
        }
        DebugController.Log("[GrabLogger] Released: " + Node.Name);
        var handler = VrPlaneSimulatorController.Instance?.GetComponent<VRPlaneTaskHandler>();
        if (Node.Name == SensorCover)
        {
            if (handler != null && !handler.isGrabFromTire) handler.RemovePressureCover(Node.Root);
            return;
        }
        if (Node.Parent?.Parent is { } grandparent)
        {
            grandparent.LocalPosition = _vector3Pos;
            grandparent.LocalRotation = _vector3Rot;
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        if (Node.Name != SecurityNut || other.Node.Root.Name != RigName) return;
        var handler = VrPlaneSimulatorController.Instance?.GetComponent<VRPlaneTaskHandler>();
        if (handler == null) return;
        if (!handler.isNutRemove && handler.IsPressureCoverRemove)
        {
            DebugController.Log("XR Manager");
            handler.removeNut(Node.Root);
            handler.isNutRemove = true;
        }
        else if (handler.isNutRemove && !handler.isNutRevert) handler.isNutRevert = true;
    }
}
