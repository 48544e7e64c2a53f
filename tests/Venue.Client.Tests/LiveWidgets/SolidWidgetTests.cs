using System.Numerics;
using Venue.Client.Player;
using Venue.Client.Tests.Scenes;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.LiveWidgets;

/// <summary>
/// Widgets that stand in a place as solid things (a table of values on the wall, the happiness meter, the
/// feedback kiosk) stop what moves through them: the follow camera's sweep from in front meets the widget,
/// not the wall behind it.
/// </summary>
public sealed class SolidWidgetTests : IClassFixture<SceneServerFixture>
{
    readonly SceneServerFixture _server;
    public SolidWidgetTests(SceneServerFixture server) => _server = server;

    static Node? Below(Node node, string name)
    {
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.Name == name) return child;
            if (Below(child, name) is { } found) return found;
        }
        return null;
    }

    [Theory]
    [InlineData("demo-hall", "RatesGrid", "Cells")]
    [InlineData("demo-store", "StoreMood", "header")]
    [InlineData("demo-store", "StoreMood", "Stand")]
    [InlineData("demo-store", "StoreFeedback", "Stand")]
    [InlineData("demo-store", "StoreFeedback", "Header")]
    public void The_camera_sweep_from_in_front_meets_the_widget(string scene, string objectName, string part)
    {
        using var w = new SceneWorld(_server);
        new Node("UiParent").AddComponent<UserInterfaceController>();
        Assert.True(w.Build(scene, 90), scene + " was not built");
        var root = w.Client.Runtime.Find(objectName)!;
        Node? shown = null;
        Assert.True(w.Client.StepUntil(() => (shown = Below(root, part)) != null && shown.GetComponentsInChildren<Renderer>().Any(), 20), $"{objectName} has no {part}");
        w.Client.Runtime.Step(2);

        var renderers = shown!.GetComponentsInChildren<Renderer>();
        var bounds = renderers[0].Bounds;
        foreach (var r in renderers.Skip(1)) bounds.Encapsulate(r.Bounds);
        // A widget's front faces its -z.
        var front = Vector3.Transform(-Vector3.UnitZ, root.Rotation);
        var from = bounds.Center + front * 2f;
        Assert.True(Physics.SphereCast(from, 0.2f, -front, out var hit, 4f, Layers.DefaultRaycastMask, QueryTriggerInteraction.Ignore),
            $"nothing behind {objectName}'s {part}");
        Assert.True(hit.Node.IsChildOf(root), $"the sweep passed {objectName}'s {part} and met {hit.Node.Name} at {hit.Distance}");
    }
}
