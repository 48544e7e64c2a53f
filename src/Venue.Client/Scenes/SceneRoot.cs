using System.Numerics;
using Venue.Engine.Audio;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Scenes;

/// <summary>
/// What the start scene's root "Ground" carries for scene loading: the scene singleton with its audio
/// source, the ground surface whose material takes the scene's ground texture, the empty-scene switch, the asset packages,
/// and the sun (the main camera comes with the player's camera rig).
/// </summary>
public static class SceneRoot
{
    /// <summary>Side of the square ground surface, in metres.</summary>
    public const float GroundSize = 120f;

    /// <summary>The animation and font packages the client asks for, in order.</summary>
    public static readonly string[] BundleNames = ["CharacterAnimationController", AssetBundleController.FontPackage, AssetBundleController.PaymentPackage];

    public static SceneManagement AddTo(Node ground)
    {
        var audio = ground.AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
        ground.AddComponent<MeshFilter>().SharedMesh = GroundMesh();
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Standard, "Ground");
        var scene = ground.AddComponent<SceneManagement>();
        ground.AddComponent<Widgets.ObjectAudioHandler>();
        ground.AddComponent<Widgets.TeleporterHandler>();
        ground.AddComponent<NormalMapGPUConverter>();
        Interactions.SceneReactionDispatcher.AddTo(ground);
        Templates.ObjectPointerAssets.AssignTo(scene);
        scene.pianoKeyboard = Templates.PianoKeyboard.Build(ground);
        new Node("LoadUnLoadScene", ground).AddComponent<LoadUnLoadScene>();
        ground.AddComponent<AssetBundleController>().bundleNames.AddRange(BundleNames);
        Widgets.SceneWidgets.AddTo(ground);
        Templates.GardenTemplates.AssignTo(scene, ground);
        Templates.WeatherTemplates.Register(ground.Runtime);
        Templates.PanoramaRoom.Build();
        Templates.GardenTemplates.AddArrival(ground);
        new Node("EformsHandler", ground).AddComponent<Services.EformsHandler>();
        new Node("TimelineTilesController", ground).AddComponent<Interactions.TimelineTilesController>();
        var journeys = new Node("JourneysController", ground);
        journeys.AddComponent<Interactions.JourneysController>();
        new Node("JourneyStep", journeys).AddComponent<Interactions.JourneyStep>();
        Templates.BirthdayEvent.AddTo(ground);
        new Node("PollVoteController", ground).AddComponent<Services.PollVoteController>();
        new Node("ServicesController", ground).AddComponent<Services.ServicesController>();
        new Node("CalendarController", ground).AddComponent<Services.CalendarController>();
        new Node("NotificationController", ground).AddComponent<Services.NotificationController>();
        Templates.MailboxTemplates.AddMarker(ground);
        new Node("ScorecardController", ground).AddComponent<Services.ScorecardController>();
        new Node("HappinessMeterHandler", ground).AddComponent<Services.HappinessMeterHandler>();

        var sun = new Node("Directional Light", ground) { LocalRotation = Coordinates.Euler(50, 30, 0) };
        var light = sun.AddComponent<Light>();
        light.Intensity = 0.8f;
        RenderSettings.Sun = light;
        return scene;
    }

    // The ground lies just below the scene's floor models, so they are not hidden by it.
    static Mesh GroundMesh()
    {
        const float h = GroundSize / 2, y = -0.02f, tiles = GroundSize / 4;
        var mesh = new Mesh("Ground")
        {
            Vertices = [new(-h, y, -h), new(-h, y, h), new(h, y, h), new(h, y, -h)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            UV = [new(0, 0), new(0, tiles), new(tiles, tiles), new(tiles, 0)],
        };
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        return mesh;
    }
}
