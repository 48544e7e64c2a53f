/*
 * Tests the birthday rule on its own, then the whole celebration against a local server.
 * BirthdayWorld signs a visitor in, spawns the stage and waits until the cake and six guests are
 * ready; xUnit builds it once and shares it among the celebration tests. Celebrate moves the
 * visitor onto the stage, and the exit button or the end of the music brings them back. Because
 * the world is shared, tests place the visitor themselves and undo what they change in the stage's
 * record.
 */
using System.Net.Http.Json;
using System.Numerics;
using System.Text.Json.Nodes;
using Venue.Client.Core;
using Venue.Client.Interactions;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Engine.Animation;
using Venue.Engine.CameraRig;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Storage;
using Venue.Server;

namespace Venue.Client.Tests.Interactions;

/// <summary>Whose birthday it is: the customer record's date of birth against today.</summary>
public sealed class BirthdayCheckTests
{
    /// <summary>
    /// Each value becomes a field of its own, in the given order. A null string makes one field
    /// with a null value, not a missing list.
    /// </summary>
    static List<Field> Dob(params string?[] values) => values.Select(v => new Field { name = "DOB", value = v! }).ToList();

    /// <summary>
    /// The year is ignored and may be missing, and spaces around the parts are allowed. Text
    /// without slashes, or with a part that is no number, gives false instead of an exception. The
    /// lone "03" is tried on 3 March so that reading it as both month and day would be caught.
    /// </summary>
    [Theory]
    [InlineData("03/14/1990", "2027-03-14", true)]
    [InlineData("3/14", "2031-03-14", true)]
    [InlineData(" 03 / 14 /1990", "2027-03-14", true)]
    [InlineData("03/14/1990", "2027-03-15", false)]
    [InlineData("03/14/1990", "2027-04-14", false)]
    // Day first never matches a real day (month 14).
    [InlineData("14/03/1990", "2027-03-14", false)]
    // A leap-day birthday is only on 29 February.
    [InlineData("02/29/1992", "2028-02-29", true)]
    [InlineData("02/29/1992", "2027-02-28", false)]
    [InlineData("02/29/1992", "2027-03-01", false)]
    [InlineData("1990-03-14", "2027-03-14", false)]
    [InlineData("03/x/1990", "2027-03-14", false)]
    [InlineData("03", "2027-03-03", false)]
    [InlineData("", "2027-03-14", false)]
    [InlineData(null, "2027-03-14", false)]
    public void A_birthday_is_the_month_and_day_of_the_date_of_birth(string? dob, string today, bool expected) =>
        Assert.Equal(expected, EventsController.IsBirthdayToday(Dob(dob), DateTime.Parse(today, System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void The_last_date_of_birth_counts_and_other_fields_or_none_are_no_birthday()
    {
        var today = new DateTime(2027, 3, 14);
        Assert.True(EventsController.IsBirthdayToday(Dob("01/01/1980", "03/14/1990"), today));
        // The earlier field does match today, so this fails if any matching field were enough.
        Assert.False(EventsController.IsBirthdayToday(Dob("03/14/1990", "01/01/1980"), today));
        // The field name must match exactly: neither lower case nor a trailing space is accepted.
        Assert.False(EventsController.IsBirthdayToday([new Field { name = "dob", value = "03/14/1990" }, new Field { name = "DOB " , value = "03/14/1990" }], today));
        Assert.False(EventsController.IsBirthdayToday([], today));
        Assert.False(EventsController.IsBirthdayToday(null, today));
    }
}

/// <summary>
/// A signed-in visitor whose birthday the local server says is today, standing in a small world with the hall's
/// birthday stage prepared once: the stage, the cake and six guests from the avatar catalogue.
/// </summary>
public sealed class BirthdayWorld : IAsyncLifetime
{
    /// <summary>
    /// A fresh folder for each run keeps stored server data from leaking into the next one.
    /// </summary>
    readonly string _dataDir = Path.Combine(Path.GetTempPath(), "venue-birthday-tests", Guid.NewGuid().ToString("N"));
    public LocalServer Server { get; private set; } = null!;
    public ClientWorld Client { get; private set; } = null!;
    public EventsController Events { get; private set; } = null!;
    public ThirdPersonController Player { get; private set; } = null!;
    public VirtualCamera Follow { get; private set; } = null!;
    public Node Stage { get; private set; } = null!;
    public AnimatorController OwnController { get; } = Venue.Server.Content.AvatarAnimatorController.Build();
    /// <summary>
    /// Exactly one slash ends the address, so paths can be appended without checking.
    /// </summary>
    public string BaseUrl => Server.BaseUrl.TrimEnd('/') + "/";
    /// <summary>
    /// The height is slightly above the floor, so tests let the player settle before they note
    /// where it stands.
    /// </summary>
    public static readonly Vector3 Arrival = new(1, 0.05f, -5);

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so the address is known only after the start.
        // BirthdayToday makes the server give the visitor a date of birth that falls on the
        // current day.
        Server = await LocalServer.StartAsync(new LocalServerOptions
        {
            Urls = "http://127.0.0.1:0", DataDir = _dataDir, Log = _ => { }, BirthdayToday = true,
        });
        var link = Server.DemoLinks.First();
        using var http = new HttpClient();
        // The demo link is exchanged for a session token, which the client needs before its
        // components start asking the server for data.
        var reply = await http.PostAsJsonAsync(BaseUrl + "API/RAZOZOZOD_ARIZIZO/getLinkData", new { tokenID = link.LinkToken });
        var token = (string)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["linkData"]!["sessiontoken"]!;

        Client = new ClientWorld(BaseUrl);
        AppPaths.UseDataFolder(Client.DataDir);
        LoginTokenController.SetSessionToken(token);
        SessionIdentity.UserID = link.UserId;
        Client.Ground.AddComponent<Configurations>();
        Configurations.baseURL = BaseUrl;
        var scene = SceneRoot.AddTo(Client.Ground);
        // The controller's instance exists only once the scene root has been added.
        Events = EventsController.instance!;
        Events.random = new Random(5);
        // The player template has to be registered before the arrival below, which creates the
        // player that is read from ThirdPersonController.instance.
        Templates.PlayerTemplate.Register(Client.Runtime);
        var rig = Templates.PlayerTemplate.BuildCameraRig();
        Follow = rig.followCamera!;
        var hub = Client.Ground.AddComponent<WSClient>();
        Client.Runtime.Step(1);
        hub.UserID = link.UserId;
        var floor = Primitives.Create(PrimitiveType.Plane);
        floor.LocalScale = new Vector3(4, 1, 4);
        SpawnPositionController.Arrive(Arrival, Vector3.Zero, false, false, false);
        // The camera can follow only after the arrival, when there is a player to follow.
        rig.SetCameraFollow();
        Player = ThirdPersonController.instance!;
        // The own avatar's animator lends its controller to the guests.
        new Node("Body", Player.Node).AddComponent<Animator>().Controller = OwnController;

        var record = new sceneObject
        {
            _id = "o-birthday", name = "BirthdayStage", type = EventsController.SpawnType, isActive = true, isVisible = true,
            glbURL = BaseUrl + "content/models/birthday_stage.glb",
            position = new objectXYZ { x = -9.5f, y = 0, z = 8.8f }, size = new objectXYZ { x = 1, y = 1, z = 1 },
        };
        // Three men and three women make the six guests awaited below. The empty audio address
        // means a celebration has no music to end it.
        record.@event = new Event_Feature { glbURL = BaseUrl + "content/models/birthday_cake.glb", audio = "", male = "3", female = "3" };
        var step = new SpawnStep { Scene = scene, Definition = new sceneResponse(), Object = record, Index = 0 };
        EventsController.Spawn(step);
        Stage = step.Node!;
        // Every check advances the clock by a quarter of a second while the downloads proceed. The
        // guest count is tested as well as the controllers because All is true for an empty list.
        // On failure the message reports each awaited part and the client's log.
        Assert.True(Client.StepUntil(() =>
        {
            Client.Runtime.StepSecondsOf(0.25f);
            return Events.eventUIButton!.Node.ActiveSelf && Events.AllAvatarAnimators.Count == 6
                && Events.AllAvatarAnimators.All(a => a.Controller != null) && Client.Runtime.Find("BirthdayCake")?.ChildCount > 0;
        }, 90), "the birthday stage was not prepared: button " + Events.eventUIButton!.Node.ActiveSelf + ", guests " + Events.AllAvatarAnimators.Count
            + ", cake " + Client.Runtime.Find("BirthdayCake")?.ChildCount + ", dob " + string.Join(",", Events.cr?.data.fields.Select(f => f.name + "=" + f.value) ?? []) + "\n" + Client.LogText());
        Client.Runtime.StepSecondsOf(1f);
        // The marker is noted before any celebration, so later rounds are compared with its first
        // place and not with one that may have drifted.
        VisitorMarkerAtStart = Events.avatarPositionObject!.Position;
    }

    /// <summary>Where the stage's visitor marker stood before any celebration.</summary>
    public Vector3 VisitorMarkerAtStart { get; private set; }

    public async Task DisposeAsync()
    {
        // The client goes first, while its server still answers; the data folder can be deleted
        // only after the server has let go of it. A file that is still locked does not fail the
        // run.
        Client.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    public void Seconds(float s) => Client.Runtime.StepSecondsOf(s);

    public bool Clapping(Animator a) => a.GetBool(EventsController.ClappingFlag);
}

/// <summary>The celebration on the demo stage, and the visitor's return.</summary>
public sealed class BirthdayEventTests(BirthdayWorld w) : IClassFixture<BirthdayWorld>
{
    [Fact]
    public void On_the_visitors_birthday_the_stage_has_its_cake_and_guests_facing_the_visitors_place()
    {
        var e = w.Events;
        // Confirms that the server's date of birth carries today's month and day, without which
        // the rest of the test would mean nothing.
        Assert.StartsWith(DateTime.Now.ToString("MM/dd/", System.Globalization.CultureInfo.InvariantCulture), e.cr!.data.fields.Last(f => f.name == "DOB").value);
        Assert.True(e.birthdayEventCanvas!.ActiveSelf);
        Assert.False(e.exitButton!.Node.ActiveSelf);
        var root = w.Stage.GetChild(0);
        Assert.Same(root.Find(EventsController.VisitorMarker), e.avatarPositionObject);
        var cake = w.Client.Runtime.Find("BirthdayCake")!;
        // The cake stands on its marker and the cutting canvas one unit from it towards -X.
        Assert.Equal(e.cakePosition!.Position, cake.Position);
        Assert.Equal(e.cakePosition.Position - Vector3.UnitX, e.cakeCutCanvas!.Position);

        // Both groups are measured from one marker: men stand within 3 units on its negative X and
        // Z side, women within 3 on the positive side. An offset of (-2, 0, -1) is a man's place,
        // (2, 0, 1) a woman's, and mixed signs fail.
        var marker = e.npcAvatarPosition!.Position;
        var men = 0;
        foreach (var a in e.AllAvatarAnimators)
        {
            // The animator sits on the avatar's body, so position and facing are read from its
            // parent.
            var guest = a.Node.Parent!;
            Assert.Contains(guest, SceneManagement.instance!.externalItem);
            Assert.Same(w.OwnController, a.Controller);
            var offset = guest.Position - marker;
            Assert.Equal(0, offset.Y, 3);
            bool man = offset.X <= 0 && offset.Z <= 0 && offset.X >= -3 && offset.Z >= -3;
            bool woman = offset.X >= 0 && offset.Z >= 0 && offset.X <= 3 && offset.Z <= 3;
            Assert.True(man || woman, $"a guest stands at {offset} from its marker");
            if (man) men++;
            // Turned about the vertical only, towards where the visitor stands.
            var facing = Vector3.Transform(Vector3.UnitZ, guest.Rotation);
            var towards = e.avatarPositionObject!.Position - guest.Position;
            Assert.Equal(0, facing.Y, 3);
            // Height is dropped from both directions before comparing them; a dot product above
            // 0.999 means the guest looks within about 3 degrees of the visitor's place.
            Assert.True(Vector2.Dot(Vector2.Normalize(new Vector2(facing.X, facing.Z)), Vector2.Normalize(new Vector2(towards.X, towards.Z))) > 0.999f);
        }
        // With six guests in all, three men leave three women.
        Assert.Equal(3, men);
    }

    [Fact]
    public void Without_music_the_guests_clap_until_the_exit_brings_the_visitor_back_and_the_stage_is_the_same_every_time()
    {
        var e = w.Events;
        w.Player.PlaceAt(BirthdayWorld.Arrival, Vector3.Zero);
        // Half a second lets the player come to rest on the floor, so the place noted next is one
        // it can return to exactly.
        w.Seconds(0.5f);
        var before = w.Player.Node.Position;
        var marker = w.VisitorMarkerAtStart;
        // The second round would expose anything the first left behind, such as a moved marker or
        // a camera still switched on.
        for (int round = 0; round < 2; round++)
        {
            e.Celebrate();
            Assert.True(e.celebrating);
            // The visitor is put one unit above the marker at once, before any frame has run.
            Assert.Equal(marker + Vector3.UnitY, w.Player.Node.Position);
            // The character controller is off during the jump, so it cannot push the player away
            // from the new place; it must be on again half a second later.
            Assert.False(w.Player.GetController()!.Enabled);
            Assert.False(w.Follow.Enabled);
            Assert.True(e.exitButton!.Node.ActiveSelf);
            Assert.All(e.AllAvatarAnimators, a => Assert.True(w.Clapping(a)));
            w.Seconds(0.5f);
            Assert.True(w.Player.GetController()!.Enabled);
            var camera = Camera.Main!.Node;
            // The camera's place is reckoned from the stage record's position plus the fixed
            // offset, not from the visitor.
            Assert.True(Vector3.Distance(new Vector3(-9.5f, 0, 8.8f) + EventsController.CameraOffset, camera.Position) < 0.01f);
            Assert.True(Quaternion.Dot(Coordinates.Euler(EventsController.CameraEuler), camera.Rotation) > 0.9999f);
            // Pressed again on the stage: the place to come back to stays the first.
            e.Celebrate();
            // Had the second press saved the current place, the exit would return the visitor to
            // the stage.
            Assert.Equal(before, e.originalPosition);

            // Invoking the click handler tests the button's wiring as well as the return itself.
            e.exitButton.OnClick.Invoke();
            Assert.False(e.celebrating);
            Assert.Equal(before, w.Player.Node.Position);
            Assert.True(w.Follow.Enabled);
            Assert.False(e.eventCamera!.Enabled);
            Assert.False(e.exitButton.Node.ActiveSelf);
            Assert.True(e.eventUIButton!.Node.ActiveSelf);
            Assert.All(e.AllAvatarAnimators, a => Assert.False(w.Clapping(a)));
            w.Seconds(0.5f);
            Assert.True(w.Player.GetController()!.Enabled);
        }
    }

    [Fact]
    public void With_music_the_visitor_comes_back_when_it_ends_and_leaving_early_brings_them_back_once()
    {
        var e = w.Events;
        // Only the audio address differs from the silent case; with it set, the end of the tune
        // also ends the celebration.
        e.s!.@event.audio = w.BaseUrl + "content/sounds/birthday_tune.wav";
        try
        {
            w.Player.PlaceAt(BirthdayWorld.Arrival, Vector3.Zero);
            w.Seconds(0.5f);
            var before = w.Player.Node.Position;
            e.Celebrate();
            Assert.True(w.Client.StepUntil(() => e.audioSource!.IsPlaying, 20), "the music did not start");
            // Once the music plays, the invitation canvas and the cake button are hidden.
            Assert.False(e.birthdayEventCanvas!.ActiveSelf);
            Assert.False(e.cakeCutButton!.Node.ActiveSelf);
            w.Seconds(1f);
            Assert.All(e.AllAvatarAnimators, a => Assert.True(w.Clapping(a)));
            // The tune is about eleven seconds; then each guest stands still a second.
            for (int i = 0; i < 40 && e.celebrating; i++) w.Seconds(1f);
            Assert.False(e.celebrating);
            Assert.Equal(before, w.Player.Node.Position);
            Assert.True(w.Follow.Enabled);
            Assert.All(e.AllAvatarAnimators, a => Assert.False(w.Clapping(a)));
            // An animator left switched off would pass the clapping check but leave the guest
            // frozen in the next celebration.
            Assert.All(e.AllAvatarAnimators, a => Assert.True(a.Enabled));

            e.Celebrate();
            Assert.True(w.Client.StepUntil(() => e.audioSource!.IsPlaying, 20));
            // Leaving early has to stop the tune too, and with it the return that waits for its
            // end.
            e.BackToOriginalPosition();
            Assert.False(e.audioSource!.IsPlaying);
            w.Seconds(0.5f);
            var walkedTo = before + new Vector3(2, 0, 0);
            w.Player.PlaceAt(walkedTo, Vector3.Zero);
            // This is well beyond the tune's eleven seconds and the guests' pause, so a leftover
            // return would have pulled the visitor 2 units back by now.
            w.Seconds(25f);
            // Height is not compared, since the player may settle on the floor after being placed.
            Assert.Equal(walkedTo.X, w.Player.Node.Position.X, 2);
            Assert.Equal(walkedTo.Z, w.Player.Node.Position.Z, 2);
        }
        finally
        {
            // The record belongs to the shared world, and the silent test needs its audio address
            // empty, so it is restored even when an assertion fails.
            e.s!.@event.audio = "";
        }
    }
}
