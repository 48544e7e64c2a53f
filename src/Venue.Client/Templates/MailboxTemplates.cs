using System.Numerics;
using Venue.Client.Services;
using Venue.Engine.Loop;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;
using TextAnchor = Venue.Engine.Rendering.TextAnchor;
using static Venue.Client.Templates.WidgetTemplates;

namespace Venue.Client.Templates;

/// <summary>
/// The mailbox's parts: the count badge (a red dot with its number, sized for the badge anchor's scale),
/// the message panel beside the box (subject, sender, date, text, counter, picture, category and attachment
/// holders, the received and take-me-there keys in a row, next and previous), and the client scene's
/// go-to-mailbox marker at the top right of the screen. The panel's front faces -z.
/// </summary>
public static class MailboxTemplates
{
    public const string Badge = "NoOfEmailsTextPrefab", Panel = "MailBoxContainerTemplate", MarkerName = "NotificationMarker";
    /// <summary>Where the panel stands on the mailbox's node: beside the box, turned to face the way the box does (+z).</summary>
    public static readonly Vector3 PanelPosition = new(-1.1f, 1.3f, 0.25f), PanelTurn = new(0, 160, 0);
    public const float PanelScale = 1.5f;
    /// <summary>Characters a message line holds on the panel.</summary>
    public const int MessageColumns = 40;
    public static readonly Color Frame = new(0.16f, 0.45f, 0.78f);
    static readonly Color Backing = new(0.08f, 0.1f, 0.16f), Key = new(0.2f, 0.24f, 0.32f), Red = new(0.85f, 0.15f, 0.15f);

    public static void Register(Runtime runtime)
    {
        if (runtime.Templates.Has(Badge)) return;
        runtime.Templates.Register(Badge, BuildBadge);
        runtime.Templates.Register(Panel, BuildPanel);
    }

    static Node BuildBadge()
    {
        var root = new Node("NotificationCount");
        Box(root, "Dot", new Vector3(0, 0, 0.1f), new Vector3(1.2f, 1.2f, 0.1f), Red);
        Text(root, "Count", "", 1f, new Vector3(0, 0, -0.05f), Color.White);
        return root;
    }

    static Node BuildPanel()
    {
        var root = new Node("MailBoxMessage");
        var form = root.AddComponent<FormComponents>();
        form.ColorChangeObjects.Add(Own(root, "Frame", new Vector3(0, 0, 0.012f), new Vector3(0.92f, 0.72f, 0.01f), Frame));
        Box(root, "Backing", Vector3.Zero, new Vector3(0.88f, 0.68f, 0.014f), Backing);
        form.ColorChangeObjects.Add(Own(root, "Band", new Vector3(0, 0.31f, -0.009f), new Vector3(0.88f, 0.06f, 0.004f), Frame));
        form.SubjectTxt = Text(root, "Subject", "", 0.04f, new Vector3(-0.42f, 0.31f, -0.012f), Color.White, TextAnchor.MiddleLeft);
        form.SenderEmailTxt = Text(root, "Sender", "", 0.028f, new Vector3(-0.42f, 0.24f, -0.01f), Color.White, TextAnchor.MiddleLeft);
        form.DateTxt = Text(root, "Date", "", 0.022f, new Vector3(-0.42f, 0.195f, -0.01f), new Color(0.75f, 0.8f, 0.9f), TextAnchor.MiddleLeft);
        form.MessageTxt = Text(root, "Message", "", 0.028f, new Vector3(-0.42f, 0.15f, -0.01f), Color.White, TextAnchor.UpperLeft);
        form.NotificationTxt = Text(root, "Counter", "", 0.03f, new Vector3(0, -0.29f, -0.01f), Color.White);

        var picture = new Node("AvatarImage", root) { LocalPosition = new Vector3(0.34f, 0.22f, -0.01f) };
        picture.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Quad);
        picture.LocalScale = new Vector3(0.12f, 0.12f, 1f);
        // The quad's face looks along -z, like the panel's.
        picture.LocalEulerAngles = new Vector3(0, 180, 0);
        picture.AddComponent<MeshRenderer>().Material = new Material(Shader.Unlit, "SenderPicture") { Color = Color.White };
        form.AvatarImage = picture;
        var category = new Node("NotificationCategory", root) { LocalPosition = new Vector3(0.34f, 0.05f, -0.03f) };
        category.AddComponent<MeshFilter>().SharedMesh = BoxMesh(new Vector3(0.1f, 0.1f, 0.02f));
        category.AddComponent<MeshRenderer>().Material = new Material(Shader.Standard, "CategoryPlaceholder") { Color = Key };
        form.NotificationCategory = category;
        form.AttachmentGLB = new Node("Attachment", root) { LocalPosition = new Vector3(0.34f, -0.1f, -0.05f) };

        var actions = new Node("Actions", root) { LocalPosition = new Vector3(0, -0.2f, -0.015f) };
        var row = actions.AddComponent<GridLayout3D>();
        row.CellSize = new Vector3(0, 1, 0);
        row.Spacing = new Vector3(0.03f, 0, 0);
        row.Center = new Vector3(-0.5f, 0.5f, 0);
        form.ReceivedBtn = Button(actions, "ReceivedBtn", "Mark as read", new Vector2(0.28f, 0.06f));
        form.TakeMeThereBtn = Button(actions, "TakeMeThereBtn", "Take me there", new Vector2(0.28f, 0.06f));
        form.ReverseBtn = Button(root, "ReverseBtn", "<", new Vector2(0.08f, 0.06f));
        form.ReverseBtn.LocalPosition = new Vector3(-0.36f, -0.29f, -0.015f);
        form.ForwardBtn = Button(root, "ForwardBtn", ">", new Vector2(0.08f, 0.06f));
        form.ForwardBtn.LocalPosition = new Vector3(0.36f, -0.29f, -0.015f);
        // Its mailbox is set when the panel is placed on one.
        var refresh = Button(root, "RefreshBtn", "Refresh", new Vector2(0.16f, 0.06f));
        refresh.LocalPosition = new Vector3(0.2f, -0.29f, -0.015f);
        refresh.AddComponent<RefreshButton>();
        return root;
    }

    static Node Button(Node parent, string name, string label, Vector2 size)
    {
        var n = new Node(name, parent);
        n.AddComponent<MeshFilter>().SharedMesh = BoxMesh(new Vector3(size.X, size.Y, 0.015f));
        n.AddComponent<MeshRenderer>().Material = new Material(Shader.Standard, name) { Color = Key };
        n.AddComponent<BoxCollider>().Size = new Vector3(size.X, size.Y, 0.015f);
        n.AddComponent<LayoutElement3D>().Size = new Vector3(size.X, size.Y, 0);
        Text(n, "Label", label, 0.026f, new Vector3(0, 0, -0.01f), Color.White);
        return n;
    }

    static Node Own(Node parent, string name, Vector3 at, Vector3 size, Color colour)
    {
        var n = new Node(name, parent) { LocalPosition = at };
        n.AddComponent<MeshFilter>().SharedMesh = BoxMesh(size);
        n.AddComponent<MeshRenderer>().Material = new Material(Shader.Standard, name) { Color = colour };
        return n;
    }

    /// <summary>Breaks a message into lines of about <paramref name="columns"/> characters at spaces.</summary>
    public static string Wrap(string? text, int columns)
    {
        var lines = new List<string>();
        foreach (var paragraph in (text ?? "").Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (line.Length > 0 && line.Length + 1 + word.Length > columns)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = line.Length == 0 ? word : line + " " + word;
            }
            lines.Add(line);
        }
        return string.Join("\n", lines);
    }

    /// <summary>The client scene's go-to-mailbox marker: a key at the top right of the screen (answered), hidden until there is mail.</summary>
    public static Node AddMarker(Node ground)
    {
        var root = new Node(MarkerName, ground);
        root.AddComponent<Canvas>().SortingOrder = 4;
        root.AddComponent<CanvasScaler>().ReferenceResolution = SignInCanvas.Reference;
        root.AddComponent<RectTransform>();
        var key = Ui.Rect(root, "GoToMailbox", new Vector2(1, 1), new Vector2(-170, -60), new Vector2(300, 64));
        Ui.Panel(key, Ui.Accent);
        Ui.Text(key, "Label", "New mail: go to the mailbox", 22, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(290, 60), Ui.Paper).RaycastTarget = false;
        key.AddComponent<Widgets.TeleportToNotificationControl>();
        key.SetActive(false);
        return key;
    }
}
