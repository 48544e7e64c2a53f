using System.Collections;
using System.Globalization;
using System.Numerics;
using Venue.Client.Session;
using Venue.Engine.Host;
using Venue.Engine.Net;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Storage;
using Venue.Engine.UI;

namespace Venue.Client.Core;

/// <summary>
/// Who is signed in, on a small profile button and a full profile canvas: name, user id, avatar
/// picture, the customer's segments and profile fields, reward points and badges.
/// </summary>
public sealed class ProfileController : Component
{
    /// <summary>A badge the server counts many times still shows at most this many items.</summary>
    public const int MaxItemsPerBadge = 20;

    public const string SelectedLanguageKey = "SelectedLanguage";

    public Node? profileObject;
    public Node? profileWebCanvas;
    /// <summary>The scene whose languages are offered.</summary>
    public Scenes.sceneResponse? s;
    public Dropdown? langDropdown;
    public List<string> dropdownOptions = new();
    public string currentSelectedLang = "";
    public CustomerResponse CR = new();
    public UserRewardsResponse2 rewards = new();
    /// <summary>The number on the badges button.</summary>
    public int badgeCount;

    ContactInternalComponents? Small => profileObject?.GetComponent<ContactInternalComponents>();
    ContactInternalComponents? Full => profileWebCanvas?.GetComponent<ContactInternalComponents>();

    /// <summary>Refills both views for the signed-in user; with a scene, its languages and its rewards switch too.</summary>
    public void SetProfile(Scenes.sceneResponse? scene = null)
    {
        if (scene != null)
        {
            s = scene;
            FillLanguages(scene);
            var rewardsShown = scene.permissions.settings.allowedRewards.allowed;
            foreach (var path in new[] { "ProfilePanel/Badges Btn", "ProfilePanel/Points", "ProfilePanel/Medal" })
                profileWebCanvas?.Find(path)?.SetActive(rewardsShown);
        }
        foreach (var view in new[] { Small, Full })
        {
            if (view == null) continue;
            ClearFromSecond(view.segmentGrid);
            if (view == Full) ClearFromSecond(view.profileScrollViewContent);
            view.userID = SessionIdentity.UserID;
            if (view.userName != null) view.userName.Text = SessionIdentity.myAvatarName;
            // The organisation line shows the organisation.
            if (view == Full && view.OrgName != null) view.OrgName.Text = SessionIdentity.OrgName;
            if (view.userImage != null) StartRoutine(DownloadInto(PictureUrl(SessionIdentity.myAvatarPath), view.userImage));
        }
        var button = profileObject?.GetComponent<Button>();
        if (button != null)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(OpenProfile);
        }
        // A refill replaces the content: replies still on their way from the fill before would add to it.
        StopRoutine(_details);
        StopRoutine(_rewards);
        _details = StartRoutine(CustomerDetails());
        _rewards = StartRoutine(Rewards());
    }

    Venue.Engine.Routines.Routine? _details, _rewards;

    void FillLanguages(Scenes.sceneResponse scene)
    {
        langDropdown = Full?.profileLanguageDropdown;
        if (langDropdown == null) return;
        langDropdown.ClearOptions();
        langDropdown.OnValueChanged.RemoveAllListeners();
        langDropdown.OnValueChanged.AddListener(OnLanguageSelected);
        dropdownOptions = scene.languagesData.Select(l => l.label ?? "").ToList();
        langDropdown.AddOptions(dropdownOptions);
        var stored = StoredSettings.Default.GetString(SelectedLanguageKey);
        int chosen = scene.languagesData.FindIndex(l => l.value == stored && stored.Length > 0);
        if (chosen < 0) chosen = scene.languagesData.FindIndex(l => l.selected);
        if (chosen >= 0) langDropdown.SetValueWithoutNotify(chosen);
    }

    /// <summary>The dropdown's choice, kept for the next start.</summary>
    public void OnLanguageSelected(int index)
    {
        if (s == null || index < 0 || index >= s.languagesData.Count) return;
        currentSelectedLang = s.languagesData[index].value ?? "";
        StoredSettings.Default.SetString(SelectedLanguageKey, currentSelectedLang);
        StoredSettings.Default.Save();
        Interactions.ObjectLinkContentHandler.LanguageSelected(Runtime, currentSelectedLang);
    }

    /// <summary>The avatar's picture: its model URL with ".glb" made ".png".</summary>
    public static string PictureUrl(string avatarUrl) => (avatarUrl ?? "").Replace(".glb", ".png", StringComparison.Ordinal);

    static void ClearFromSecond(Node? list)
    {
        if (list == null) return;
        for (int i = list.ChildCount - 1; i >= 1; i--) list.Runtime.Destroy(list.GetChild(i));
    }

    IEnumerator CustomerDetails()
    {
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform("getCustomerDetails"),
            new CustomerRequest { customerId = SessionIdentity.UserID, sceneID = SessionIdentity.sceneID }, r => reply = r);
        if (reply == null || !ApiCall.TryDecode<CustomerResponse>(reply, "getCustomerDetails", out var response)) yield break;
        CR = response;
        if (response.responseCode != ResponseEnvelope.Done) yield break;
        foreach (var segment in response.data.segment)
            foreach (var view in new[] { Small, Full })
                if (view?.segmentGrid != null) AddSegment(view, segment);
        var full = Full;
        if (full?.profileScrollViewContent == null) yield break;
        foreach (var field in response.data.fields)
        {
            if (HasRow(full.profileScrollViewContent, field.name)) continue;
            var row = Runtime.Templates.Instantiate(full.profileFieldsPrefab, full.profileScrollViewContent);
            if (row == null || row.ChildCount < 2) continue;
            SetText(row.GetChild(0), field.name);
            var input = row.GetChild(1).GetComponent<InputField>();
            if (input != null) input.SetTextWithoutNotify(field.value);
            row.SetActive(true);
        }
    }

    void AddSegment(ContactInternalComponents view, Segment segment)
    {
        var tag = Runtime.Templates.Instantiate(view.segmentPrefab, view.segmentGrid);
        if (tag == null) return;
        var image = tag.GetComponent<Image>();
        if (image != null && Color.TryParseHtml(segment.color, out var color)) image.Color = color;
        var label = tag.GetComponentInChildren<Label>(true);
        if (label != null) label.Text = segment.name;
        tag.SetActive(true);
    }

    static bool HasRow(Node list, string name)
    {
        // Rows on their way out (a refill destroys them at the end of the frame) do not count.
        foreach (var row in list.Children)
            if (row.IsAlive() && row.ChildCount > 0 && row.GetChild(0).GetComponent<Label>()?.Text == name) return true;
        return false;
    }

    static void SetText(Node node, string text)
    {
        var label = node.GetComponent<Label>();
        if (label != null) label.Text = text;
    }

    /// <summary>Asks for the reward points and badges again.</summary>
    public void SendCustomerRewardsAPIReq() => StartRoutine(Rewards());

    IEnumerator Rewards()
    {
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform("getUserRewards"), new RewardsRequest(), r => reply = r);
        if (reply == null || !ApiCall.TryDecode<UserRewardsResponse2>(reply, "getUserRewards", out var response)) yield break;
        rewards = response;
        if (response.responseCode != ResponseEnvelope.Done) yield break;
        var full = Full;
        if (full?.scrollViewContent == null) yield break;
        foreach (var old in full.scrollViewContent.Children.ToArray()) Runtime.Destroy(old);
        int count = 0;
        var pictures = new Dictionary<string, Texture?>(StringComparer.Ordinal);
        foreach (var badge in response.data.badges)
        {
            int items = Math.Clamp(badge.count, 1, MaxItemsPerBadge);
            for (int i = 0; i < items; i++)
            {
                var item = Runtime.Templates.Instantiate(full.BadgefieldPrefab, full.scrollViewContent);
                if (item == null) break;
                item.Name = "Badge";
                item.SetActive(true);
                if (item.ChildCount > 0) SetText(item.GetChild(0), badge.badgeName);
                var picture = item.ChildCount > 1 ? item.GetChild(1).GetComponent<Image>() : null;
                // One download per picture, however many items show it.
                if (!pictures.TryGetValue(badge.imgURL, out var texture))
                {
                    using var web = WebRequest.GetTexture(badge.imgURL);
                    yield return web.Send();
                    texture = web.Result == WebResult.Success ? web.Texture : null;
                    pictures[badge.imgURL] = texture;
                }
                if (picture != null && texture != null && picture.IsAlive()) picture.Sprite = new Sprite(texture);
                count++;
            }
            count += Math.Max(0, badge.count - items);
        }
        badgeCount = count;
        var points = profileWebCanvas?.Find("ProfilePanel/Points")?.GetComponentInChildren<Label>(true);
        if (points != null && response.data.points.Length > 0) points.Text = response.data.points;
        var badgesButton = profileWebCanvas?.Find("ProfilePanel/Badges Btn")?.GetComponentInChildren<Label>(true);
        if (badgesButton != null) badgesButton.Text = "Badges (" + count.ToString(CultureInfo.InvariantCulture) + ")";
    }

    static IEnumerator DownloadInto(string url, Image image)
    {
        if (url.Length == 0) yield break;
        using var web = WebRequest.GetTexture(url);
        yield return web.Send();
        if (web.Result == WebResult.Success && web.Texture != null && image.IsAlive()) image.Sprite = new Sprite(web.Texture);
    }

    /// <summary>Opens the full canvas once the server has the user's details (also the small button's click).</summary>
    /// <summary>
    /// The size the full canvas opens at, whatever shrank it before. A world-space canvas is set to 0.002 m a
    /// unit for this; ours is a screen panel that the canvas scaler fits to the window, so its own size is 1.
    /// </summary>
    public static readonly Vector3 OpenScale = Vector3.One;

    public void OpenProfile()
    {
        if (profileWebCanvas != null) profileWebCanvas.LocalScale = OpenScale;
        StartRoutine(OpenProfileRoutine());
    }

    IEnumerator OpenProfileRoutine()
    {
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform("getCustomerDetails"),
            new GetProfileRequest { sceneID = SessionIdentity.sceneID, customerId = SessionIdentity.UserID }, r => reply = r);
        if (reply == null) yield break;
        if (reply.httpStatus >= 400)
        {
            DebugController.LogWarning("GetProgfileData Error in Profile Content web request: " + reply.httpStatus.ToString(CultureInfo.InvariantCulture));
            yield break;
        }
        if (ApiCall.TryDecode<ProfileResponse>(reply, "getCustomerDetails", out var response) && response.responseCode == ResponseEnvelope.Done)
            profileWebCanvas?.SetActive(true);
    }

    /// <summary>Asks the host to open its avatar editor with the user, scene, session token and gender.</summary>
    public void OpenAvatarModalWeb()
    {
        var gender = LoginTokenController.lastLinkReply?.linkData.gender ?? "";
        HostPage.Current.Call("OpenProfileModalNow",
            SessionIdentity.UserID + "|" + SessionIdentity.sceneID + "|" + LoginTokenController.sessionToken + "|" + gender);
    }
}
