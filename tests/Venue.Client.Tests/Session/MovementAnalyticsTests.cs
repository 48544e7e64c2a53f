/*
 * Checks how PlayerMovementAnayticsData collects movement lines and reports them to the server.
 * NotePlayerMovement adds a line, and SendingPlayerMovementToServer closes a period by building a
 * report and emptying the list. The test goes through a period during teleporting and then one
 * that the server refuses.
 */
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Session;

/// <summary>Movement reports against the local server: period texts, teleporting, lines kept when a report is refused.</summary>
public sealed class MovementAnalyticsTests : IClassFixture<LocalServerFixture>
{
    /// <summary>
    /// One local server is shared by the class; the refusal tested here comes from it and not from
    /// a missing connection.
    /// </summary>
    readonly LocalServerFixture _server;
    public MovementAnalyticsTests(LocalServerFixture server) => _server = server;

    [Fact]
    public void A_period_sends_its_first_and_last_lines_and_keeps_them_when_the_report_is_refused()
    {
        using var w = new ClientWorld(_server.Server.BaseUrl);
        var hub = w.Ground.AddComponent<WSClient>();
        hub.myAvatar = new Node("Me") { Position = new Vector3(1.5f, 0, -2) };
        hub.sceneID = "demo-hall";
        var analytics = new Node("Analytics").AddComponent<PlayerMovementAnayticsData>();
        w.Runtime.Step(1);
        analytics.CurrentAvatar = hub.myAvatar;
        analytics.NotePlayerMovement("START");
        analytics.IsPlayerSpawned = true;
        // A line reads: event, position, rotation, UTC time with milliseconds. The numbers use a
        // point as decimal sign, since commas separate the coordinates.
        Assert.Matches(@"^START \| 1.5, 0, -2 \| 0, 0, 0 \| \d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", analytics.StartData);

        // Teleporting: the period sends nothing and keeps its line.
        analytics.isTeleporting = true;
        analytics.SendingPlayerMovementToServer();
        Assert.Null(analytics.PushAnalyticsData);
        analytics.isTeleporting = false;

        analytics.NotePlayerMovement("MOVE");
        analytics.NotePlayerMovement("STOP");
        analytics.SendingPlayerMovementToServer();
        // The list is emptied as soon as the report is built, before the server has answered.
        Assert.Empty(analytics.MoveEventInformation);
        Assert.True(analytics.PushAnalyticsData!.data.Split(" & ").Length == 2, analytics.PushAnalyticsData.data);
        Assert.StartsWith("START | ", analytics.PushAnalyticsData.data);
        Assert.Contains(" & STOP | ", analytics.PushAnalyticsData.data);
        Assert.DoesNotContain("MOVE", analytics.PushAnalyticsData.data);
        // No session token: the server refuses, and the lines wait for the next period.
        Assert.True(w.StepUntil(() => analytics.MoveEventInformation.Count == 3));
        // All three lines came back, MOVE included, although only the first and last were in the
        // report.
        Assert.Null(analytics.PushAnaylyticsDataReponse);
    }
}
