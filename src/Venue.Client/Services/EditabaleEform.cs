using System.Numerics;
using Venue.Client.Scenes;
using Venue.Engine.Input;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Services;

/// <summary>
/// A form kiosk: the hand cursor over it, and a press opens its form (the kiosk panel of its form id,
/// the calculated one when that is what the kiosk holds). One open copy per kiosk at a time.
/// </summary>
public sealed class EditabaleEform : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler
{
    public sceneObject? so;
    Node? open;

    public void OnPointerEnter(PointerEventData e) => SceneManagement.instance?.SetHandCursor();
    public void OnPointerExit(PointerEventData e) => SceneManagement.instance?.SetDefaultCursor();

    public void OnPointerDown(PointerEventData e)
    {
        if (e.IsOverUi) return;
        SceneManagement.instance?.PlayClickSound(SceneManagement.instance.ObjectClickSound);
        OpenEform();
    }

    /// <summary>Opens the kiosk's form (also a host call).</summary>
    public void OpenEform() => Open();

    /// <summary>Opens the kiosk's form; a kiosk without a form id opens nothing.</summary>
    public EformInternalComponents? Open()
    {
        var id = so?.eform ?? "";
        if (id.Length == 0 || EformsHandler.Instance is not { } forms) return null;
        if (open.IsAlive()) return open!.GetComponent<EformInternalComponents>();
        var name = forms.Has(id + EformsHandler.CalculatedSuffix) ? id + EformsHandler.CalculatedSuffix : id + EformsHandler.EditableSuffix;
        var panel = forms.Open(name);
        open = panel?.Node;
        return panel;
    }

    /// <summary>The spawn branch of an "eform" object: a kiosk stand with the form's name above it.</summary>
    public static void Spawn(SpawnStep step)
    {
        var node = step.NewNode();
        var body = Primitives.Create(PrimitiveType.Cube, node);
        body.Name = "KioskBody";
        body.LocalPosition = new Vector3(0, 0.7f, 0);
        body.LocalScale = new Vector3(0.7f, 1.4f, 0.4f);
        if (body.GetComponent<MeshRenderer>() is { } r) r.SharedMaterial = new Material(Shader.Standard, "FormKiosk") { Color = new Color(0.12f, 0.3f, 0.5f, 1f) };
        // The stand is one click target, so a press anywhere on it opens the form.
        if (body.GetComponent<Collider>() is { } inner) inner.Enabled = false;
        var box = node.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.7f, 1.4f, 0.4f);
        box.Center = new Vector3(0, 0.7f, 0);
        var kiosk = node.AddComponent<EditabaleEform>();
        kiosk.so = step.Object;
        var caption = new Node("Caption", node) { LocalPosition = new Vector3(0, 1.65f, 0) };
        var text = caption.AddComponent<TextMesh>();
        text.FontSize = 30;
        text.CharacterSize = 0.35f;
        text.Color = Color.White;
        text.Text = "Form";
        node.AddComponent<FormObjectComponents>().text = text;
        if (EformsHandler.Instance is not { } forms) return;
        var id = step.Object.eform ?? "";
        forms.SetEditableEform(node, step.Definition, step.Object, id);
        forms.SetEditableEformCalculated(node, step.Definition, step.Object, id);
    }
}
