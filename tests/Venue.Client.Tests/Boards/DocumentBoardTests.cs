/*
 * Tests a three-page document board in a client world connected to a local server. The constructor
 * prepares the client and scene for each test, and Board then spawns the document and swaps its
 * downloads for three known textures. The tests either call the board's own paging and zoom
 * methods or hand messages straight to WSClient, and then read the current slide.
 */
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Client.Tests.Scenes;
using Venue.Client.Widgets;
using Venue.Engine.Storage;

namespace Venue.Client.Tests.Boards;

/// <summary>Document boards against the local server's demo pages: paging, zoom and session page turns.</summary>
public sealed class DocumentBoardTests : IClassFixture<SceneServerFixture>, IDisposable
{
    readonly ClientWorld _client;
    readonly SceneManagement _scene;

    /// <summary>
    /// xUnit makes a new instance for each test, so every test gets its own client world, while the
    /// fixture's server is shared by the class. The data folder, base URL and session token are
    /// static settings and are put in place before the scene is added.
    /// </summary>
    public DocumentBoardTests(SceneServerFixture server)
    {
        _client = new ClientWorld(server.BaseUrl);
        AppPaths.UseDataFolder(_client.DataDir);
        Configurations.baseURL = server.BaseUrl;
        LoginTokenController.SetSessionToken(server.SessionToken);
        _scene = SceneRoot.AddTo(_client.Ground);
        _client.Runtime.Step(1);
    }

    public void Dispose() => _client.Dispose();

    /// <summary>
    /// Returns the slides of a spawned board, at its first page. The steps matter: the widget
    /// builds the node, a runtime step lets it start, and SetSlideShow then picks the view. With
    /// the default empty orientation that must be slideShow, with slideLandscape left inactive.
    /// </summary>
    SlideshowInternalComponents Board(string orientation = "")
    {
        var step = new SpawnStep
        {
            Scene = _scene, Definition = new sceneResponse(), Index = 0,
            Object = new sceneObject
            {
                _id = "o-doc", name = "Doc", type = "document", size = new objectXYZ { x = 1, y = 1, z = 1 },
                document = new Document { orientation = orientation, images = ["content/textures/doc_page_1.png", "content/textures/doc_page_2.png", "content/textures/doc_page_3.png"] },
            },
        };
        SceneWidgets.Document(step);
        _client.Runtime.Step(1);
        var handler = step.Node!.GetComponentInChildren<DocumentHandler>()!;
        handler.SetSlideShow();
        var slides = handler.slideShow!.GetComponent<SlideshowInternalComponents>()!;
        Assert.True(handler.slideShow.ActiveSelf);
        Assert.False(handler.slideLandscape!.ActiveSelf);
        // The pages as if downloaded: the board's paging works on what has arrived.
        _client.Runtime.Step(1);
        // Stopping the routines before clearing the list keeps a late download from adding a
        // fourth page or changing the order.
        slides.StopAllRoutines();
        slides.texture2Ds.Clear();
        for (var i = 1; i <= 3; i++) slides.texture2Ds.Add(new Venue.Engine.Rendering.Texture(2, 2, "doc_page_" + i + ".png"));
        return slides;
    }

    [Fact]
    public void Pages_turn_forward_and_back_within_the_loaded_pages()
    {
        var b = Board();
        Assert.Equal(0, b.currentSlide);
        // Slides count from 0, so two turns reach the last of three pages, and a third must stay
        // at 2 instead of wrapping round.
        b.Next(); b.Next();
        Assert.Equal(2, b.currentSlide);
        b.Next();
        Assert.Equal(2, b.currentSlide);
        b.Previous();
        Assert.Equal(1, b.currentSlide);
        Assert.Equal("doc_page_2.png", b.slide!.Sprite!.Name);
    }

    [Fact]
    public void Zoom_out_stops_at_an_empty_cell()
    {
        var b = Board();
        b.layoutGroup!.CellSize = new(100, 100);
        // Seven steps are enough to bring a cell of 100 down to zero, and the size must end at
        // exactly zero, not below it.
        for (var i = 0; i < 7; i++) b.ZoomOut();
        Assert.Equal(new System.Numerics.Vector2(0, 0), b.layoutGroup.CellSize);
    }

    // The relay writes the sender into userID; the meeting's scene names its owner.
    [Theory]
    [InlineData("owner@demo.local", 2)]
    [InlineData("visitor@demo.local", 0)]
    [InlineData("", 0)]
    public void The_owner_of_the_meetings_scene_turns_the_board_and_other_visitors_do_not(string sender, int page)
    {
        var b = Board();
        // Set after Board and before the message, since the sender is compared with this name. The
        // message has no userType, so a turn to page 2 can come only from the sender being the
        // owner; a refused one leaves page 0.
        _scene.sceneResponse.createdBy = "owner@demo.local";
        var hub = _client.Ground.AddComponent<WSClient>();
        hub.HandleSlidshowIndex(new CommRequest { type = "PDF", userID = sender, documenttype = "o-doc", subtype = "", PDF = new PDF { index = 2 } });
        Assert.Equal(page, b.currentSlide);
    }

    [Fact]
    public void Only_an_agents_pdf_messages_turn_the_board_and_a_pushed_page_gives_way_at_the_next_turn()
    {
        var b = Board();
        var hub = _client.Ground.AddComponent<WSClient>();
        // The message names the board by the object id in documenttype. With neither a sender nor
        // a userType it must be ignored.
        hub.HandleSlidshowIndex(new CommRequest { type = "PDF", documenttype = "o-doc", subtype = "", PDF = new PDF { index = 2 } });
        Assert.Equal(0, b.currentSlide);
        hub.HandleSlidshowIndex(new CommRequest { type = "PDF", userType = "Agent", documenttype = "o-doc", subtype = "", PDF = new PDF { index = 2 } });
        Assert.Equal(2, b.currentSlide);
        // The popOut subtype carries index 0 but must not turn the page, so the slide stays at 2
        // even for an agent.
        hub.HandleSlidshowIndex(new CommRequest { type = "PDF", userType = "Agent", documenttype = "o-doc", subtype = "popOut", PDF = new PDF { index = 0 } });
        Assert.Equal(2, b.currentSlide);
        // A NEW message brings an image path instead of an index. The board marks itself with
        // isNewPDF and hides the left swipe control while the pushed page is up.
        hub.HandleSlidshowIndex(new CommRequest { type = "PDF", userType = "Agent", documenttype = "o-doc", subtype = "NEW", PDF = new PDF { image = "content/textures/doc_pushed.png" } });
        Assert.True(b.isNewPDF);
        Assert.False(b.leftSwipe!.Node.ActiveSelf);
        // The push's own page turn keeps the pushed page; it shows once fetched.
        Assert.True(_client.StepUntil(() => b.slide!.Sprite?.Name == "content/textures/doc_pushed.png"), b.slide!.Sprite?.Name);
        Assert.True(b.isNewPDF);
        // An ordinary turn ends the pushed state: the flag clears and the swipe control returns.
        hub.HandleSlidshowIndex(new CommRequest { type = "PDF", userType = "Agent", documenttype = "o-doc", subtype = "", PDF = new PDF { index = 1 } });
        Assert.False(b.isNewPDF);
        Assert.True(b.leftSwipe.Node.ActiveSelf);
    }
}
