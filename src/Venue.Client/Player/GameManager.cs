using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Player;

/// <summary>A word-entry panel that takes the in-game keyboard's keys while it exists.</summary>
public sealed class GameManager : Component
{
    public static GameManager? Instance;
    public Label? textBox;
    public Label? printBox;

    protected override void Start()
    {
        Instance = this;
        if (textBox != null) textBox.Text = "";
        if (printBox != null) printBox.Text = "";
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
