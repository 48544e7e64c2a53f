/*
 * Builds the profile interface in code: one screen canvas with a small button at the top left and
 * a larger canvas that starts hidden. Both are views of the same component type,
 * ContactInternalComponents, and the small one gets only part of its fields. Build first registers
 * node factories for segments, field rows and badges, then gives the views the matching template
 * names so they can ask for copies later. The returned ProfileController holds the nodes of both
 * views. BlurBehind sits on the large canvas and ties the main camera's filter to its being open.
 */
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Session;
using Venue.Engine.Host;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>The small profile button and the full profile canvas.</summary>
public static class ProfilePanel
{
    /// <summary>
    /// The three names link RegisterTemplates, which stores a factory under each, to the prefab
    /// fields of the views, which hold only the string. Change a name here and both ends follow; a
    /// literal in one place would break the link.
    /// </summary>
    public const string SegmentTemplate = "Profile/Segment";
    public const string FieldRowTemplate = "Profile/FieldRow";
    public const string BadgeTemplate = "Profile/Badge";
    static readonly Vector2 Top = new(0.5f, 1f);

    public static ProfileController Build()
    {
        // A runtime must be current by now. Without one, its first use in RegisterTemplates throws
        // before a single node is made.
        var runtime = Venue.Engine.Loop.Runtime.Current!;
        RegisterTemplates(runtime);
        var root = new Node("ProfileCanvas");
        root.AddComponent<Canvas>().SortingOrder = 5;
        root.AddComponent<CanvasScaler>().ReferenceResolution = SignInCanvas.Reference;
        root.AddComponent<RectTransform>();
        var controller = new Node("ProfileController", root).AddComponent<ProfileController>();

        // The small button, top left.
        var small = Ui.Rect(root, "ProfileButton", new Vector2(0f, 1f), new Vector2(230, -70), new Vector2(420, 100));
        var smallBack = Ui.Panel(small, new Color(0.1f, 0.13f, 0.2f, 0.85f));
        small.AddComponent<Button>().TargetGraphic = smallBack;
        var smallView = small.AddComponent<ContactInternalComponents>();
        var picture = Ui.Rect(small, "Picture", new Vector2(0f, 0.5f), new Vector2(55, 0), new Vector2(80, 80)).AddComponent<Image>();
        picture.PreserveAspect = true;
        // The picture lies over the button's panel; as no raycast target it lets a click through
        // to the button.
        picture.RaycastTarget = false;
        smallView.userImage = picture;
        smallView.userName = Ui.Text(small, "Name", "", 28, new Vector2(0f, 0.5f), new Vector2(250, 14), new Vector2(300, 40), Ui.Paper, Venue.Engine.Text.HorizontalAlignment.Left);
        smallView.segmentGrid = Row(small, "Segments", new Vector2(0f, 0.5f), new Vector2(250, -24), new Vector2(300, 30));
        smallView.segmentPrefab = SegmentTemplate;
        controller.profileObject = small;

        // The full canvas.
        var full = Ui.Rect(root, "ProfileWebCanvas", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(980, 760));
        Ui.Panel(full, Ui.Paper);
        var view = full.AddComponent<ContactInternalComponents>();
        var big = Ui.Rect(full, "Picture", Top, new Vector2(-360, -120), new Vector2(160, 160)).AddComponent<Image>();
        big.PreserveAspect = true;
        big.RaycastTarget = false;
        view.userImage = big;
        view.userName = Ui.Text(full, "Name", "", 40, Top, new Vector2(-20, -80), new Vector2(440, 56), Ui.Ink, Venue.Engine.Text.HorizontalAlignment.Left);
        view.OrgName = Ui.Text(full, "OrgName", "", 28, Top, new Vector2(-20, -130), new Vector2(440, 40), Ui.Ink, Venue.Engine.Text.HorizontalAlignment.Left);
        view.segmentGrid = Row(full, "Segments", Top, new Vector2(-20, -180), new Vector2(440, 40));
        view.profileLanguageDropdown = LanguageDropdown(full);
        view.segmentPrefab = SegmentTemplate;

        var fields = Ui.Rect(full, "Fields", Top, new Vector2(-200, -420), new Vector2(540, 360));
        var fieldList = fields.AddComponent<VerticalLayoutGroup>();
        fieldList.Spacing = 8;
        fieldList.ChildControlWidth = true;
        // Height is left to the children, so a field row keeps the 44 its template sets, while the
        // width is stretched to the list's 540.
        fieldList.ChildControlHeight = false;
        Ui.Text(fields, "Header", "<b>Profile</b>", 30, Top, Vector2.Zero, new Vector2(540, 44), Ui.Ink, Venue.Engine.Text.HorizontalAlignment.Left);
        // The list node is itself the content node, so the header just made is its child 0 and the
        // field rows come after it.
        view.profileScrollViewContent = fields;
        view.profileFieldsPrefab = FieldRowTemplate;

        var panel = Ui.Rect(full, "ProfilePanel", Top, new Vector2(290, -420), new Vector2(340, 360));
        Ui.Text(panel, "Medal", "★", 48, Top, new Vector2(-120, -40), new Vector2(70, 70), new Color(0.85f, 0.65f, 0.1f, 1f));
        var points = Ui.Rect(panel, "Points", Top, new Vector2(40, -40), new Vector2(220, 60));
        Ui.Text(points, "Value", "0", 36, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 60), Ui.Ink);
        var badgesButton = Ui.Button(panel, "Badges Btn", "Badges (0)", Top, new Vector2(0, -110), new Vector2(300, 56));
        var badges = Ui.Rect(panel, "Scroll View", Top, new Vector2(0, -250), new Vector2(320, 200));
        var grid = badges.AddComponent<GridLayoutGroup>();
        // The cell matches the 96 by 96 of the badge template. Three fit in a row of 320 (3 x 96 +
        // 2 x 8 = 304, a fourth needs 408), and two rows fill the height of 200 exactly.
        grid.CellSize = new Vector2(96, 96);
        grid.Spacing = new Vector2(8, 8);
        view.scrollViewContent = badges;
        view.BadgefieldPrefab = BadgeTemplate;
        // Opening the list asks for the badges again; a second click closes it.
        badgesButton.OnClick.AddListener(() =>
        {
            if (badges.ActiveSelf) badges.SetActive(false);
            else view.GetBadges();
        });

        var avatar = Ui.Button(full, "AvatarButton", "Change avatar", new Vector2(0.5f, 0f), new Vector2(-160, 60), new Vector2(300, 60));
        // With a host page its editor opens; on the desktop the in-world creator does.
        avatar.OnClick.AddListener(() =>
        {
            // The host page is looked at on each click, not once at build time, so a page set
            // after Build still counts.
            if (HostPage.Current is DesktopHostPage) view.OpenChangeAvatarModal();
            else controller.OpenAvatarModalWeb();
        });
        var close = Ui.Button(full, "CloseButton", "Close", new Vector2(0.5f, 0f), new Vector2(160, 60), new Vector2(240, 60), new Color(0.45f, 0.5f, 0.58f, 1f));
        close.OnClick.AddListener(() => full.SetActive(false));
        controller.profileWebCanvas = full;
        full.AddComponent<BlurBehind>();
        // Hidden only after everything is attached. From here on, SetActive on this node also
        // drives BlurBehind, so the Close button ends the blur without knowing of it.
        full.SetActive(false);
        return controller;
    }

    /// <summary>The content language of the scene's link panels, top right of the canvas.</summary>
    static Dropdown LanguageDropdown(Node full)
    {
        Ui.Text(full, "LanguageLabel", "Language", 24, Top, new Vector2(340, -70), new Vector2(240, 34), Ui.Ink, Venue.Engine.Text.HorizontalAlignment.Left);
        var n = Ui.Rect(full, "LanguageDropdown", Top, new Vector2(340, -120), new Vector2(240, 50));
        var back = Ui.Panel(n, new Color(0.9f, 0.92f, 0.96f, 1f));
        var dropdown = n.AddComponent<Dropdown>();
        dropdown.TargetGraphic = back;
        dropdown.CaptionText = Ui.Text(n, "Label", "", 24, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 46), Ui.Ink, Venue.Engine.Text.HorizontalAlignment.Left);
        return dropdown;
    }

    static Node Row(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var row = Ui.Rect(parent, name, anchor, position, size);
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 6;
        // With both controls off a tag keeps its own 130 by 30. Two tags fit the small button's
        // 300 (0 + 6 + 130 + 6 + 130 = 272) and three fit the full canvas's 440 (408); more run
        // past the edge.
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        // The first child stays when the tags are refilled.
        Ui.Rect(row, "Lead", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(0, size.Y));
        return row;
    }

    static void RegisterTemplates(Venue.Engine.Loop.Runtime runtime)
    {
        runtime.Templates.Register(SegmentTemplate, () =>
        {
            var tag = new Node("Segment");
            tag.AddComponent<RectTransform>().SizeDelta = new Vector2(130, 30);
            Ui.Panel(tag, Ui.Accent).RaycastTarget = false;
            Ui.Text(tag, "Name", "", 20, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(124, 28), Ui.Paper);
            return tag;
        });
        runtime.Templates.Register(FieldRowTemplate, () =>
        {
            // Name and value are children 0 and 1. The name covers 0 to 200 across and the value
            // 220 to 540, which is the row's full width, so a change to one size has to be carried
            // to the others.
            var row = new Node("Field");
            row.AddComponent<RectTransform>().SizeDelta = new Vector2(540, 44);
            Ui.Text(row, "Name", "", 24, new Vector2(0f, 0.5f), new Vector2(100, 0), new Vector2(200, 40), Ui.Ink, Venue.Engine.Text.HorizontalAlignment.Left);
            var value = Ui.Input(row, "Value", "", ContentType.Standard, new Vector2(0f, 0.5f), new Vector2(380, 0), new Vector2(320, 40));
            value.ReadOnly = true;
            return row;
        });
        runtime.Templates.Register(BadgeTemplate, () =>
        {
            var item = new Node("Badge");
            item.AddComponent<RectTransform>().SizeDelta = new Vector2(96, 96);
            Ui.Text(item, "Name", "", 16, new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(96, 20), Ui.Ink);
            var picture = Ui.Rect(item, "Picture", new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(70, 70)).AddComponent<Image>();
            picture.PreserveAspect = true;
            picture.RaycastTarget = false;
            return item;
        });
    }

    /// <summary>While the full canvas is open, the view behind it is blurred (the main camera's <see cref="Player.FilterTest"/>).</summary>
    sealed class BlurBehind : Component
    {
        /// <summary>
        /// The filter that OnEnable switched on, or null while the canvas is closed or when there
        /// was no main camera. It is remembered so that OnDisable switches off that same filter,
        /// even if another camera has become the main one since.
        /// </summary>
        Player.FilterTest? _filter;

        protected override void OnEnable()
        {
            if (Camera.Main is not { } camera) return;
            // A filter already on the camera is reused, so opening the canvas again does not stack
            // a second one.
            _filter = camera.Node.GetComponent<Player.FilterTest>() ?? camera.Node.AddComponent<Player.FilterTest>();
            _filter.Enabled = true;
        }

        protected override void OnDisable()
        {
            // The filter may be null, if there was no camera on opening, or gone along with its
            // camera; the check covers both before the filter is touched.
            if (_filter.IsAlive()) _filter!.Enabled = false;
            _filter = null;
        }
    }
}
