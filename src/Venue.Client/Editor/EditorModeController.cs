using Venue.Client.Scenes;
using Venue.Engine.Scene;

namespace Venue.Client.Editor;

/// <summary>
/// The runtime scene editor of a visit opened for editing. While it is open every click and hover handler of the
/// scene's objects returns at once, so that a click selects an object for editing instead of using it.
/// </summary>
public sealed partial class EditorModeController : Component
{
    /// <summary>The gate the scene's click and hover handlers read.</summary>
    public static bool editorModeOpen;

    public static EditorModeController? instance;

    /// <summary>The scene nodes the editor knows, in order of arrival; the save walks this list.</summary>
    public List<Node> List_SceneObjects = new();

    protected override void Awake() => ClaimSingleton(ref instance);

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The scene build calls this once every model has reported loaded: the new objects join the list.</summary>
    public void SetTagToSelectable()
    {
        if (SceneManagement.instance?.sceneObjects is not { } objects) return;
        foreach (var node in objects)
        {
            if (!node.IsAlive() || List_SceneObjects.Contains(node!)) continue;
            List_SceneObjects.Add(node!);
        }
    }

    /// <summary>Ends editor mode (also the scene teardown's call, on an inactive editor too).</summary>
    public void CloseBtn()
    {
        editorModeOpen = false;
    }
}
