using System.Collections;
using Venue.Client.Scenes;
using Venue.Engine.Net;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>
/// An info board: its image on the model's two picture surfaces "InfoBoard/Add001" and "Add002";
/// a board with several images shows the next one every 10 s for the life of its node.
/// </summary>
public sealed class InfoBoardController : Component
{
    public const float CycleSeconds = 10f;

    public sceneObject s = new();
    public int index;
    public Texture? myTexture;
    public Shader? _newShader;

    public void StartProcess()
    {
        if (!s.isMultipleImage)
        {
            StartRoutine(ShowImage(s.link ?? ""));
            return;
        }
        if (s.multipleImages.Count == 0) return;
        if (index >= s.multipleImages.Count) index = 0;
        StartRoutine(ShowImage(s.multipleImages[index]));
        index = (index + 1) % s.multipleImages.Count;
        CancelInvoke(nameof(StartProcess));
        Invoke(nameof(StartProcess), CycleSeconds);
    }

    IEnumerator ShowImage(string url)
    {
        using var web = WebRequest.GetTexture(url);
        yield return web.Send();
        yield return Wait.Seconds(1);
        if (web.Result != WebResult.Success || web.Texture == null) yield break;
        myTexture = web.Texture;
        _newShader = Shader.Find(ModelLoader.UnlitShader);
        var board = Node.Root.Name == "InfoBoard" ? Node.Root : Node.Root.FindInDescendants("InfoBoard");
        foreach (var part in new[] { board?.Find("Add001"), board?.Find("Add002") })
        {
            // Each board its own material: boards of one model never show each other's picture.
            if (part?.GetComponent<Renderer>()?.Material is not { } m) continue;
            if (_newShader != null) m.Shader = _newShader;
            m.MainTexture = myTexture;
        }
    }
}
