using Venue.Client.Session;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Player;

/// <summary>On a template button of the avatar creator: a click on a node named by a 24-character template id chooses that template.</summary>
public sealed class GetClickObjectName : Component
{
    public const int TemplateIdLength = 24;

    Button? _button;

    protected override void Awake() => _button = Node.GetComponent<Button>();

    protected override void Start() => _button?.OnClick.AddListener(Clicked);

    void Clicked()
    {
        if (Node.Name.Length != TemplateIdLength) return;
        if (ReadyPlayerMeController.instance != null) ReadyPlayerMeController.instance.tamplateId = Node.Name;
    }
}
