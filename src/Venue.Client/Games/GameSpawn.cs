/*
 * Turns one spawn step of a game object into a new node and hands both to
 * GameController.SetGamesValues under a key chosen by the game's type; a type without a case is
 * skipped and gets no node.
 */
using Venue.Client.Scenes;

namespace Venue.Client.Games;

/// <summary>The spawner's "games" row: a node per game object, handed to the game hub by its set-up key.</summary>
public static class GameSpawn
{
    public static void Spawn(SpawnStep step)
    {
        var o = step.Object;
        var hub = GameController.instance;
        // Checked before the switch, so no node is made that no hub would take.
        if (hub == null) return;
        var game = o.game;
        switch (game.type)
        {
            case "punch": hub.SetGamesValues("PunchGame", o, step.NewNode(), game.players); break;
            case "sankeAndLadder": hub.SetGamesValues("SankeAndLadder", o, step.NewNode(), game.players); break;
            case "basketBall": hub.SetGamesValues("BasketBall", o, step.NewNode(), game.players); break;
            case "darts": hub.SetGamesValues("DartsGame", o, step.NewNode("darts"), game.players); break;
            case "itemMatching": hub.SetGamesValues("ItemMatching", o, step.NewNode(), game.players, game.row, game.column, game.glbs.Count); break;
        }
    }
}
