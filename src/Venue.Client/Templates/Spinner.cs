/*
 * Turns its node a little each frame and registers the template for the loading indicator under
 * the names HandleLogin defines. SignInCanvas.Build calls Register before it creates the
 * HandleLogin.
 */
using System.Numerics;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>The turning half circle shown while something loads.</summary>
public sealed class Spinner : Component
{
    /// <summary>
    /// At 270 a full turn takes about 1.33 seconds.
    /// </summary>
    public float degreesPerSecond = 270f;

    /// <summary>
    /// Scaling by the frame time keeps the speed independent of the frame rate: at 60 frames a
    /// second each step is 4.5 degrees. The minus sign reverses the direction about Z.
    /// </summary>
    protected override void Update() =>
        Node.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -degreesPerSecond * MathF.PI / 180f * Runtime.Time.FrameDeltaTime);

    /// <summary>Registers the spinner template ("Prefabs/Circlehalfrotating1").</summary>
    public static void Register(Venue.Engine.Loop.Runtime runtime) => runtime.Templates.Register(Core.HandleLogin.SpinnerTemplate, () =>
    {
        var n = new Node(Core.HandleLogin.SpinnerNodeName);
        var rt = n.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(96, 96);
        rt.AnchoredPosition = new Vector2(0, -160);
        var ring = n.AddComponent<Image>();
        ring.Color = Ui.Accent;
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        // Half of a radial fill gives the half circle; a full one would hide the turning.
        ring.FillAmount = 0.5f;
        ring.RaycastTarget = false;
        n.AddComponent<Spinner>();
        return n;
    });
}
