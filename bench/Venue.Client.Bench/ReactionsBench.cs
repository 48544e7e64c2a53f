using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Venue.Client.Interactions;
using Venue.Client.Scenes;
using Venue.Engine.Input;
using Venue.Engine.Loop;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Bench;

/// <summary>
/// 200 scene objects of three parts each, every part with a mesh collider and a bound reaction component (hover
/// grow and shrink, proximity and away, E key), a visitor standing among them and the pointer resting on one of
/// them after its hover effect has played: the time per frame of the pointer ray, the hover raycaster, the
/// proximity scan (every half second) and the reaction bookkeeping, against the same frame without reactions,
/// and the main thread's allocations per frame while nothing changes.
/// </summary>
public static class ReactionsBench
{
    /// <summary>Rounds of each kind, taken in turn; the quickest round of each is reported (the machine may be busy).</summary>
    public const int Rounds = 5;

    public static void Run(int count)
    {
        var with = new List<Result>();
        var without = new List<Result>();
        for (int round = 0; round < Rounds; round++)
        {
            with.Add(Measure(count, reactions: true));
            without.Add(Measure(count, reactions: false));
        }
        var w = with.MinBy(r => r.MsPerFrame)!;
        var o = without.MinBy(r => r.MsPerFrame)!;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "reactions: {0} objects ({1} reaction components), quickest of {2} rounds of {3} frames: {4:F3} ms a frame with reactions, {5:F3} ms without, reactions' share {6:F3} ms; allocated {7:F1} bytes a frame with reactions ({8:F1} without)",
            count, w.Components, Rounds, w.Frames, w.MsPerFrame, o.MsPerFrame, w.MsPerFrame - o.MsPerFrame, w.BytesPerFrame, o.BytesPerFrame));
    }

    sealed record Result(int Components, int Frames, double MsPerFrame, double BytesPerFrame);

    static Result Measure(int count, bool reactions)
    {
        using var rt = new Runtime(new ManualClock(), new HeadlessBackend());
        rt.Step(1);
        var ground = new Node("Ground");
        var scene = ground.AddComponent<SceneManagement>();
        if (reactions) SceneReactionDispatcher.AddTo(ground);
        var cam = new Node("Camera") { LocalPosition = new Vector3(0, 6, -14), Tag = Camera.MainCameraTag };
        cam.LookAt(new Vector3(0, 0, 6));
        cam.AddComponent<Camera>().FarClipPlane = 200;
        var visitor = new Node("Visitor") { Position = new Vector3(0, 0, 2) };
        if (reactions) ground.GetComponent<SphericalRaycastProximity>()!.castOrigin = visitor;

        var nodes = new Node?[count];
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            var node = new Node("Object" + i) { Position = new Vector3((i % side - side / 2) * 2.5f, 0, (i / side) * 2.5f) };
            var model = new Node("model", node);
            for (int p = 0; p < 3; p++)
            {
                var part = Primitives.Create(PrimitiveType.Cube, model);
                part.Name = "Part" + p;
                part.LocalPosition = new Vector3(0, 0.5f + p, 0);
                rt.DestroyImmediate(part.GetComponent<BoxCollider>()!);
            }
            var loader = node.AddComponent<ModelLoader>();
            loader.s = new sceneObject
            {
                name = node.Name, _id = "o" + i, type = reactions ? "object" : "biometric",
                reaction =
                [
                    new Reaction { type = "MouseOver", inflate = new Inflate { x = "0.1", y = "0.1", z = "0.1" } },
                    new Reaction { type = "MouseOut", deflate = new Deflate { x = "0.1", y = "0.1", z = "0.1" } },
                    new Reaction { type = "Proximity", activate = [new Activate { name = "Nothing" }] },
                    new Reaction { type = "Away", deActivate = [new Activate { name = "Nothing" }] },
                    new Reaction { type = "E-Key", activate = [new Activate { name = "Nothing" }] },
                ],
            };
            loader.RunPostProcessing();
            if (!reactions)
                foreach (var f in node.GetComponentsInChildren<MeshFilter>()) f.Node.AddComponent<MeshCollider>();
            nodes[i] = node;
        }
        scene.sceneObjects = nodes;
        // The pointer rests on the object in the middle of the view.
        var target = nodes[count / 2 + side / 2]!.FindInDescendants("Part1")!;
        var onScreen = Camera.Main!.WorldToScreenPoint(target.Position);
        InputState.Current.ReportMousePosition(new Vector2(onScreen.X, Screen.Height - onScreen.Y));
        // Hover grows the object once and the scanner enters those in range; then the scene is still.
        rt.StepSecondsOf(3f);

        const int frames = 3000;
        var clock = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++) rt.Step(1);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        clock.Stop();
        int components = rt.FindObjectsOfType<ReactionControl>().Count;
        return new Result(components, frames, clock.Elapsed.TotalMilliseconds / frames, bytes / (double)frames);
    }
}
