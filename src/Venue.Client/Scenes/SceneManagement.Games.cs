using Venue.Engine.Audio;
using Venue.Engine.Physics;
using Venue.Engine.Text;

namespace Venue.Client.Scenes;

// Scene-set values the mini-games read.
public sealed partial class SceneManagement
{
    /// <summary>The basketballs' surface: a lively bounce.</summary>
    public PhysicsMaterial _BasketBallPhysicsMaterials = new("BasketBall", 0.5f, 0.7f);
    /// <summary>The font of the games' world-space texts.</summary>
    public Font? TextFont;
    /// <summary>The die's rattle while it rolls.</summary>
    public AudioClip? _DiceRollAudioClip;
    /// <summary>Snake and ladder: ladder, snake, win, leave.</summary>
    public AudioClip?[] SnakeGameSoundClip = new AudioClip?[4];
    /// <summary>Treasure hunt: found, picked, placed, the frame's win, wrong slot.</summary>
    public AudioClip?[] TreasureHuntSoundClip = new AudioClip?[5];
    /// <summary>The win effect template of the board games and the treasure hunt.</summary>
    public string TreasureHuntWinEffect = "";
    /// <summary>The treasure hunt's hint panel and its text.</summary>
    public Venue.Engine.Scene.Node? TreasureHuntHintPanel;
    public Venue.Engine.UI.Label? HintMsgText;
}
