/*
 * Simulates a crowd joining the session so avatar loading can be watched under load. A key chord
 * shows or hides the panel, whose text setters adjust the visitor count and the pause. Starting a
 * run launches one routine that, for each visitor, hands the hub an entry message, waits, then
 * hands it a move. Stopping ends the routine but does not remove visitors already announced.
 */
using System.Collections;
using System.Globalization;
using Venue.Engine.Input;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Session;

/// <summary>
/// Hidden load-test panel for avatar loading (Left Control + Left Alt + D): it feeds invented visitors
/// into the session hub's inbound queue, one "Enter" and one move each.
/// </summary>
public sealed class SpawnTest : Component
{
    /// <summary>The avatar every invented visitor wears: a model of the avatar service.</summary>
    public const string AvatarId = "slimcoral";
    const string Letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";
    static readonly Random Shared = new();

    public Node? SpawnTestPanel;
    public Label? spawnedAvatarCount;
    public int messageCount = 10;
    public int timeInterval = 1;
    Routine? _running;

    protected override void Update()
    {
        var input = Runtime.GetSystem<InputState>();
        if (input == null || SpawnTestPanel == null) return;
        // Both modifiers must be held while D goes down, so holding the chord toggles the panel
        // once, not every frame.
        if (input.GetKey(Key.LeftControl) && input.GetKey(Key.LeftAlt) && input.GetKeyDown(Key.D)) SpawnTestPanel.SetActive(!SpawnTestPanel.ActiveSelf);
    }

    /// <summary>
    /// Text that isn't a whole number, or is negative, such as "abc" or "-1", leaves the previous
    /// value. A running test picks up a new value at its next wait.
    /// </summary>
    public void SetTimeInterval(string text) { if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0) timeInterval = v; }
    public void SetMsgCount(string text) { if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0) messageCount = v; }

    public void StartSpawnTest()
    {
        // Ends an earlier run first, so two routines never feed the hub together.
        Stop();
        _running = StartRoutine(Spawn());
    }

    public void Stop()
    {
        if (_running != null) StopRoutine(_running);
        _running = null;
    }

    static string Random(int n)
    {
        var c = new char[n];
        for (int i = 0; i < n; i++) c[i] = Letters[Shared.Next(Letters.Length)];
        return new string(c);
    }

    IEnumerator Spawn()
    {
        for (int i = 0; i < messageCount; i++)
        {
            var hub = WSClient.instance;
            if (hub == null) yield break;
            // The index keeps ids distinct within a run: visitors 1 and 12 get 9 and 10 characters
            // before the "@".
            var user = i.ToString(CultureInfo.InvariantCulture) + Random(8) + "@" + Random(5) + ".com";
            var enter = new CommRequest
            {
                type = "Enter", userID = user, from = user, username = "Test " + i.ToString(CultureInfo.InvariantCulture),
                avatarURL = WSClient.ServiceApiForm() + AvatarId + ".glb", sceneID = hub.sceneID,
            };
            hub.RelayM(enter);
            yield return Wait.Seconds(timeInterval);
            var move = new CommRequest { type = "Avatar", subtype = "Move", userID = user, from = user, sceneID = hub.sceneID };
            move.position.x = move.position.y = move.position.z = "0";
            hub.RelayM(move);
            // Counts the hub's whole avatar list, not just invented visitors.
            if (spawnedAvatarCount != null) spawnedAvatarCount.Text = hub.avatarList.Count.ToString(CultureInfo.InvariantCulture);
        }
    }
}
