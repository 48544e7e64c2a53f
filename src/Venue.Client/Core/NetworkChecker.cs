using System.Collections;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Core;

/// <summary>
/// Types out a connection warning in a pop-up, then flickers it, while the host reports the device
/// offline; an online report clears it at once.
/// </summary>
public sealed class NetworkChecker : Component
{
    public Node? popup;
    public Label? txt;
    public string msg = "Please Check Your Internet Connection...";
    public string story = "";
    public bool netUpdate;

    protected override void Awake()
    {
        story = msg;
        if (txt != null) txt.Text = "";
        netUpdate = true;
    }

    protected override void Start() => popup?.SetActive(false);

    /// <summary>Called by the host: "true" when online, any other text when offline.</summary>
    public void isInternetConnected(string val)
    {
        if (val == "true")
        {
            netUpdate = true;
            if (txt != null) txt.Text = "";
            popup?.SetActive(false);
            StopAllRoutines();
            return;
        }
        if (netUpdate) StartRoutine(Typing());
    }

    IEnumerator Typing()
    {
        netUpdate = false;
        popup?.SetActive(true);
        foreach (var c in story)
        {
            if (txt != null) txt.Text += c;
            yield return Wait.Seconds(0.125f);
        }
        yield return null;
        StartRoutine(Flicker());
    }

    IEnumerator Flicker()
    {
        while (true)
        {
            popup?.SetActive(true);
            yield return Wait.Seconds(0.5f);
            popup?.SetActive(false);
            yield return Wait.Seconds(0.5f);
        }
    }
}
