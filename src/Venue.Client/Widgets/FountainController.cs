/*
 * Loads a fountain model and places the scene's particle effects at a marker inside it.
 * LoadFountain starts the Load routine, which waits for the model, records its node and object,
 * then starts the repeating checkFountainGameObj. That check runs AttachEffects once and stops
 * itself. The effect templates come from SceneManagement, and their order in its list decides
 * where each one is placed.
 */
using System.Collections;
using System.Numerics;
using Venue.Client.Scenes;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>
/// A "fountain" object: its model, then the scene's fountain effects at the model's "_FOUNTAINPOSITION"
/// marker, attached by a check that runs every 3 s until the model has stood there for one check.
/// </summary>
public sealed class FountainController : Component
{
    public const string MarkerName = "_FOUNTAINPOSITION";
    public const float CheckSeconds = 3f;

    public ModelLoader? modelLoader;
    public Node? FountainGameobj;
    public sceneObject? FountainSobj;
    public bool foundGameObj;
    public SceneManagement? sceneManagement;

    public void LoadFountain(string url, sceneObject s, Node node) => StartRoutine(Load(url, s, node));

    IEnumerator Load(string url, sceneObject s, Node node)
    {
        yield return Wait.Seconds(1);
        if (!node.IsAlive()) yield break;
        modelLoader = node.GetComponent<ModelLoader>() ?? node.AddComponent<ModelLoader>();
        modelLoader.s = s;
        modelLoader.StartRoutine(modelLoader.DownloadFile(url, s.position.ToVector(), s.size.ToVector(), s.name ?? ""));
        // The waits below hold on to this loader in a local, so a later change of the modelLoader
        // field cannot redirect them.
        var loader = modelLoader;
        yield return Wait.Until(() => !loader.IsAlive() || loader._loaded);
        yield return Wait.Until(() => !node.IsAlive() || node.ChildCount > 0);
        if (!loader.IsAlive()) yield break;
        FountainGameobj = loader.Node;
        FountainSobj = s;
        yield return Wait.Seconds(2);
        InvokeRepeating(nameof(checkFountainGameObj), CheckSeconds, CheckSeconds);
    }

    /// <summary>
    /// The first check with both fields set only raises foundGameObj; the next one attaches. With
    /// the 2 s wait and 3 s checks, the effects appear about 2 + 3 + 3 = 8 s after the model has
    /// its first child.
    /// </summary>
    public void checkFountainGameObj()
    {
        if (foundGameObj)
        {
            // Cancelling comes first, so the effects are attached at most once per load, even when
            // AttachEffects returns early.
            CancelInvoke(nameof(checkFountainGameObj));
            AttachEffects();
            return;
        }
        if (FountainGameobj == null || FountainSobj == null)
        {
            FountainGameobj ??= modelLoader?.Node;
            FountainSobj ??= modelLoader?.s;
        }
        else foundGameObj = true;
    }

    void AttachEffects()
    {
        sceneManagement ??= SceneManagement.instance;
        if (!FountainGameobj.IsAlive() || FountainGameobj!.ChildCount == 0 || sceneManagement == null) return;
        // The marker is looked up under the model's root, which is the node's first child.
        var marker = FountainGameobj.GetChild(0).Find(MarkerName);
        if (marker == null)
        {
            Core.DebugController.LogWarning("Fountain: no " + MarkerName + " in " + FountainGameobj.Name);
            return;
        }
        // The marker only gives a position: it is neither drawn nor hit, but stays active because
        // the effects become its children.
        if (marker.GetComponent<MeshRenderer>() is { } renderer) renderer.Enabled = false;
        if (marker.GetComponent<MeshCollider>() is { } collider) collider.Enabled = false;
        // Looked up before the loop adds effects under the marker, so this finds a particle system
        // the node already had, not a new one.
        var own = FountainGameobj.GetComponentInChildren<ParticleSystem>();
        for (int i = 0; i < sceneManagement.FountainParticle.Count; i++)
        {
            var effect = Runtime.Templates.Instantiate(sceneManagement.FountainParticle[i], marker);
            if (effect == null) continue;
            effect.Position = Vector3.Zero;
            effect.LocalRotation = Quaternion.Identity;
            // Effect 0 sits on the marker and is played; effect 1 sits 0.8 lower, so a marker at y
            // = 2 puts it at y = 1.2.
            if (i == 0)
            {
                effect.Position = marker.Position;
                effect.GetComponentInChildren<ParticleSystem>()?.Play();
            }
            else if (i == 1) effect.Position = marker.Position - new Vector3(0, 0.8f, 0);
            if (i <= 1) own?.Play();
        }
    }
}
