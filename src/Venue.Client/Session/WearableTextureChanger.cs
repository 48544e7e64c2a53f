using Venue.Engine.Input;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Session;

/// <summary>A colour swatch: a click copies its texture onto the garment it belongs to.</summary>
public sealed class WearableTextureChanger : Component, IPointerClickHandler
{
    public Texture? albedoTexture, normalMap;
    public List<MeshRenderer> TargetClothMeshRendererList = new();
    /// <summary>On a two-piece garment: 1 recolours the top piece, 2 the bottom one.</summary>
    public int TextureNo;
    public bool isMultipleTexture;

    protected override void Start()
    {
        // Clicks reach a node through its own collider: one around the swatch's mesh.
        if (Node.GetComponent<Collider>() != null) return;
        if (Node.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh) return;
        var box = Node.AddComponent<BoxCollider>();
        box.Center = mesh.Bounds.Center;
        box.Size = mesh.Bounds.Size;
    }

    public void OnPointerClick(PointerEventData e) => GetClothTexture();

    public void GetClothTexture()
    {
        if (Editor.EditorModeController.editorModeOpen) return;
        if (Node.GetComponent<MeshRenderer>()?.SharedMaterial is not { } own) return;
        albedoTexture = own.GetTexture("baseColorTexture");
        normalMap = own.GetTexture("normalTexture");
        if (isMultipleTexture)
        {
            int index = TextureNo == 1 ? 0 : TextureNo == 2 ? 1 : -1;
            if (index < 0 || index >= TargetClothMeshRendererList.Count) return;
            Recolour(TargetClothMeshRendererList[index]);
        }
        else if (TargetClothMeshRendererList.Count > 0) Recolour(TargetClothMeshRendererList[0]);
    }

    void Recolour(MeshRenderer target)
    {
        if (target.IsAlive() && target.Material is { } m) m.MainTexture = albedoTexture;
    }
}
