/*
 * The decorative objects of one garden scene are checked here: effects, grass, mirror, moving and
 * draggable things, sound, light and the 360° room. GardenWorld starts a scene server, builds the
 * scene once and lends it to the cases, which find objects by name and move time on by stepping
 * the client's manual clock. Parts that load late are awaited with StepUntil before they are read.
 * Because the scene, the camera and the runtime are shared, a case that moves the camera or adds
 * nodes has to restore or destroy them before it ends.
 */
using System.Numerics;
using Venue.Client.Scenes;
using Venue.Client.Tests.Scenes;
using Venue.Client.Widgets;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Decor;

/// <summary>One built garden shared by the cases: fountain, waterfall, grass, mirror, trajectory and drag.</summary>
public sealed class GardenWorld : IAsyncLifetime
{
    public readonly SceneServerFixture Server = new();
    /// <summary>
    /// Null until InitializeAsync has finished; xUnit awaits that before it runs the first case.
    /// </summary>
    public SceneWorld World = null!;
    public Node Camera = null!;

    public async Task InitializeAsync()
    {
        // The order matters: the scene world is made from the running server, and the main camera
        // stands in the world before the scene is built.
        await Server.InitializeAsync();
        World = new SceneWorld(Server);
        // Inside this class the name Camera means the field, so the tag needs the type's full
        // name.
        Camera = new Node("Main Camera") { Tag = Venue.Engine.Rendering.Camera.MainCameraTag, Position = new Vector3(0, 1.6f, -8) };
        Camera.AddComponent<Camera>();
        Assert.True(World.Build("t-garden", 40));
    }

    /// <summary>
    /// Takes the first object of that name, skipping empty entries, and throws if there is none, so
    /// a misspelt name fails at once.
    /// </summary>
    public Node Object(string name) => World.Scene.sceneObjects!.First(n => n?.Name == name)!;

    /// <summary>Steps frames of the manual clock until <paramref name="seconds"/> of scene time have passed.</summary>
    public void Pass(double seconds)
    {
        // The goal is counted from the present scene time, so calls add up; the last frame may
        // overshoot it slightly.
        var until = World.Client.Runtime.Time.TimeSinceStart + seconds;
        World.Client.StepUntil(() => World.Client.Runtime.Time.TimeSinceStart >= until, 60);
    }

    public async Task DisposeAsync()
    {
        // The client world goes first, while the server it was built on is still running.
        World.Dispose();
        await Server.DisposeAsync();
    }
}

/// <summary>
/// xUnit makes a new instance for each case but hands every one the same garden, so a change to the
/// scene is seen by the cases that run later.
/// </summary>
public sealed class DecorativeObjectTests(GardenWorld garden) : IClassFixture<GardenWorld>
{
    [Fact]
    public void The_fountain_plays_its_first_two_effects_at_its_marker_and_the_waterfall_splashes_once_where_it_lands()
    {
        var fountain = garden.Object("Fountain").GetComponent<FountainController>()!;
        // Found is not enough: the repeating search must have stopped as well, or it could still
        // be at work while the effects are counted.
        Assert.True(garden.World.Client.StepUntil(() => fountain.foundGameObj && !fountain.IsInvoking(nameof(FountainController.checkFountainGameObj)), 60));
        var marker = fountain.FountainGameobj!.GetChild(0).Find(FountainController.MarkerName)!;
        Assert.False(marker.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(2, marker.ChildCount);
        var jet = marker.GetChild(0);
        Assert.Equal(marker.Position, jet.Position);
        Assert.True(jet.GetComponentInChildren<ParticleSystem>()!.IsPlaying);
        // The second effect sits 0.8 below the marker, while the first is exactly on it.
        Assert.Equal(marker.Position.Y - 0.8f, marker.GetChild(1).Position.Y, 3);

        var fall = garden.Object("Fall").GetComponent<WaterParticle>()!;
        Assert.Equal(new Vector3(5, 3, 0), fall.particleSystems[0]!.Node.Position);
        Assert.True(fall.particleSystems[0]!.IsPlaying && fall.particleSystems[1]!.IsPlaying);
        // GetPosition turns false once the landing place has been found, and only then are the two
        // splash effects read.
        Assert.True(garden.World.Client.StepUntil(() => !fall.GetPosition, 30));
        var splash = fall.particleSystems[2]!;
        Assert.True(splash.IsPlaying && fall.particleSystems[3]!.IsPlaying);
        // The splash stands where the water met the first collider below its path.
        Assert.True(Venue.Engine.Physics.PhysicsWorld.Of(garden.World.Client.Runtime).Raycast(splash.Node.Position + new Vector3(0, 2, 0), -Vector3.UnitY, out var below, 5));
        Assert.Equal(below.Point.Y, splash.Node.Position.Y, 2);
        Assert.True(splash.Node.Position.Y < 2.9f);
        var first = splash.Node.Position;
        // A second later the splash has not moved: its place is taken once and not followed.
        garden.Pass(1);
        Assert.Equal(first, splash.Node.Position);
    }

    [Fact]
    public void The_lawn_grows_a_blade_on_every_vertex_in_the_three_colours_by_their_shares()
    {
        var lawn = garden.Object("Lawn");
        Assert.True(garden.World.Client.StepUntil(() => lawn.GetComponent<AddGrassOnVertex>() != null, 30));
        var grass = lawn.GetComponent<AddGrassOnVertex>()!;
        int vertices = lawn.GetComponentInChildren<MeshFilter>()!.SharedMesh!.VertexCount;
        Assert.Equal(vertices, grass.spawnedObjects.Count);
        var colours = grass.spawnedObjects.Select(b => b.GetComponent<MeshRenderer>()!.SharedMaterial!.GetColor("_Albedo")).ToList();
        // The first colour's half is rounded up, so 5 vertices would give 3 red blades.
        Assert.Equal((int)Math.Ceiling(vertices * 0.5), colours.Count(c => c == new Color(1, 0, 0)));
        // The three counts together make up the whole lawn, so no blade is left with another
        // colour.
        Assert.Equal(vertices, colours.Count(c => c == new Color(1, 0, 0) || c == new Color(0, 1, 0) || c == new Color(0, 0, 1)));
        // One material per colour: the blades draw together.
        Assert.Equal(3, grass.spawnedObjects.Select(b => b.GetComponent<MeshRenderer>()!.SharedMaterial).Distinct().Count());
        var material = grass.spawnedObjects[0].GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.True(material.Shader.Sways);
        Assert.Equal((2f, 0.3f), (material.GetFloat("_Speed"), material.GetFloat("_Scale")));
        Assert.All(grass.spawnedObjects, b => Assert.InRange(b.LocalScale.X, 0.5f, 1f));
    }

    /// <summary>
    /// The last three numbers are the expected counts. For 10 blades at 0.34 and 0.33, the first
    /// share of 3.4 goes up to 4, the second gets 3 and the third colour takes the 3 that remain.
    /// With both shares at zero, all 7 go to the third.
    /// </summary>
    [Theory]
    [InlineData(1000, 0.5f, 0.3f, 500, 300, 200)]
    [InlineData(10, 0.34f, 0.33f, 4, 3, 3)]
    [InlineData(7, 0f, 0f, 0, 0, 7)]
    public void Three_colour_shares_are_counted_before_the_shuffle(int n, float p1, float p2, int c1, int c2, int c3)
    {
        var grass = new Node("g").AddComponent<AddGrassOnVertex>();
        (grass.color1, grass.color2, grass.color3) = (new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1));
        (grass.percentage1, grass.percentage2) = (p1, p2);
        // A fixed seed makes the shuffle repeatable; the counts do not depend on it.
        grass.random = new Random(3);
        var list = grass.ShuffledColours(n);
        Assert.Equal((c1, c2, c3), (list.Count(c => c == grass.color1), list.Count(c => c == grass.color2), list.Count(c => c == grass.color3)));
        // Removed at once, so that this bare node does not live on in the runtime.
        grass.Runtime.DestroyImmediate(grass.Node);
    }

    [Fact]
    public void The_mirror_draws_its_own_camera_into_its_own_texture_flipped_left_to_right()
    {
        var node = garden.Object("Mirror");
        var surface = node.GetChild(0);
        // The flip is a scale of -1 on the child, which leaves the object's own scale of 2, 3, 1
        // as the scene set it.
        Assert.Equal(new Vector3(-1, 1, 1), surface.LocalScale);
        Assert.Equal(new Vector3(2, 3, 1), node.LocalScale);
        var camera = surface.GetComponentInChildren<Camera>()!;
        var texture = camera.TargetTexture!;
        Assert.Equal((MirrorController.TextureSize, MirrorController.TextureSize), (texture.Width, texture.Height));
        // It must be the same texture instance: what the mirror's camera draws is then what the
        // glass shows, with no copy between.
        Assert.Same(texture, surface.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
        Assert.Equal(new Vector3(0, 0, -6), surface.Position);
    }

    /// <summary>
    /// Each row gives the distance out of the glass, whether the eye looks at it, and how many of
    /// four frames are drawn. Only 3 units in front and facing gives 2; looking away, standing 20
    /// units off or standing behind the glass gives 0.
    /// </summary>
    [Theory]
    [InlineData(3f, true, 2)]
    [InlineData(3f, false, 0)]
    [InlineData(20f, true, 0)]
    [InlineData(-3f, true, 0)]
    public void The_mirror_draws_every_other_frame_only_while_its_front_is_in_view_and_near(float ahead, bool facing, int drawn)
    {
        var glass = garden.Object("Mirror").GetChild(0);
        // Inactive nodes are included because the mirror's camera may be switched off when a row
        // begins.
        var camera = glass.GetComponentInChildren<Camera>(includeInactive: true)!;
        var eye = garden.Camera;
        var (position, rotation) = (eye.Position, eye.Rotation);
        try
        {
            // Out of the glass is where its own camera looks; a negative distance stands behind it.
            var outward = camera.Node.Forward;
            eye.Position = glass.Position + outward * ahead + new Vector3(0, 1, 0);
            // To look away, the eye aims at the point as far beyond itself as the glass is before
            // it, which is exactly the opposite direction.
            eye.LookAt(facing ? glass.Position : eye.Position + (eye.Position - glass.Position));
            int frames = 0;
            // Four frames in a row hold two drawn ones whether the first is drawn or skipped, so
            // the row does not depend on the cases before it.
            for (int i = 0; i < 4; i++)
            {
                garden.World.Client.Runtime.Step(1);
                if (camera.Enabled) frames++;
            }
            Assert.Equal(drawn, frames);
        }
        finally { (eye.Position, eye.Rotation) = (position, rotation); }
    }

    [Fact]
    public void The_mower_loops_along_its_points_in_the_physics_step_facing_the_next()
    {
        var mower = garden.Object("Mower");
        Assert.True(garden.World.Client.StepUntil(() => mower.GetComponent<ModelLoader>()!._loaded, 30));
        var path = mower.GetComponent<TrajectoryController>()!;
        Assert.Equal(2, path.waypoints!.ChildCount);
        Assert.Equal("Mower_Trajectory", path.waypoints.Name);
        // The points are not children of the mower; if they were, they would travel with it and it
        // would never reach them.
        Assert.Null(path.waypoints.Parent);
        // 4 m at 2 m/s: after a lap of 4 s it is back near where it stood.
        var visited = new HashSet<string>();
        for (int i = 0; i < 245; i++)
        {
            garden.World.Client.Runtime.Step(1);
            visited.Add(path.currentWaypoint!.Name);
            // The mower keeps between its points at X 0 and 4, with a centimetre to spare, so it
            // does not run past an end before turning.
            Assert.InRange(mower.Position.X, -0.01f, 4.01f);
            Assert.Equal(-10f, mower.Position.Z, 3);
        }
        Assert.Equal(["0", "1"], visited.Order());
        var heading = Vector3.Normalize(path.currentWaypoint!.Position - mower.Position);
        // A dot product above 0.99 allows about 8 degrees between the mower's nose and the way to
        // its next point.
        Assert.True(Vector3.Dot(mower.Forward, heading) > 0.99f);
        // Its model's colliders move as hulls, not as triangle meshes built again at every step.
        var colliders = mower.GetComponentsInChildren<Venue.Engine.Physics.MeshCollider>(includeInactive: true).ToList();
        Assert.NotEmpty(colliders);
        Assert.All(colliders, c => Assert.True(c.Convex));
    }

    [Fact]
    public void A_draggable_object_follows_the_pointer_in_the_camera_plane_through_its_place()
    {
        var ball = garden.Object("Ball");
        var drag = ball.GetComponent<DragObject>()!;
        var camera = garden.Camera.GetComponent<Camera>()!;
        var start = ball.Position;
        var screen = camera.WorldToScreenPoint(start);
        // Screen points count Y from the bottom and the pointer from the top, so Y is turned over;
        // without it the press would miss the ball's place.
        var pointer = new Vector2(screen.X, Screen.Height - screen.Y);
        drag.Press(pointer);
        drag.DragTo(pointer + new Vector2(100, 0));
        var moved = ball.Position;
        // The depth from the camera is unchanged, so the ball slid in the plane parallel to the
        // view.
        Assert.Equal(screen.Z, camera.WorldToScreenPoint(moved).Z, 3);
        Assert.True(moved.X > start.X + 0.1f);
        Assert.Equal(start.Y, moved.Y, 3);
        // Back at the pressed pixel the ball is back at its start: the place follows from the
        // pointer and does not drift with each drag. It also leaves the shared ball where it was.
        drag.DragTo(pointer);
        Assert.True(Vector3.Distance(start, ball.Position) < 1e-3f);
    }

    [Fact]
    public void A_video_screen_sounds_from_its_place_and_two_clicks_mute_and_unmute_it_with_a_fading_sign()
    {
        // Found by its component, so that the name the scene gave it can itself be checked.
        var screen = garden.World.Scene.sceneObjects!.First(n => n?.GetComponent<playVideo>() != null)!;
        Assert.Equal("id-Screen", screen.Name);
        var video = screen.GetComponent<playVideo>()!;
        Assert.NotNull(screen.GetComponent<CheckVideoPlayerProximity>());
        var sound = screen.GetComponent<Venue.Engine.Audio.AudioSource>()!;
        Assert.Equal((1f, playVideo.SoundDistance, Venue.Engine.Audio.AudioRolloffMode.Linear), (sound.SpatialBlend, sound.MaxDistance, sound.RolloffMode));
        // The player sounds through the screen's own source, so muting that source silences the
        // video.
        Assert.Same(sound, video.videoPlayer!.AudioOutput);
        Assert.True(video.videoPlayer.Loop);

        video.OnMouseDown();
        Assert.True(sound.Mute);
        Assert.Equal(playVideo.SoundOffText, video.playPauseRenderer!.Text);
        // The sign is partly faded after 3 s and must be at exactly zero 4 s later, so the fade
        // stops there and does not go negative.
        garden.Pass(3);
        Assert.InRange(video.playPauseRenderer.Color.A, 0.5f, 0.7f);
        garden.Pass(4);
        Assert.Equal(0f, video.playPauseRenderer.Color.A);
        Assert.True(video.spriteState);
        video.OnMouseDown();
        Assert.False(sound.Mute);
        Assert.Equal(playVideo.SoundOnText, video.playPauseRenderer.Text);
        // Over a panel the click only sounds.
        video.OnMouseDown(overUi: true);
        Assert.False(sound.Mute);

        var buttons = screen.GetComponent<CheckVideoPlayerProximity>()!;
        // The proximity buttons act on the same source as the clicks and keep their own muted flag
        // in step with it. Ending with the sound on leaves the shared screen as it was found.
        buttons.StopVideoSound();
        Assert.True(sound.Mute && buttons.muted);
        buttons.StartVideoSound();
        Assert.False(sound.Mute || buttons.muted);
    }

    [Fact]
    public void A_light_object_becomes_a_point_light_of_its_colour_with_a_sphere_at_marker_height_and_a_probe_takes_its_record()
    {
        var node = garden.Object("Lamp");
        Assert.True(garden.World.Client.StepUntil(() => node.GetComponent<Light>() != null, 30));
        var light = node.GetComponent<Light>()!;
        Assert.Equal((LightType.Point, 2.5f, 6f, new Color(1, 0, 0)), (light.Type, light.Intensity, light.Range, light.Color));
        var loader = node.GetComponent<ModelLoader>()!;
        Assert.Equal((2.5f, 6f, new Color(1, 0, 0)), (loader._pointLightIntensity, loader._pointLightRange, loader._pointLightColor));
        var sphere = node.Find("LightColour")!;
        // Compared by distance, since the computed position may differ in the last digits; the
        // message gives both places if it fails.
        Assert.True(Vector3.Distance(new Vector3(3, 0.6f, 3), sphere.Position) < 1e-4f, "sphere at " + sphere.Position + " node at " + node.Position);
        Assert.Equal(new Color(1, 0, 0), sphere.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);

        var probe = garden.Object("Probe").GetComponent<ReflectionProbe>()!;
        Assert.Equal(ReflectionProbeRefreshMode.EveryFrame, probe.RefreshMode);
        Assert.Equal((0.8f, true, 64, 20f), (probe.Intensity, probe.BoxProjection, probe.Resolution, probe.ShadowDistance));
        Assert.Equal((new Vector3(6, 3, 6), new Vector3(0, 1.5f, 0)), (probe.Size, probe.Center));
    }

    /// <summary>
    /// Two hex digits make one channel out of 255: 80 is 128, and 128 / 255 rounds to 0.502. Text
    /// that is no colour, and null, give white and do not throw.
    /// </summary>
    [Theory]
    [InlineData("FF0000", 1f, 0f, 0f)]
    [InlineData("00FF80", 0f, 1f, 0.502f)]
    [InlineData("not a colour", 1f, 1f, 1f)]
    [InlineData(null, 1f, 1f, 1f)]
    public void Light_colours_read_hex_digits_and_fall_back_to_white(string? hex, float r, float g, float b)
    {
        var c = SceneLightController.HexToColor(hex);
        Assert.Equal((r, g, b), (MathF.Round(c.R, 3), MathF.Round(c.G, 3), MathF.Round(c.B, 3)));
    }

    [Fact]
    public void The_360_room_moves_every_active_root_but_its_own_away_and_puts_them_back_with_the_avatars_moving_again_later()
    {
        var room = garden.World.Client.Runtime.FindObjectOfType<PanoramaVideoController>()!;
        var runtime = garden.World.Client.Runtime;
        var avatar = new Node("visitor_demo_com") { Position = new Vector3(1, 0, 1) };
        var person = avatar.AddComponent<Venue.Client.Player.ThirdPersonController>();
        // An inactive root, which must be left where it is when the others are moved away.
        var off = new Node("Switched off") { Position = new Vector3(7, 0, 7) };
        off.SetActive(false);
        var fountain = garden.Object("Fountain");
        var fountainAt = fountain.Position;
        var skyBefore = RenderSettings.Skybox;

        room.StartVideoEnvironment("http://127.0.0.1:1/never.y4m", false);
        Assert.True(room.is360VideoPlaying);
        var shade = room._360videoLoadingScreen!.GetComponentInChildren<Venue.Engine.UI.Label>()!;
        Assert.Equal("Loading the 360° video…", shade.Text);
        Assert.Same(room.videoSkybox, RenderSettings.Skybox);
        Assert.Equal(new Vector3(-5040, -5000, -5000), fountain.Position);
        // Avatars do not go with the scenery: they are set at the room's own place for them, with
        // their controllers off.
        Assert.Equal(room.AvatartemPos, avatar.Position);
        Assert.False(person.Enabled);
        // The room is a root as well, and moving it would carry the visitor's view off with the
        // garden.
        Assert.Equal(Vector3.Zero, room.Node.Position);
        Assert.Equal(new Vector3(7, 0, 7), off.Position);
        Assert.True(room.roomCamera!.Enabled);

        // The video cannot be played here, so it ends at once: the scene is back after 1 s, the avatars move after 3 s more.
        // Going back, the shade does not say the video is loading.
        garden.World.Client.Runtime.Step(2);
        // The shade still covers the view at this point; only its text has changed.
        Assert.True(room._360videoLoadingScreen.ActiveSelf);
        Assert.DoesNotContain("Loading", shade.Text);
        // 1.5 s lies after the scene's return at 1 s but before the avatars are released at about
        // 4 s, so the scene is back while the controller is still off. The 3.5 s further down
        // passes that second mark.
        garden.Pass(1.5);
        Assert.False(room.is360VideoPlaying);
        Assert.Equal(fountainAt, fountain.Position);
        Assert.Equal(new Vector3(1, 0, 1), avatar.Position);
        Assert.Same(skyBefore, RenderSettings.Skybox);
        Assert.False(person.Enabled);
        Assert.False(room.roomCamera.Enabled);
        garden.Pass(3.5);
        Assert.True(person.Enabled);
        // The avatar and the inactive root were added by this case, so they are destroyed before
        // another case can find them.
        runtime.DestroyImmediate(avatar);
        runtime.DestroyImmediate(off);
    }

    [Fact]
    public void Dragging_up_by_100_pixels_in_a_frame_at_60_fps_turns_the_360_camera_5_degrees()
    {
        var node = new Node("look");
        var look = node.AddComponent<Camera360DragRotate>();
        // The previous pointer place is set by hand, so the first Turn already sees a full 100
        // pixels, from Y 300 to 200, which is upwards.
        look.lastMousePosition = new Vector2(400, 300);
        look.Turn(new Vector2(400, 200), 1f / 60f);
        // 100 pixels times 1/60 s is about 1.667, and 5 degrees is three times that.
        Assert.Equal(5f, Venue.Engine.Scene.Coordinates.ToEuler(node.Rotation).X, 2);
        node.Runtime.DestroyImmediate(node);
    }

    [Fact]
    public void An_object_sound_plays_from_its_place_and_fades_out_by_its_reach_while_a_failed_one_stays_silent()
    {
        var water = garden.Object("Water");
        // Waits for the source and for its clip, since the sound is loaded after the object is
        // there.
        Assert.True(garden.World.Client.StepUntil(() => water.GetComponent<Venue.Engine.Audio.AudioSource>()?.Clip != null, 20));
        var source = water.GetComponent<Venue.Engine.Audio.AudioSource>()!;
        Assert.Equal((true, 12f, 1f, 0.8f), (source.Loop, source.MaxDistance, source.SpatialBlend, source.Volume));
        Assert.True(source.IsPlaying);
        Assert.Equal(Venue.Engine.Audio.AudioRolloffMode.Custom, source.RolloffMode);
        var silent = garden.Object("Silent").GetComponent<Venue.Engine.Audio.AudioSource>();
        // A failed sound may leave no source at all, or one without a clip that is not playing;
        // both count as silent.
        Assert.True(silent == null || (silent.Clip == null && !silent.IsPlaying));

        var ear = new Node("Ear").AddComponent<Venue.Engine.Audio.AudioListener>();
        var gains = new List<float>();
        // Three distances within the reach of 12 and one beyond it: the gain must fall at each,
        // and be exactly zero at 13.
        foreach (var d in new[] { 0.5f, 4f, 8f, 13f })
        {
            ear.Node.Position = water.Position + new Vector3(d, 0, 0);
            // The gain is read after a frame, so that it reflects the listener's new place.
            garden.World.Client.Runtime.Step(1);
            gains.Add(source.Gain);
        }
        Assert.True(gains[0] > gains[1] && gains[1] > gains[2] && gains[2] > gains[3], string.Join(", ", gains));
        Assert.Equal(0f, gains[3]);
        garden.World.Client.Runtime.DestroyImmediate(ear.Node);
    }

    [Fact]
    public void Arrival_and_departure_sparkle_on_the_avatar_and_the_arrival_rush_fades_out_and_stops()
    {
        var handler = garden.World.Client.Runtime.FindObjectOfType<ParticleSystemHandler>()!;
        var avatar = new Node("Me");
        handler.SetAudioAndPartilcesWithAvatar(avatar);
        var arrival = avatar.Find(Venue.Client.Templates.GardenTemplates.ArrivalParticles)!;
        // The sparkle is attached but hidden, and shows only when the play call follows.
        Assert.False(arrival.ActiveSelf);
        handler.PlayAudioAndPartilcesWithAvatar();
        Assert.True(arrival.ActiveSelf);
        Assert.True(handler.teleportSound!.IsPlaying);
        handler.SetAmbientSoundVolume();
        garden.Pass(1);
        // One second into the fade the volume is only partly down; 15 s later the fade has cleared
        // setAudio and stopped the sound.
        Assert.InRange(handler.ambientSound!.Volume, 0.5f, 0.7f);
        garden.Pass(15);
        Assert.False(handler.setAudio);
        Assert.False(handler.ambientSound.IsPlaying);

        handler.SetAudioAndPartilcesWithAvatarOnExit(avatar);
        var leave = avatar.Find(Venue.Client.Templates.GardenTemplates.LeaveParticles)!;
        // On leaving there is no separate play call: the sparkle shows at once, and local now
        // points to it.
        Assert.True(leave.ActiveSelf && ReferenceEquals(handler.local, leave));
        garden.Pass(3.5);
        Assert.False(leave.IsAlive());
        // The leaving sparkle has been destroyed by now, so playing again must bring local back to
        // the arrival one.
        handler.PlayAudioAndPartilcesWithAvatar();
        Assert.Same(arrival, handler.local);
        garden.World.Client.Runtime.DestroyImmediate(avatar);
    }
}
