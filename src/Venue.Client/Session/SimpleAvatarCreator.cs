using System.Collections;
using System.Text.Json;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Engine.Net;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Serialization;
using Venue.Engine.UI;

namespace Venue.Client.Session;

/// <summary>
/// The in-world avatar creator (in place of the avatar service's own view), on the creator's rig: while the rig
/// is on, its screen panel offers the service's templates, Save and Back. A picked template becomes a new avatar
/// at the service under the creator's guest user; the rig's <see cref="AvatarData"/> names it and the rig shows it.
/// </summary>
public sealed class SimpleAvatarCreator : Component
{
    /// <summary>The profile panel that drives the editing; the "ProfileWebCanvas" one when not set.</summary>
    public ContactInternalComponents? panel;
    /// <summary>The creator's screen panel, its template button list and its status line.</summary>
    public Node? creatorPanel, templateList;
    public Label? status;
    public Button? saveButton;
    /// <summary>The creator's guest token at the service.</summary>
    public string token = "";
    /// <summary>The edited avatar shown on the rig.</summary>
    public Node? preview;
    /// <summary>Templates offered: 24-character ids in the service's order.</summary>
    public readonly List<string> templates = new();

    bool _listing, _making;

    public const string Choose = "Choose an avatar", Making = "Making your avatar…", Ready = "Save to wear it, Back to leave",
        Failed = "The avatar service did not answer; try again";

    protected override void OnEnable()
    {
        if (!panel.IsAlive()) panel = Runtime.Find("ProfileWebCanvas")?.GetComponent<ContactInternalComponents>();
        creatorPanel?.SetActive(true);
        if (saveButton != null) saveButton.Interactable = Node.GetComponent<AvatarData>() is { AvatarId.Length: > 0 } && !_making;
        if (templates.Count == 0 && !_listing) StartRoutine(ListTemplates());
    }

    protected override void OnDisable()
    {
        if (creatorPanel.IsAlive()) creatorPanel!.SetActive(false);
        // Leaving the creator in any way (back, save, the scene going) shows the profile panel again.
        if (panel.IsAlive()) panel!.RestorePanel();
    }

    /// <summary>The creator's save: the panel saves, then the creator is left.</summary>
    public void Save()
    {
        if (!panel.IsAlive()) return;
        panel!.SaveProfile();
        panel.BackBtnPressed();
    }

    /// <summary>The creator's leave without saving.</summary>
    public void Back()
    {
        if (panel.IsAlive()) panel!.BackBtnPressed();
    }

    IEnumerator ListTemplates()
    {
        _listing = true;
        SetStatus(Choose);
        using var web = WebRequest.Get(ReadyPlayerMeController.ApiBase() + "/v2/avatars/templates");
        yield return web.Send();
        _listing = false;
        if (web.Result != WebResult.Success || !Json.TryFromJson<TemplateList>(web.Text, out var list))
        {
            DebugController.LogWarning("Avatar creator: no template list: " + web.Error);
            SetStatus(Failed);
            yield break;
        }
        foreach (var t in list.data ?? new())
        {
            if (t == null || t.id.Length != GetClickObjectName.TemplateIdLength || templates.Contains(t.id)) continue;
            templates.Add(t.id);
            AddTemplateButton(t);
        }
    }

    void AddTemplateButton(TemplateEntry t)
    {
        if (!templateList.IsAlive()) return;
        var button = Templates.Ui.Button(templateList!, t.id, "", System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(150, 180), Templates.Ui.Paper);
        var caption = button.Node.GetComponentInChildren<Label>(true);
        if (caption != null)
        {
            caption.Text = t.name.Length > 0 ? t.name : t.gender;
            caption.FontSize = 22;
            caption.Color = Templates.Ui.Ink;
            caption.VerticalAlignment = Venue.Engine.Text.VerticalAlignment.Bottom;
        }
        var picture = Templates.Ui.Rect(button.Node, "Picture", new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(0, 14), new System.Numerics.Vector2(120, 120)).AddComponent<Image>();
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        button.Node.AddComponent<GetClickObjectName>();
        var id = t.id;
        button.OnClick.AddListener(() => Pick(id));
        if (t.imageUrl.Length > 0) StartRoutine(Portrait(t.imageUrl, picture));
    }

    static IEnumerator Portrait(string url, Image picture)
    {
        using var web = WebRequest.GetTexture(url);
        yield return web.Send();
        if (web.Result == WebResult.Success && web.Texture != null && picture.IsAlive()) picture.Sprite = new Sprite(web.Texture);
    }

    /// <summary>A template button's click: a new avatar from that template, shown on the rig.</summary>
    public void Pick(string templateId)
    {
        if (_making) return;
        StartRoutine(MakeAvatar(templateId ?? ""));
    }

    IEnumerator MakeAvatar(string templateId)
    {
        _making = true;
        if (saveButton != null) saveButton.Interactable = false;
        SetStatus(Making);
        try
        {
            if (token.Length == 0)
            {
                using var guest = WebRequest.Post(ReadyPlayerMeController.GuestUserEndpoint(), Array.Empty<byte>(), "application/json");
                yield return guest.Send();
                if (guest.Result == WebResult.Success && Json.TryFromJson<TokenResponse>(guest.Text, out var reply)) token = reply.data?.token ?? "";
                if (token.Length == 0)
                {
                    DebugController.LogWarning("Avatar creator: no guest user at the avatar service: " + guest.Error);
                    SetStatus(Failed);
                    yield break;
                }
            }
            var payload = new AvatarPayload { data = new AvatarPayloadData { partner = ReadyPlayerMeController.PartnerId(), bodyType = "fullbody" } };
            using var create = WebRequest.Post(ReadyPlayerMeController.ApiBase() + "/v2/avatars/templates/" + Uri.EscapeDataString(templateId), Json.ToUtf8(payload), "application/json");
            create.SetRequestHeader("Authorization", "Bearer " + token);
            yield return create.Send();
            string id = "";
            if (create.Result == WebResult.Success && Json.TryFromJson<AvatarResponse>(create.Text, out var made)) id = made.data?.id ?? "";
            if (id.Length == 0)
            {
                DebugController.LogWarning("Avatar creator: the avatar service made no avatar: " + create.Error);
                SetStatus(Failed);
                yield break;
            }
            var data = Node.GetComponent<AvatarData>() ?? Node.AddComponent<AvatarData>();
            data.AvatarId = id;
            if (panel.IsAlive()) panel!.BearerToken = token;
            ShowPreview(WSClient.ServiceApiForm() + id + ".glb");
            SetStatus(Ready);
            if (saveButton != null) saveButton.Interactable = true;
        }
        finally
        {
            _making = false;
        }
    }

    void ShowPreview(string url)
    {
        if (preview.IsAlive()) Runtime.Destroy(preview!);
        preview = new Node("Preview", Node);
        var loader = preview.AddComponent<GltfImport>();
        loader.Begin(url);
        StartRoutine(ShowOneLevel(loader));
    }

    // A model with lighter copies of its meshes shows one of them, not all on top of each other.
    static IEnumerator ShowOneLevel(GltfImport loader)
    {
        while (loader.IsAlive() && !loader.IsDone) yield return null;
        if (loader.IsAlive() && loader.Instance.IsAlive()) AvatarDetailLevels.Apply(loader.Node);
    }

    void SetStatus(string text)
    {
        if (status.IsAlive()) status!.Text = text;
    }

    sealed class TemplateList
    {
        public List<TemplateEntry> data = new();
    }

    sealed class TemplateEntry
    {
        public string id = "";
        public string imageUrl = "";
        public string gender = "";
        public string name = "";
    }
}
