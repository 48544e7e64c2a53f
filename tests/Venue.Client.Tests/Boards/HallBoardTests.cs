using Venue.Client.Scenes;
using Venue.Client.Tests.Scenes;
using Venue.Client.Widgets;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Boards;

/// <summary>The demo hall built once, for its display boards.</summary>
public sealed class HallFixture : IAsyncLifetime
{
    public readonly SceneServerFixture Server = new();
    public SceneWorld World = null!;

    public async Task InitializeAsync()
    {
        await Server.InitializeAsync();
        World = new SceneWorld(Server);
        // The image downloads read the base address from the configuration on "Ground".
        World.Client.Ground.AddComponent<Venue.Client.Core.Configurations>();
        Venue.Client.Core.Configurations.baseURL = Server.BaseUrl;
        if (!World.Build("demo-hall", 90)) throw new InvalidOperationException("the hall was not built");
    }

    public async Task DisposeAsync()
    {
        World.Dispose();
        await Server.DisposeAsync();
    }
}

/// <summary>The hall's advert billboard, info boards, QR board and social board, as the scene build leaves them.</summary>
public sealed class HallBoardTests(HallFixture hall) : IClassFixture<HallFixture>
{
    Venue.Client.Tests.Core.ClientWorld Client => hall.World.Client;

    Node Named(string name) => hall.World.Scene.sceneObjects!.First(n => n.IsAlive() && n!.Name == name)!;

    static string? Picture(Node node) => node.GetComponent<MeshRenderer>()?.SharedMaterial?.MainTexture?.Name;

    [Fact]
    public void The_billboard_shows_an_image_then_a_model_on_its_anchor_then_an_image_with_the_model_kept()
    {
        lock (hall)
        {
            var board = Named("PromoBillboard").GetComponentInChildren<BillboardController>(includeInactive: true)!;
            var faces = board.Node.GetComponentsInChildren<MeshRenderer>().Where(r => r.Node.Name is "1" or "2").Select(r => r.Node).ToList();
            Assert.Equal(2, faces.Count);
            // The server deals its adverts in turn (two images, a model, a video); the billboard's own
            // timer is stopped and each cycle is asked for and given time to show.
            board.CancelInvoke(nameof(BillboardController.SetAds));
            var cycles = new List<(float Interval, string? Face1, string? Face2, bool FacesOn, Node? Model)>();
            for (int i = 0; i < 6 && !(cycles.Count > 1 && cycles[^2].Interval == BillboardController.ModelSeconds); i++)
            {
                board.SetAds();
                board.CancelInvoke(nameof(BillboardController.SetAds));
                Client.StepUntil(() => false, 3);
                board.CancelInvoke(nameof(BillboardController.SetAds));
                cycles.Add((board.updateTime, Picture(faces[0]), Picture(faces[1]), faces.All(f => f.GetComponent<MeshRenderer>()!.Enabled), board.current3DHologram));
            }
            var k = cycles.FindIndex(c => c.Interval == BillboardController.ModelSeconds);
            Assert.True(k >= 0 && k + 1 < cycles.Count, "no model advert came: " + string.Join("; ", cycles));
            // The model stands on the frame's anchor (at its origin), the pictures off.
            var model = cycles[k].Model!;
            Assert.False(cycles[k].FacesOn);
            Assert.Equal("Placeholder", model.Parent?.Name);
            Assert.True(model.ChildCount > 0, "the advert's model did not load");
            Assert.Equal(System.Numerics.Vector3.Zero, model.LocalPosition);
            Assert.Equal(System.Numerics.Quaternion.Identity, model.LocalRotation);
            // It stands clear below the pictures, which come back over it and stay with it.
            float modelTop = model.GetComponentsInChildren<MeshRenderer>().Max(r => r.Bounds.Max.Y);
            float picturesBottom = faces.Min(f => f.GetComponent<MeshRenderer>()!.Bounds.Min.Y);
            Assert.True(modelTop < picturesBottom - 0.2f, $"the model reaches {modelTop}, the pictures start at {picturesBottom}");
            // The image before and after it: on both faces, the interval 10 s; the model stays after it.
            foreach (var image in new[] { cycles[k + 1] }.Concat(k > 0 ? [cycles[k - 1]] : []))
            {
                Assert.Equal(BillboardController.ImageSeconds, image.Interval);
                Assert.True(image.FacesOn);
                Assert.Contains(image.Face1, new[] { "advert_savings", "advert_cards" });
                Assert.Equal(image.Face1, image.Face2);
            }
            Assert.Equal("advert_cards", cycles[k + 1].Face1);
            Assert.Same(model, cycles[k + 1].Model);
            Assert.True(model.IsAlive());
        }
    }

    [Fact]
    public void An_info_board_of_several_images_shows_them_in_turn_and_one_of_a_single_image_keeps_it()
    {
        lock (hall)
        {
            var notices = Named("BranchNotices").GetComponentInChildren<InfoBoardController>(includeInactive: true)!;
            var surfaces = notices.Node.Root.GetComponentsInChildren<MeshRenderer>().Where(r => r.Node.Name is "Add001" or "Add002").Select(r => r.Node).ToList();
            Assert.Equal(2, surfaces.Count);
            string[] order = ["board_hours", "board_rates", "board_app"];
            Assert.True(Client.StepUntil(() => Picture(surfaces[0]) is { } p && order.Contains(p), 20), "the board shows none of its images");
            var seen = new List<string> { Picture(surfaces[0])! };
            for (int turn = 0; turn < 3; turn++)
            {
                var before = seen[^1];
                // 10 s to the next image, shown 1 s after its download.
                Client.Runtime.StepSecondsOf(9.5f);
                Assert.True(Client.StepUntil(() => Picture(surfaces[0]) != before, 10), $"turn {turn}: still {before}");
                seen.Add(Picture(surfaces[0])!);
                Assert.Equal(seen[^1], Picture(surfaces[1]));
            }
            var start = Array.IndexOf(order, seen[0]);
            Assert.Equal(Enumerable.Range(0, 4).Select(i => order[(start + i) % 3]), seen);

            // The hall's other board carries its picture in its model; given one address, it shows it once.
            var single = Named("InfoBoard").GetComponentInChildren<InfoBoardController>(includeInactive: true)!;
            Assert.False(single.s.isMultipleImage);
            single.s.link = hall.Server.BaseUrl.TrimEnd('/') + "/content/textures/board_rates.png";
            single.StartProcess();
            Assert.True(Client.StepUntil(() => single.myTexture?.Name == "board_rates", 20), "the single-image board shows nothing");
            var shown = single.myTexture;
            Client.Runtime.StepSecondsOf(12f);
            Client.StepUntil(() => false, 1);
            Assert.Same(shown, single.myTexture);
        }
    }

    [Fact]
    public void The_qr_board_shows_its_code_and_name_and_the_social_board_one_clickable_icon_per_network_in_order()
    {
        lock (hall)
        {
            var qr = Client.Runtime.FindObjectsOfType<QRCodeController>(includeInactive: true).Single(q => q.sceneObject?.name == "AppQRCode");
            Assert.Equal("QR_Code", qr.QRCodeObject!.Name);
            Assert.True(Client.StepUntil(() => Picture(qr.QRCodeObject) == "qr_app", 20), "no code on the QR board");
            Assert.Equal("AppQRCode", qr.text!.Text);

            var social = SocialController.instance!;
            var icons = new[] { social.linkedInObject, social.instaObject, social.youtubeObject, social.whatsappObject };
            Assert.All(icons, i => Assert.True(i.IsAlive()));
            Assert.Null(social.faceObject);
            Assert.Null(social.twitObject);
            Assert.Null(social.tiktokObject);
            // The table's order: LinkedIn, Instagram, Youtube, Whatsapp.
            Assert.Equal(icons.Select(i => i!.Name), social.parentGrid!.Children.Where(c => icons.Contains(c)).Select(c => c.Name));
            Assert.Equal(["https://www.linkedin.com/", "https://www.instagram.com/", "https://www.youtube.com/", "https://www.whatsapp.com/"],
                icons.Select(i => i!.GetComponent<SocialControls>()!.redirectUrl));
            Client.Runtime.Step(2);
            Assert.All(icons, i => Assert.Equal(-90f, Normal(i!.LocalEulerAngles.Y), 1));
            // Each icon model loads at the board object's size.
            Assert.All(icons, i => Assert.Equal(0.8f, i!.GetComponent<ModelLoader>()!.s!.size.x, 3));
        }
    }

    static float Normal(float degrees) => degrees > 180 ? degrees - 360 : degrees;
}
