/*
 * Walks one built store's services board as a visitor would and checks what is visible after a
 * press. Press finds an active button by label and type, sends it a pointer event and runs 40
 * steps so the change of page can finish; Shown then lists the labels from top to bottom. The
 * class shares one store through its fixture, so tests that touch it hold a lock on it, and those
 * that open a service go back to the list of services before they end. Two theories check the
 * duration parser and the countdown text without the store.
 */
using System.Numerics;
using Venue.Client.Services;
using Venue.Client.Session;
using Venue.Client.Tests.Scenes;
using Venue.Engine.Input;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Services;

/// <summary>The store's services board in one built store: the way through a service to its tasks and back, and the agent queue's hourglass.</summary>
public sealed class ServicesBoardTests(StoreFixture store) : IClassFixture<StoreFixture>
{
    /// <summary>
    /// Inactive buttons are included, so counting the result also reveals buttons made twice on a
    /// hidden page.
    /// </summary>
    internal static List<ServicesButton> Buttons(Node board) => board.GetComponentsInChildren<ServicesButton>(includeInactive: true).ToList();

    /// <summary>
    /// Being active is not enough to count as shown: a button whose root is scaled to half or less
    /// is left out. Sorting by falling height gives reading order, which is why "Back" comes first
    /// in the expected lists.
    /// </summary>
    List<string> Shown(params ServicesButton.ButtonInputType[] types) =>
        Buttons(store.Board).Where(b => types.Contains(b.ServicesButtontype) && b.Node.ActiveInHierarchy && b.Root.LocalScale.X > 0.5f)
            .OrderByDescending(b => b.Node.Position.Y).Select(b => b.Label).ToList();

    /// <summary>
    /// The label is matched by its start because the agent button's text grows a second line with
    /// the token. The type and the active check are needed too, since "Back" exists on more than
    /// one page. First throws when nothing matches, so a press on a missing button fails the test.
    /// </summary>
    void Press(string label, ServicesButton.ButtonInputType type)
    {
        Buttons(store.Board).First(b => b.Label.StartsWith(label, StringComparison.Ordinal) && b.ServicesButtontype == type && b.Node.ActiveInHierarchy)
            .OnPointerDown(new PointerEventData());
        store.World.Client.Runtime.Step(40);
    }

    /// <summary>
    /// Two kinds of back button are in play: the one on the sub-service page has the type Back,
    /// while the one on the task page is itself a Task. Press("Back", Task) therefore goes up to
    /// the sub-services, and Press("Back", Back) goes on to the services.
    /// </summary>
    const ServicesButton.ButtonInputType Service = ServicesButton.ButtonInputType.Service, Sub = ServicesButton.ButtonInputType.SubService,
        Back = ServicesButton.ButtonInputType.SubServiceBack, Task = ServicesButton.ButtonInputType.SubServiceTask;

    [Fact]
    public void A_service_opens_its_sub_services_a_sub_service_its_tasks_and_back_leads_home()
    {
        lock (store)
        {
            // Sorted by name, so the check does not depend on where the services stand on the
            // board.
            Assert.Equal(["Accounts", "Loans", "Store orders"], Shown(Service).Order().ToList());
            Press("Accounts", Service);
            Assert.Equal(["Back", "Open an account", "Card help"], Shown(Back, Sub));
            Assert.DoesNotContain("Accounts", Shown(Service));

            Press("Open an account", Sub);
            Assert.Equal(["Back", "Submit an inquiry", "Appointment", "Connect With Agent", "Prompt"], Shown(Task));
            Press("Submit an inquiry", Task);
            var runtime = store.World.Client.Runtime;
            Assert.Contains(runtime.FindObjectsOfType<EformInternalComponents>(), f => f.Node.Name == "ef-enquiry" && f.Node.ActiveInHierarchy);
            Press("Back", Task);
            Assert.Equal(["Back", "Open an account", "Card help"], Shown(Back, Sub));

            // Pressing a sub-service again re-shows its tasks: nothing is made twice.
            Press("Card help", Sub);
            Assert.Equal(["Back", "Submit an inquiry", "Connect With Agent", "Prompt"], Shown(Task));
            Press("Back", Task);
            // Counted after the first visit to "Card help", whose task buttons exist by then. A
            // second visit must leave the number as it is.
            int made = Buttons(store.Board).Count;
            Press("Card help", Sub);
            Assert.Equal(made, Buttons(store.Board).Count);
            Press("Back", Task);

            Press("Back", Back);
            Assert.Equal(["Accounts", "Loans", "Store orders"], Shown(Service).Order().ToList());
            Assert.Empty(Shown(Back, Sub, Task));
        }
    }

    [Fact]
    public void A_place_in_the_queue_shows_the_token_and_the_wait_over_the_name_plate_until_the_agent_comes()
    {
        lock (store)
        {
            var board = store.World.Client.Runtime.FindObjectOfType<ServicesController>()!;
            // The hourglass is hung on the name plate of the hub's avatar, so an avatar with a
            // plate and the hub must be in place before the agent is asked for.
            var me = new Node("Me");
            var plate = new Node("NamePlate", me).AddComponent<NamePlate>();
            store.Hub.myAvatar = me;
            board.wsClient = store.Hub;
            Press("Store orders", Service);
            Press("Returns", Sub);
            Press("Connect With Agent", Task);
            Assert.True(store.World.Client.StepUntil(() => board.HourGlass.IsAlive(), 10), "no hourglass after a counted place");
            var glass = board.HourGlass!;
            Assert.Same(plate.Node, glass.Parent);
            // Found by its task rather than its label, which has changed by now. The reference is
            // kept because the label changes again below.
            var agent = Buttons(store.Board).First(b => b.subServiceTask == ServicesButton.SubServiceTask.ConnectWithAgent && b.Node.ActiveInHierarchy);
            var token = agent.responseSuccess!.queueRequest.token_number!;
            Assert.Equal("Connect With Agent\nYour token is " + token, agent.Label);
            Assert.Equal(token, glass.Find("Background/Text")!.GetComponent<TextMesh>()!.Text);
            // "0:45": the countdown starts at 45 s.
            store.World.Client.Runtime.Step(2);
            // Two steps take a fraction of a second off 45, and the rest is cut down to whole
            // seconds: 44.9 and a bit reads "00:44".
            Assert.Equal("00:44", glass.GetChild(0).GetComponent<TextMesh>()!.Text);

            // Asking again keeps the place and the hourglass.
            Press("Connect With Agent", Task);
            Assert.True(store.World.Client.StepUntil(() => agent.Label.Contains("already", StringComparison.Ordinal), 10));
            Assert.Same(glass, board.HourGlass);

            // The agent's answer: "Success", then no hourglass.
            store.Hub.HandleAgentResponse(new CommRequest { type = "assignNextAvailableAgent", count = "1" });
            // The answer is handed straight to the hub, with no agent taking part. After 40 steps
            // "Success" must have grown past 1.9 while the hourglass still exists; only then does
            // the test wait for its removal.
            store.World.Client.Runtime.Step(40);
            Assert.True(glass.Find("Success")!.LocalScale.X > 1.9f);
            Assert.True(store.World.Client.StepUntil(() => !glass.IsAlive(), 10), "the hourglass stayed after the agent came");
            Assert.Null(board.HourGlass);
            Press("Back", Task);
            Press("Back", Back);
        }
    }

    /// <summary>
    /// The result is in minutes: "5:30" is 5 + 30 / 60 = 5.5. Exactly two numeric parts are
    /// accepted, and a text that fails leaves 0 in the out value.
    /// </summary>
    [Theory]
    [InlineData("5:30", true, 5.5f)]
    [InlineData("0:45", true, 0.75f)]
    [InlineData("5", false, 0f)]
    [InlineData("5:30:00", false, 0f)]
    [InlineData("five:30", false, 0f)]
    [InlineData("", false, 0f)]
    public void A_duration_is_minutes_and_seconds(string duration, bool reads, float minutes)
    {
        Assert.Equal(reads, ServicesButton.TimeStringToFloat(duration, out var m));
        Assert.Equal(minutes, m, 3);
    }

    /// <summary>
    /// Fractions are dropped, not rounded: 329.98 s is 5 min 29 s, and 59.99 s stays "00:59"
    /// instead of turning into a full minute.
    /// </summary>
    [Theory]
    [InlineData(330f - 0.02f, "05:29")]
    [InlineData(30f, "00:30")]
    [InlineData(59.99f, "00:59")]
    public void The_countdown_shows_whole_minutes_and_seconds(float seconds, string text) => Assert.Equal(text, ServicesController.Clock(seconds));

    [Fact]
    public void The_persona_look_up_reads_the_desks_services_of_this_scene_and_none_of_another()
    {
        lock (store)
        {
            var board = store.World.Client.Runtime.FindObjectOfType<ServicesController>()!;
            // Cleared first, so that the wait below ends on a new reply and not on one left from
            // an earlier call.
            board.personaResponse = null;
            board.TestDynamicAPICall();
            Assert.True(store.World.Client.StepUntil(() => board.personaResponse != null, 10), "no persona reply was read");
            var services = board.personaResponse!.services;
            Assert.Equal(["Accounts", "Loans", "Store orders"], services.Select(s => s.name));
            Assert.Equal(["Open an account", "Card help"], services[0].subServices.Select(s => s.name));
            Assert.Equal("persona-banker", services[0].persona.Single());

            // A scene without desks has no services to tell.
            var scene = store.Hub.sceneID;
            // The hub belongs to the shared store, so its scene is put back even when an assertion
            // fails; later tests would otherwise ask for the wrong scene.
            try
            {
                store.Hub.sceneID = "demo-garden";
                board.personaResponse = null;
                board.TestDynamicAPICall();
                Assert.True(store.World.Client.StepUntil(() => board.personaResponse != null, 10));
                Assert.Empty(board.personaResponse!.services);
            }
            finally { store.Hub.sceneID = scene; }
        }
    }

    [Fact]
    public void Reset_to_service_brings_back_the_service_button_and_hides_the_rest_of_the_way_in()
    {
        lock (store)
        {
            Press("Loans", Service);
            Press("Home loan", Sub);
            Assert.NotEmpty(Shown(Task));
            // Whichever task button comes first will do, the page's own "Back" included.
            var task = Buttons(store.Board).First(b => b.ServicesButtontype == Task && b.Node.ActiveInHierarchy);
            task.ResetToService();
            store.World.Client.Runtime.Step(40);
            Assert.Contains("Loans", Shown(Service));
            Assert.Empty(Shown(Back, Sub, Task));
            // Stricter than the empty list above, which a button merely scaled down would satisfy
            // as well: here the roots themselves must be switched off.
            Assert.All(Buttons(store.Board).Where(b => b.ServicesButtontype != Service), b => Assert.False(b.Root.ActiveSelf));
        }
    }
}
