/*
 * Swaps the materials of textured renderers for dissolve materials as soon as the component
 * starts, and raises their vanish value from 0 to 1. The tweens run side by side while the routine
 * waits the same duration, after which the component's node is switched off. Nodes listed
 * beforehand are used as they are; otherwise the list is gathered from the children.
 */
using System.Collections;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.Tweens;

namespace Venue.Client.Interactions;

/// <summary>Dissolves its node: every textured renderer under it gets the dissolve material, which vanishes over a few seconds; then the node goes off.</summary>
public sealed class DissolveMaterialApplier : Component
{
    public const string ShaderName = "Shader Graphs/Dissolve";
    public const string VanishProperty = "_GraphVanisher";

    public Material? DissolveMat;
    public List<Node> Object_With_Material_List = new();
    public float duration = 3f;
    public float GraphVanisherValue;

    protected override void Start() => StartRoutine(Dissolve());

    IEnumerator Dissolve()
    {
        var shader = Shader.Find(ShaderName) ?? Shader.Standard;
        DissolveMat ??= new Material(shader, "Dissolve");
        if (Object_With_Material_List.Count == 0)
            foreach (var r in Node.GetComponentsInChildren<Renderer>(includeInactive: true))
                if (r.SharedMaterials.Any(m => m != null)) Object_With_Material_List.Add(r.Node);
        foreach (var node in Object_With_Material_List)
        {
            if (!node.IsAlive() || node.GetComponent<Renderer>() is not { } renderer) continue;
            // A renderer whose shared material has no main texture keeps its look until the node
            // goes off.
            if (renderer.SharedMaterial is not { MainTexture: { } texture } old) continue;
            // Each renderer gets a material of its own, because texture and colour are carried
            // over from its old one.
            var material = new Material(shader, "Dissolve");
            material.SetTexture("_Texture2D", texture);
            material.SetColor("_BaseColor", old.Color);
            material.SetFloat(VanishProperty, 0f);
            renderer.SharedMaterial = material;
            Tween.Value(0f, 1f, duration, v => { material.SetFloat(VanishProperty, v); GraphVanisherValue = v; }, this);
        }
        yield return Wait.Seconds(duration);
        Node.SetActive(false);
    }
}
