/*
 * Builds the asset package in two halves that meet only through string keys: geometry written as
 * GLB models, and node trees that name those models and add text, colliders and client components.
 * Bytes is the entry point; it registers the ten models, then the two templates that Meter
 * assembles, and returns the built package. Meter makes both variants from one code path, calling
 * FeedbackGroup only for the one with feedback. Positions are worked out separately for models and
 * templates, so sizes and lifts given in both have to change together.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Venue.Engine.Assets;
using M = Venue.Server.Content.VenueMaterials;

namespace Venue.Server.Content;

/// <summary>
/// The happiness meter package: a plain meter ("happinesss_template_2") and one with a feedback group
/// ("happinesss_template_3"). Children of each meter in the order the client relies on: the title display, the
/// "Happy", "Normal" and "Angry" buttons, (the feedback group,) the stand. A mood button's node stands at the
/// meter's origin and its face lies lower by the height the client lifts it when pressed, so the pressed mood
/// rises to the top row. Units are the meter's own (the scene scales it); the front faces -z.
/// </summary>
internal static class HappinessMeterPackage
{
    public const string Name = "happinessmeterbundle", Plain = "happinesss_template_2", WithFeedback = "happinesss_template_3";
    /// <summary>
    /// Both names become parts of the reference paths in FeedbackGroup. The trailing space in the
    /// display's name belongs to it, and trimming it in one place only would break any lookup by
    /// that name.
    /// </summary>
    const string Group = "Happiness Meter & Feedback (2)", Display = "Feed back Display ";
    /// <summary>
    /// TopRow is the centre height of a mood face in the top row. The pole comes to 5.6 - 3.5 =
    /// 2.1, which ends it just under the feedback panel: that is centred at 3.5 and 2.6 high, so
    /// its lower edge is at 2.2.
    /// </summary>
    const float TopRow = 5.6f, PoleHeight = TopRow - 3.5f;
    /// <summary>
    /// Each size serves both the visible plate and its click collider, so the two stay the same
    /// when a value changes here.
    /// </summary>
    static readonly Vector3 MoodSize = new(4.4f, 1.3f, 0.4f), KioskButton = new(2.0f, 0.8f, 0.3f);

    static readonly Surface Header = new("MeterHeader", Canvas.Rgb(0x1F3A5F), 0f, 0.5f);
    static readonly Surface Happy = new("MoodHappy", Canvas.Rgb(0x3FA65A), 0f, 0.45f);
    static readonly Surface Normal = new("MoodNormal", Canvas.Rgb(0xE6B422), 0f, 0.45f);
    static readonly Surface Angry = new("MoodAngry", Canvas.Rgb(0xC8402E), 0f, 0.45f);
    static readonly Surface Panel = new("MeterPanel", Canvas.Rgb(0x26323F), 0f, 0.6f);
    static readonly Surface Blue = new("KioskBlue", Canvas.Rgb(0x2F6DB5), 0f, 0.5f);
    static readonly Surface Green = new("KioskGreen", Canvas.Rgb(0x2E8B57), 0f, 0.5f);
    static readonly Surface Icon = new("MoodIcon", Canvas.Rgb(0xB0B0B0), 0f, 0.5f);

    public static byte[] Bytes()
    {
        // The keys given here are repeated as plain strings in the templates' Model values, and
        // the compiler does not check that they match. The lifts 0, 1.6 and 2.93 are likewise
        // repeated in Meter, where they place the colliders and captions.
        var builder = new AssetPackageBuilder(Name)
            .AddModel("hm_header", Glb(Plate("Header", Header, new Vector3(0, TopRow + 1.8f, 0), new Vector3(5.2f, 1.3f, 0.25f))))
            .AddModel("hm_happy", Glb(Mood("Happy", Happy, 0f)))
            .AddModel("hm_normal", Glb(Mood("Normal", Normal, 1.6f)))
            .AddModel("hm_angry", Glb(Mood("Angry", Angry, 2.93f)))
            .AddModel("hm_stand", Glb(Stand()))
            .AddModel("hm_panel", Glb(Plate("Panel", Panel, new Vector3(0, 0, 0.15f), new Vector3(5.2f, 2.6f, 0.2f))))
            .AddModel("hm_skip", Glb(Plate("Skip", Panel, new Vector3(0, 0, 0.15f), new Vector3(5.2f, 1.6f, 0.2f))))
            .AddModel("hm_button_blue", Glb(Plate("Button", Blue, Vector3.Zero, KioskButton)))
            .AddModel("hm_button_green", Glb(Plate("Button", Green, Vector3.Zero, KioskButton)))
            .AddModel("hm_icon", Glb(Plate("Icon", Icon, Vector3.Zero, new Vector3(0.35f, 0.35f, 0.2f))));
        builder.AddTemplate(Plain, Meter(Plain, feedback: false));
        builder.AddTemplate(WithFeedback, Meter(WithFeedback, feedback: true));
        return builder.Build();
    }

    static byte[] Glb(ModelNode root) => GlbWriter.Write(root);

    static ModelNode Plate(string name, Surface surface, Vector3 centre, Vector3 size)
    {
        var root = new ModelNode(name);
        // The corner radius follows the thinner of height and depth, which keeps it below half of
        // either: the header gives 0.25 * 0.3 = 0.075, a kiosk button 0.3 * 0.3 = 0.09. Width is
        // left out, so a plate narrower than it is deep would need another rule.
        root.Child("Body").Mesh(surface).RoundedBox(centre, size, MathF.Min(size.Y, size.Z) * 0.3f);
        return root;
    }

    // The face lies `lift` below the top row: pressing the button lifts its node by that much.
    static ModelNode Mood(string name, Surface surface, float lift)
    {
        var root = new ModelNode(name);
        // Normal lands at 5.6 - 1.6 = 4.0 and Angry at 5.6 - 2.93 = 2.67. With faces 1.3 high,
        // that leaves 0.03 between those two.
        var y = TopRow - lift;
        root.Child("Face").Mesh(surface).RoundedBox(new Vector3(0, y, 0), MoodSize, 0.2f);
        // Centred on the face's front plane (half of the 0.4 depth, towards -z), so half of the
        // mark stands out of it.
        root.Child("Mark").Mesh(M.WhiteSolid).Sphere(new Vector3(-1.6f, y, -0.2f), new Vector3(0.42f, 0.42f, 0.12f), 20, 10);
        return root;
    }

    static ModelNode Stand()
    {
        var root = new ModelNode("Stand");
        // Set back to z 0.45: the pole's front is at 0.23, just behind the mood faces, whose backs
        // are at 0.2.
        root.Child("Pole").Mesh(M.Steel).Cylinder(new Vector3(0, 0, 0.45f), 0.22f, PoleHeight, 16);
        root.Child("Foot").Mesh(M.DarkMetal).Cylinder(new Vector3(0, 0, 0.45f), 1.2f, 0.2f, 24);
        return root;
    }

    /// <summary>
    /// CharacterSize scales with the wanted height while FontSize stays at 40, so a height of 0.6
    /// gives 1.5.
    /// </summary>
    static NodeDescription Text(string name, string text, float height, Vector3 at) =>
        new NodeDescription(name) { Position = at }.With("TextMesh", new JsonObject { ["Text"] = text, ["FontSize"] = 40, ["CharacterSize"] = height / 0.4f });

    /// <summary>
    /// Returns a new object on each call, which matters because a JSON node can have only one
    /// parent.
    /// </summary>
    static JsonObject Vec(Vector3 v) => new() { ["X"] = v.X, ["Y"] = v.Y, ["Z"] = v.Z };

    static JsonObject Box(Vector3 size, Vector3 centre = default) => new() { ["Size"] = Vec(size), ["Center"] = Vec(centre) };

    static NodeDescription Meter(string name, bool feedback)
    {
        var root = new NodeDescription(name);
        var display = new NodeDescription("display");
        // The header, the stand's pole and the feedback panel are solid: the follow camera and walkers keep out of them.
        display.Child(new NodeDescription("header") { Model = "hm_header" }.With("BoxCollider", Box(new Vector3(5.2f, 1.3f, 0.25f), new Vector3(0, TopRow + 1.8f, 0))));
        display.Child(Text("text", "How was your visit?", 0.6f, new Vector3(0, TopRow + 1.8f, -0.2f)));
        root.Child(display);
        // The first name identifies the node and the caption is only what visitors read, so
        // "Normal" shows "Okay" and posts 2. The lift moves the collider and label to where the
        // model's face already lies, while the node itself stays at the origin.
        foreach (var (mood, model, score, caption, lift) in new[] { ("Happy", "hm_happy", 3, "Happy", 0f), ("Normal", "hm_normal", 2, "Okay", 1.6f), ("Angry", "hm_angry", 1, "Unhappy", 2.93f) })
        {
            var button = new NodeDescription(mood) { Model = model }
                .With("HappinessMeterAPICall", new JsonObject { ["postText"] = score, ["isFeedback"] = feedback })
                .With("BoxCollider", Box(MoodSize, new Vector3(0, TopRow - lift, 0)));
            button.Child(Text("Label", caption, 0.6f, new Vector3(0.4f, TopRow - lift, -0.25f)));
            root.Child(button);
        }
        // Has to come before the stand, which is the fifth child without the group and the sixth
        // with it.
        if (feedback) root.Child(FeedbackGroup());
        // The box is as wide as the pole (twice its 0.22 radius) and centred at half its height,
        // because the pole rises from the floor.
        root.Child(new NodeDescription("Stand") { Model = "hm_stand" }.With("BoxCollider", Box(new Vector3(0.44f, PoleHeight, 0.44f), new Vector3(0, PoleHeight / 2, 0.45f))));
        return root;
    }

    static NodeDescription FeedbackGroup()
    {
        // Zero scale collapses everything below this node, so the group takes up no room until its
        // scale is raised. Opened, its panel spans 2.2 to 4.8, below a mood face in the top row,
        // which starts at 4.95.
        var group = new NodeDescription(Group) { Scale = Vector3.Zero };
        // Paths start at the group's name, below the template's root, and each last part must
        // equal the name of a child added further down.
        const string kiosk = Group + "/" + Display;
        var display = new NodeDescription(Display) { Position = new Vector3(0, 3.5f, 0), Model = "hm_panel" }
            .With("BoxCollider", Box(new Vector3(5.2f, 2.6f, 0.2f), new Vector3(0, 0, 0.15f)))
            .With("FeedbackAndComplain", new JsonObject
            {
                ["isHappinessMeter"] = true,
                ["textButton"] = NodeDescription.Ref(kiosk + "/TextButton"),
                ["voiceButton"] = NodeDescription.Ref(kiosk + "/VoiceButton"),
                ["videoButton"] = NodeDescription.Ref(kiosk + "/VideoButton"),
                ["loadingCircleText"] = NodeDescription.Ref(kiosk + "/LoadingCircleText"),
                ["loadingCircleVoice"] = NodeDescription.Ref(kiosk + "/LoadingCircleVoice"),
                ["_IconObject"] = new JsonArray(NodeDescription.Ref(kiosk + "/Icon0"), NodeDescription.Ref(kiosk + "/Icon1"), NodeDescription.Ref(kiosk + "/Icon2")),
            });
        display.Child(Text("your feedback", "Tell us more?", 0.45f, new Vector3(0, 0.75f, -0.1f)));
        display.Child(Button("TextButton", "hm_button_blue", "TYPE", -1.2f, voice: false));
        display.Child(Button("VoiceButton", "hm_button_green", "SPEAK", 1.2f, voice: true));
        display.Child(Busy("LoadingCircleText", -1.2f));
        display.Child(Busy("LoadingCircleVoice", 1.2f));
        // An inactive node without a model, which gives the videoButton reference above a node to
        // point at.
        display.Child(new NodeDescription("VideoButton") { Active = false });
        for (int i = 0; i < 3; i++) display.Child(new NodeDescription("Icon" + i) { Position = new Vector3(1.6f + i * 0.45f, 0.75f, -0.1f), Model = "hm_icon" });
        // The skip button lies over the skip display below the panel.
        display.Child(new NodeDescription("skip") { Position = new Vector3(0, -1.95f, -0.3f) }
            .With("FeedbackOnClick", new JsonObject { ["isHappinessMeter"] = true })
            .With("BoxCollider", Box(new Vector3(2.4f, 0.75f, 0.3f))));
        group.Child(display);
        // Has a zero scale of its own, so raising the group's scale alone does not show it.
        var skip = new NodeDescription("Skip display") { Position = new Vector3(0, 1.55f, 0), Scale = Vector3.Zero, Model = "hm_skip" };
        skip.Child(Text("skip text", "Skip", 1.0f, new Vector3(0, 0, -0.1f)));
        group.Child(skip);
        group.Child(Text("Processing", "", 0.4f, new Vector3(0, 2.2f, -0.2f)));
        return group;
    }

    static NodeDescription Button(string name, string model, string caption, float x, bool voice)
    {
        var button = new NodeDescription(name) { Position = new Vector3(x, -0.3f, -0.2f), Model = model }
            .With("FeedbackOnClick", new JsonObject { ["isVoice"] = voice, ["isHappinessMeter"] = true })
            .With("BoxCollider", Box(KioskButton));
        button.Child(Text("Label", caption, 0.4f, new Vector3(0, 0, -0.2f)));
        return button;
    }

    static NodeDescription Busy(string name, float x)
    {
        // Shares the x and y of the button it belongs to, and starts inactive.
        var busy = Text(name, "Sending…", 0.35f, new Vector3(x, -0.3f, -0.25f));
        busy.Active = false;
        return busy;
    }
}
