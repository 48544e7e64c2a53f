using System.Diagnostics;
using System.Numerics;
using Venue.Client.Player;
using Venue.Client.Templates;
using Venue.Engine.Input;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Bench;

/// <summary>
/// 100 remote twins following the positions they receive (a new line for each twin once a second, as the
/// session sends them) plus the own player walking under the follow camera. Times whole frames: the
/// player, the twins, the camera rig and the physics step that moves them.
/// </summary>
public static class PlayerBench
{
    public static void Run()
    {
        using var rt = new Runtime();
        rt.MakeCurrent();
        var floor = Primitives.Create(PrimitiveType.Plane);
        floor.LocalScale = new Vector3(20, 1, 20);
        PlayerTemplate.Register(rt);
        var rig = PlayerTemplate.BuildCameraRig();
        var player = rt.Templates.Instantiate(PlayerTemplate.PlayerName)!;
        player.GetComponent<ThirdPersonController>()!.PlaceAt(new Vector3(0, 0.05f, 0), Vector3.Zero);
        rig.SetCameraFollow();
        var twins = new List<StarterAssetInputsControlled>();
        for (int i = 0; i < 100; i++)
        {
            var twin = rt.Templates.Instantiate(PlayerTemplate.TwinName)!;
            twin.Position = new Vector3(i % 10 * 3 - 15, 0, i / 10 * 3 - 15);
            twins.Add(twin.GetComponent<StarterAssetInputsControlled>()!);
        }
        rt.Step(10);
        var input = InputState.Current;
        input.ReportKey(Key.W, true);
        input.ReportMouseButton(MouseButton.Right, true);

        double Measure(int frames, bool record)
        {
            var watch = new Stopwatch();
            for (int f = 0; f < frames; f++)
            {
                // Each twin's line comes once a second; the lines are spread over the frames.
                for (int i = f % 60; i < twins.Count; i += 60)
                {
                    var t = twins[i];
                    var heading = (f / 60 + i) * 0.7f;
                    var to = t.Node.Position + new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading)) * 2f;
                    t.Receive(new Vector2(0, 1), to, new Vector3(0, heading * 57.3f, 0), false, f % 300 < 60, false, 1.8f);
                }
                input.ReportMouseDelta(new Vector2(2, 0));
                watch.Start();
                rt.Step(1);
                watch.Stop();
            }
            return watch.Elapsed.TotalMilliseconds / frames;
        }

        Measure(300, false);
        var ms = Measure(1200, true);
        Console.WriteLine($"player bench: 100 twins + own player + camera rig, {ms:0.000} ms per frame (goal < 1 ms)");
    }
}
