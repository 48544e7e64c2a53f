/*
 * Tests the poll stand, PollVoteControls, against the hall poll of the fixture's server. Stand()
 * builds a client world with a hub and a hand-made poll record; the test steps it until the
 * options have come, presses a vote button and watches the bars. Post speaks to the server without
 * the client, to check refusals and totals. Votes stay on the server, which the class shares, so
 * the totals hold only because one vote is ever accepted.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Venue.Client.Scenes;
using Venue.Client.Services;
using Venue.Client.Session;
using Venue.Client.Tests.Scenes;
using Venue.Client.Widgets;
using Venue.Engine.Input;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Services;

/// <summary>The poll stand against the local server's hall poll: results, a vote counted once, the bars and the buttons.</summary>
public sealed class PollVoteTests(SceneServerFixture server) : IClassFixture<SceneServerFixture>
{
    const string Hall = "demo-hall", Poll = "o-poll";

    /// <summary>
    /// A total of 0 gives 0 instead of a division by zero, and a count that is no number also gives
    /// 0. Two of three is 0.6667, rounded to 67%.
    /// </summary>
    [Theory]
    [InlineData("1", 3, 0.3333f, "33%")]
    [InlineData("2", 3, 0.6667f, "67%")]
    [InlineData("0", 0, 0f, "0%")]
    [InlineData("5", 0, 0f, "0%")]
    [InlineData("lots", 3, 0f, "0%")]
    public void A_share_is_the_count_over_the_total_in_whole_per_cent(string count, int total, float share, string label)
    {
        Assert.Equal(share, PollVoteControls.Share(count, total), 3);
        Assert.Equal(label, PollVoteControls.Percent(PollVoteControls.Share(count, total)));
    }

    (SceneWorld World, PollVoteControls Controls) Stand()
    {
        var world = new SceneWorld(server);
        var hub = world.Client.Ground.AddComponent<WSClient>();
        world.Client.Runtime.Step(1);
        hub.sceneID = Hall;
        // One unit from the stand, which is placed at the origin: near enough for the screen to
        // open.
        hub.myAvatar = new Node("Me") { Position = new Vector3(0, 0, -1) };
        Templates.PollVoteScreen.Register(world.Client.Runtime);
        // The id ties this stand to the server's poll. The size of 1 is the scale the screen grows
        // to near the avatar.
        var record = new sceneObject { _id = Poll, name = "BranchPoll", type = PollVoteController.SpawnType };
        record.votePoll.size = new ControlSize { x = "1", y = "1", z = "1" };
        record.votePoll.question = "Which?";
        var stand = new Node("BranchPoll");
        var controls = stand.AddComponent<PollVoteControls>();
        controls.PollVoteObject = record;
        controls.PollVoteScreen = Templates.PollVoteScreen.Template;
        controls.wsClient = hub;
        return (world, controls);
    }

    /// <summary>
    /// Usable only once the screen is built. In each option, child 1 holds the caption and child 2
    /// the bar.
    /// </summary>
    static List<Node> Options(PollVoteControls c) => c.PollVote!.GetComponentInChildren<PollVoteScreenComponents>()!.OptionList;

    [Fact]
    public void A_vote_is_counted_once_moves_its_bar_and_hides_the_buttons_for_good()
    {
        var (world, controls) = Stand();
        using (world)
        {
            Assert.True(world.Client.StepUntil(() => controls.VoteCastBtns.Count == 3, 20), "the stand never showed its options");
            var options = Options(controls);
            Assert.Equal("Saving for later", options[0].GetChild(1).GetComponent<TextMesh>()!.Text);
            Assert.All(controls.VoteCastBtns, b => Assert.True(b.ActiveSelf));
            // Near the avatar the screen grows to the poll's size.
            Assert.True(world.Client.StepUntil(() => controls.PollVote!.LocalScale.X > 0.99f, 5));

            // The first vote on this poll, so the chosen option takes 1 of 1, or 100%, and the
            // others stay at 0%.
            controls.VoteCastBtns[1].GetComponent<VoteCastBtn>()!.OnPointerDown(new PointerEventData());
            Assert.True(world.Client.StepUntil(() => controls.VoteCastBtns.All(b => !b.ActiveSelf), 10), "the buttons stayed after a counted vote");
            var bar = options[1].GetChild(2).GetComponent<ProgrssBarController>()!;
            Assert.True(world.Client.StepUntil(() => bar.achived!.Text == "100%", 10), "the voted option's bar did not fill");
            Assert.Equal("0%", options[0].GetChild(2).GetComponent<ProgrssBarController>()!.achived!.Text);
        }

        // The same visitor again: the server says so, and the new stand shows no buttons; a second vote is refused.
        var (again, second) = Stand();
        using (again)
        {
            // The count of 3 matters: All is true for an empty list, so without it the next check
            // could pass before any button exists.
            Assert.True(again.Client.StepUntil(() => second.VotingDataReponse?.responseDescription?.data?.alreadyVoted == true && second.VoteCastBtns.Count == 3, 20));
            Assert.True(again.Client.StepUntil(() => second.VoteCastBtns.All(b => !b.ActiveSelf), 5));
        }
        // In the reply's body 201 is the refusal. The option is the one already voted for, and the
        // counts below must still be 1.
        Assert.Equal(201, Post("updateVotes", new JsonObject { ["objectID"] = Poll, ["sceneID"] = Hall, ["sessionID"] = "", ["option"] = "A better card" })["responseCode"]!.GetValue<int>());
        var data = Post("getVotingData", new JsonObject { ["objectID"] = Poll, ["sceneID"] = Hall })["responseDescription"]!["data"]!;
        Assert.Equal(1, data["totalVotes"]!.GetValue<int>());
        Assert.Equal("1", data["results"]![1]!["count"]!.GetValue<string>());
    }

    /// <summary>
    /// Refused are an option the poll does not have, an option sent to another stand, and a vote
    /// that names no stand.
    /// </summary>
    [Theory]
    [InlineData(Poll, "Not an option")]
    [InlineData("o-progress", "Saving for later")]
    [InlineData("", "Saving for later")]
    public void A_vote_for_no_option_of_a_stand_is_refused(string objectId, string option) =>
        Assert.Equal(201, Post("updateVotes", new JsonObject { ["objectID"] = objectId, ["sceneID"] = Hall, ["sessionID"] = "", ["option"] = option })["responseCode"]!.GetValue<int>());

    JsonNode Post(string operation, JsonObject body)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, server.BaseUrl.TrimEnd('/') + "/API/RAZOZOZOD_ARIZIZO/" + operation)
        {
            Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("token", server.SessionToken);
        // Parsed whatever the HTTP status is, as the tests judge by the responseCode inside the
        // body.
        return JsonNode.Parse(http.Send(request).Content.ReadAsStream())!;
    }
}
