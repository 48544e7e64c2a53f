using Venue.Client.Core;
using Venue.Client.Games;

namespace Venue.Client.Session;

// Game moves and winners from the other players of the scene.
public sealed partial class WSClient
{
    /// <summary>Hands a "Game" record to the board (or the one stand) of its game; other games are ignored.</summary>
    public void SendGamesMessageToController(CommRequest message)
    {
        switch (message.subtype)
        {
            case "PunchGame": Runtime.FindObjectOfType<PunchMachineController>()?.SetGamePlayer(message); break;
            case "BasketBall": Runtime.FindObjectOfType<BasketBallController>()?.SetGamePlayer(message); break;
            case "SnakeAndLadder":
                foreach (var board in SnakeAndLadderController.BoardsFor(Runtime, message)) board.SetGamePlayer(message);
                break;
            case DartsController.GameKey:
                foreach (var board in DartsController.BoardsFor(Runtime, message)) board.SetDartSecondPlayrt(message);
                break;
        }
    }

    /// <summary>The note-effect template shown at an instrument.</summary>
    public string musicRainPrefab = Templates.GameHub.MusicRainTemplate;

    /// <summary>A "MusicNote" from another visitor: the effect at the scene's first instrument, and its tone.</summary>
    public void PlayMusicNotes(CommRequest message)
    {
        try
        {
            if (string.IsNullOrEmpty(message.subtype)) return;
            DebugController.Log("Music note: " + message.subtype);
            if (Runtime.FindObjectOfType<MusicInstrumentController>() is not { } instrument) return;
            instrument.SpawnMusicNotes(musicRainPrefab);
            instrument.HearNote(message.subtype);
        }
        catch (Exception e) { DebugController.LogError("PlayMusicNotes: " + e.Message); }
    }

    /// <summary>Host call: a note played on the host page (or a key of the instrument).</summary>
    public void RelayMusicNotes(string note)
    {
        DebugController.Log("RelayMusicNotes: " + note);
        if (Runtime.FindObjectOfType<MusicInstrumentController>() is not { } instrument) return;
        if (instrument.s?.instrument.playerType == "all") TestMusicNoteSpawn();
        else Send(GetRelayMuicNoteMessage(note));
    }

    public void TestMusicNoteSpawn() => Runtime.FindObjectOfType<MusicInstrumentController>()?.SpawnMusicNotes(musicRainPrefab);
}
