/*
 * Runs a treasure hunt from loading the frame model to the winning message. Once the frame is in,
 * its parts are sorted into numbered slots and the first piece is placed; each found piece shows
 * its hint, moves beside the frame and starts the next. The ninth find opens the slots and the
 * pick knobs, and the player then picks a piece and puts it into the slot of the same number. The
 * ninth right put starts the effect and the text. The node arrays share the piece number 0 to 8 as
 * index, while three separate counters track finding, arming and placing.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Widgets;
using Venue.Engine.Audio;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.Text;
using Venue.Engine.UI;

namespace Venue.Client.Games;

/// <summary>
/// A treasure hunt: nine pieces placed in the scene one at a time, each found by a click that shows
/// its hint and brings the next; once all are found they are put into the frame's nine slots.
/// </summary>
public sealed class TreasureHuntController : Component
{
    public const int Pieces = 9;
    public const string Congratulations = "Congratulations", AllFound = "Find All Treasure Now Go To the Main Object ", WrongButton = "Try Another Button ";

    public Vector3 TreasureHuntPosition, TreasureHuntRotation, TreasureHuntSize;
    public sceneObject? _TreasureHuntSceneObject;
    public ModelLoader? modelLoader;
    public Node? TreasureHuntObj;
    public SceneManagement? sceneManagement;
    public AudioSource? _FinalGlbAudioSource;
    public Label? _winText;
    /// <summary>
    /// Parallel arrays by piece number: the slot to click, the mark giving the final position, the
    /// piece and its pick knob. An entry stays null when the model has no such part.
    /// </summary>
    public Node?[] FrameButton = new Node?[Pieces], EmptyMesh = new Node?[Pieces], _TreasurePiece = new Node?[Pieces], HintPickBtn = new Node?[Pieces];
    /// <summary>
    /// The node most recently created by DownloadHint, which then waits for its model through this
    /// field.
    /// </summary>
    public Node? _piece;
    public List<Vector3> usedPositions = new();
    /// <summary>
    /// hintValue is the next piece to move beside the frame, _PickBtnValue the number of the next
    /// knob to look for, _IsDone the count of pieces put in place.
    /// </summary>
    public int hintValue, _PickBtnValue, _IsDone;
    public bool PickBtnPressed, InvalidInput;
    /// <summary>
    /// Name of the slot that fits the picked piece, such as "Place4"; empty when none is held.
    /// </summary>
    public string PickAndHoldPieceName = "";
    public Random random = new();

    /// <summary>The spawner's "treasure hunt" row.</summary>
    public static void Spawn(SpawnStep step)
    {
        var node = step.NewNode();
        node.AddComponent<TreasureHuntController>().loadTreasureHunt(step.Object.treasureHunt.glbURL ?? "", step.Object, node);
    }

    protected override void Start()
    {
        if (SceneManagement.instance?.TreasureHuntHintPanel is { ActiveSelf: true } panel) panel.SetActive(false);
    }

    /// <summary>
    /// Copies the placement into fields before starting the download, which uses position and size;
    /// the win text and the found pieces' spots need them later. A missing rotation counts as the
    /// default one.
    /// </summary>
    public void loadTreasureHunt(string url, sceneObject s, Node node)
    {
        TreasureHuntPosition = s.position.ToVector();
        var r = s.rotate ?? new objectRotate();
        TreasureHuntRotation = new Vector3(r.x, r.y, r.z);
        TreasureHuntSize = s.size.ToVector();
        StartRoutine(CoroutineUtils.Try(DownloadtreasurehuntGame(url, s, node)));
    }

    IEnumerator DownloadtreasurehuntGame(string url, sceneObject s, Node node)
    {
        var step = new DownloadWidgetGlb(node, s, url, TreasureHuntPosition, TreasureHuntSize, s.name ?? "") { PreWait = 1, PostWait = 5 };
        yield return step.Run();
        // Without a model there is no frame, so the hunt ends before a piece is placed.
        if (step.ModelNode == null) yield break;
        modelLoader = step.Loader;
        // Must be set before SetTresureHunt, whose first DownloadHint reads the parts list from
        // it.
        _TreasureHuntSceneObject = s;
        TreasureHuntObj = step.ModelNode;
        SetTresureHunt();
    }

    /// <summary>
    /// Prepares the frame: sound source, win text, then its parts by name. Only direct children of
    /// the model's first child are looked at.
    /// </summary>
    public void SetTresureHunt()
    {
        sceneManagement = SceneManagement.instance;
        var clips = sceneManagement?.TreasureHuntSoundClip;
        _FinalGlbAudioSource = TreasureHuntObj!.AddComponent<AudioSource>();
        _FinalGlbAudioSource.PlayOnAwake = false;
        _FinalGlbAudioSource.Clip = clips is { Length: > 3 } ? clips[3] : null;
        WinText();
        if (TreasureHuntObj.ChildCount > 0)
            foreach (var part in TreasureHuntObj.GetChild(0).Children)
            {
                if (Slot(part.Name, "Place") is { } place)
                {
                    FrameButton[place] = part;
                    // Hidden until the ninth piece is found; SetButtonActive shows it again.
                    part.SetActive(false);
                }
                else if (Slot(part.Name, "E") is { } mark)
                {
                    EmptyMesh[mark] = part;
                    // Only the renderers are switched off, as the node's position is still needed
                    // when a piece is put in place.
                    foreach (var r in part.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = false;
                }
            }
        StartRoutine(DownloadHint(0));
    }

    /// <summary>The digit of "Place0".."Place8" or "E0".."E8"; null for any other name.</summary>
    static int? Slot(string name, string prefix) =>
        name.Length == prefix.Length + 1 && name.StartsWith(prefix, StringComparison.Ordinal) && name[^1] is >= '0' and <= '8' ? name[^1] - '0' : null;

    void WinText()
    {
        var canvasNode = new Node("TreasureHuntCanvas", TreasureHuntObj)
        {
            // Above the frame, facing the players like the frame does.
            LocalPosition = new Vector3(0, TreasureHuntPosition.Y - 1, 0), LocalScale = Vector3.One, LocalRotation = Quaternion.Identity,
        };
        canvasNode.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        canvasNode.AddComponent<CanvasScaler>().UiScaleMode = ScaleMode.ScaleWithScreenSize;
        canvasNode.AddComponent<RectTransform>();
        var textNode = new Node("Treasure Hunt Win Text", canvasNode) { LocalPosition = Vector3.Zero, LocalScale = new Vector3(3), LocalRotation = Quaternion.Identity };
        textNode.AddComponent<RectTransform>().SizeDelta = new Vector2(1.8f, 0.5f);
        var label = textNode.AddComponent<Label>();
        var face = sceneManagement?.TextFont ?? Fonts.Default;
        label.Font = face.Bold ?? face;
        // Stays blank until SetWinMassage types the text into it.
        label.Text = "";
        label.RichText = false;
        label.FontSize = 0.12f;
        label.Color = Color.White;
        label.HorizontalAlignment = HorizontalAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.Overflow = TextOverflow.Ellipsis;
        _winText = label;
    }

    /// <summary>
    /// Plays a clip by index. A missing source, a short array or an empty entry gives silence, and
    /// the current scene's clips stand in when the stored scene has none.
    /// </summary>
    void Play(int clip)
    {
        var clips = sceneManagement?.TreasureHuntSoundClip ?? SceneManagement.instance?.TreasureHuntSoundClip;
        if (_FinalGlbAudioSource != null && clips != null && clip < clips.Length && clips[clip] != null) _FinalGlbAudioSource.PlayOneShot(clips[clip]);
    }

    /// <summary>
    /// Opens the hint panel. Null keeps the text already there, while an empty string blanks it.
    /// </summary>
    void Hint(string? text)
    {
        var scene = SceneManagement.instance;
        scene?.TreasureHuntHintPanel?.SetActive(true);
        if (scene?.HintMsgText != null && text != null) scene.HintMsgText.Text = text;
    }

    static void HideHint() => SceneManagement.instance?.TreasureHuntHintPanel?.SetActive(false);

    /// <summary>Places piece <paramref name="val"/> (entry 9: the closing object) and arms it once its model is in.</summary>
    public IEnumerator DownloadHint(int val)
    {
        yield return Wait.Seconds(1);
        // A bad or missing entry must not end the routine, so index, format and null errors are
        // swallowed. A list of nine entries, for example, has no closing object, and asking for
        // entry 9 ends up here.
        try
        {
            var entry = _TreasureHuntSceneObject!.treasureHunt.partsList[val];
            // An entry with no coordinates at all gets a random whole-number X and Z from 0 to 9
            // at height 0. They are written back into the entry, so reading it again gives the
            // same place.
            if (string.IsNullOrEmpty(entry.x) && string.IsNullOrEmpty(entry.y) && string.IsNullOrEmpty(entry.z))
            {
                entry.x = random.Next(0, 10).ToString(CultureInfo.InvariantCulture);
                entry.y = "0";
                entry.z = random.Next(0, 10).ToString(CultureInfo.InvariantCulture);
            }
            var at = new Vector3(Parse(entry.x), Parse(entry.y), Parse(entry.z));
            if (!string.IsNullOrEmpty(entry.glbURL))
            {
                var piece = new Node(val.ToString(CultureInfo.InvariantCulture)) { Position = at };
                piece.AddComponent<GltfImport>().Begin(modelLoader?.replaceBasePath(entry.glbURL) ?? entry.glbURL);
                if (piece.GetComponent<MeshCollider>() is { } mc) mc.Enabled = false;
                // The button type carries the piece number: entry 3 becomes THPieceZero + 3, and
                // DownloadNextHint subtracts it again.
                piece.AddComponent<UIEvents3d>().buttonType = Buttons3D.THPieceZero + val;
                _piece = piece;
                // Entry 9 has no place in the nine-element array.
                if (val < Pieces) _TreasurePiece[val] = piece;
                // The pieces leave with the scene.
                SceneManagement.instance?.externalItem.Add(piece);
            }
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or FormatException or OverflowException or NullReferenceException) { }
        // Leaves the previous piece's hint on screen for about five seconds in all, counting the
        // one at the start.
        yield return Wait.Seconds(4);
        HideHint();
        // A child node means that the import has delivered its model. A destroyed piece also ends
        // the wait, otherwise the routine would wait on it for good.
        yield return Wait.Until(() => _piece != null && (!_piece.IsAlive() || _piece.ChildCount > 0) && modelLoader is { _loaded: true });
        yield return Wait.Seconds(5);
        // The closing object, entry 9, stops here and gets no knob.
        if (!_piece.IsAlive() || _piece!.ChildCount == 0 || _PickBtnValue > 8 || val > 8) yield break;
        // The knob sits under the model's root, however deep the import puts it.
        var pick = _piece.GetChild(0).FindInDescendants("Pick" + _PickBtnValue.ToString(CultureInfo.InvariantCulture));
        HintPickBtn[val] = pick;
        if (pick != null)
        {
            pick.AddComponent<UIEvents3d>().buttonType = Buttons3D.pressPickBtn;
            // Reuses the knob's box collider or fits one, and the mesh collider is turned off so
            // that the box takes the click.
            var box = pick.GetComponent<BoxCollider>() ?? ColliderFit.Box(pick);
            box.Enabled = true;
            if (pick.GetComponent<MeshCollider>() is { } pmc) pmc.Enabled = false;
            // Knobs stay hidden during the search; SetButtonActive shows them once all pieces are
            // found.
            pick.SetActive(false);
        }
        _PickBtnValue++;
        // Added last, after the model is in and the waits are over.
        if (_piece.GetComponent<BoxCollider>() == null) _piece.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// Null is parsed as empty text and throws a FormatException, which DownloadHint catches. The
    /// invariant culture keeps the point as decimal sign everywhere.
    /// </summary>
    static float Parse(string? text) => float.Parse(text ?? "", NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>A piece (or the closing object) was found.</summary>
    public void DownloadNextHint(int nextHint, string PieceName)
    {
        _ = PieceName;
        Hint(null);
        Play(0);
        // With THPieceZero + 4 this is 4: the text of part 4 is shown and entry 5 is placed. The
        // ninth piece, 8, opens the frame instead, and the closing object, 9, matches neither
        // branch.
        int piece = nextHint - (int)Buttons3D.THPieceZero;
        var parts = _TreasureHuntSceneObject?.treasureHunt.partsList;
        if (piece is >= 0 and <= 7)
        {
            Hint(parts != null && piece < parts.Count ? parts[piece].hintText ?? "" : "");
            StartRoutine(DownloadHint(piece + 1));
        }
        else if (piece == 8)
        {
            Hint(AllFound);
            SetButtonActive();
            StartRoutine(DownloadHint(9));
        }
        SetHintPiecePosition();
    }

    /// <summary>
    /// Moves the pieces in numeric order by its own counter, not by the clicked number, which works
    /// because the next piece is placed only after the last was found.
    /// </summary>
    void SetHintPiecePosition()
    {
        if (hintValue >= Pieces || _TreasurePiece[hintValue] is not { } found) return;
        // Without its box the found piece no longer takes the click that would count it again.
        if (found.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        SetPieceRandomPosition(found);
        hintValue++;
    }

    /// <summary>Puts a found piece on a free spot beside the frame.</summary>
    void SetPieceRandomPosition(Node piece)
    {
        Vector3 spot;
        do
        {
            // The upper bounds are exclusive: X is 4 to 2 units below the frame's, Z from 2 below
            // to 4 above. That makes a grid of 3 by 7, or 21 spots, for at most nine pieces.
            spot = new Vector3(TreasureHuntPosition.X + random.Next(-4, -1), TreasureHuntPosition.Y - 2, TreasureHuntPosition.Z + random.Next(-2, 5));
        }
        while (usedPositions.Any(p => Vector3.Distance(p, spot) < 1f));
        // A spot less than one unit from a used one is drawn again, so pieces do not land on each
        // other.
        piece.Position = spot;
        piece.Rotation = Coordinates.Euler(TreasureHuntRotation);
        usedPositions.Add(spot);
    }

    void SetButtonActive()
    {
        for (int i = 0; i < Pieces; i++)
        {
            if (FrameButton[i] is { } slot)
            {
                slot.SetActive(true);
                // Components are added only where missing, so calling this twice does not double a
                // slot's click handler.
                if (slot.GetComponent<UIEvents3d>() == null) slot.AddComponent<UIEvents3d>().buttonType = Buttons3D.FramePutBtn;
                if (slot.GetComponent<BoxCollider>() == null) ColliderFit.Box(slot);
                if (slot.GetComponent<MeshCollider>() is { } mc) mc.Enabled = false;
            }
            HintPickBtn[i]?.SetActive(true);
        }
    }

    /// <summary>
    /// Turns the knob's name into the slot it belongs to: "Pick4" makes "Place4" the slot that
    /// PressFramePutButton will accept.
    /// </summary>
    public void PressPickButton(int FramePlaceBtn, string name)
    {
        _ = FramePlaceBtn;
        Play(1);
        PickBtnPressed = true;
        if (Slot(name, "Pick") is { } n) PickAndHoldPieceName = "Place" + n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Accepts a put only when the slot's name equals the held one and a knob was pressed. A wrong
    /// slot leaves the piece held, so the player can try another; a name that is no slot brings up
    /// the hint panel.
    /// </summary>
    public void PressFramePutButton(int FramePlaceBtn, string name)
    {
        _ = FramePlaceBtn;
        if (Slot(name, "Place") is { } i)
        {
            if (PickAndHoldPieceName == name && PickBtnPressed && _IsDone < Pieces)
            {
                Play(2);
                // Takes over the mark's position only; the piece keeps the rotation it got beside
                // the frame.
                if (_TreasurePiece[i] is { } piece && EmptyMesh[i] is { } mark) piece.Position = mark.Position;
                // Slot and knob are hidden together, so a finished piece cannot be picked or put
                // again.
                FrameButton[i]?.SetActive(false);
                HintPickBtn[i]?.SetActive(false);
                PickAndHoldPieceName = "";
                PickBtnPressed = InvalidInput = false;
                _IsDone++;
                if (_IsDone == Pieces) SpwanParticleSystem();
            }
        }
        else StartRoutine(WrongSlot());
        // A right put has just cleared the flag and skips this sound. The flag is set after each
        // press, so a later wrong one is heard.
        if (InvalidInput) Play(4);
        InvalidInput = true;
    }

    IEnumerator WrongSlot()
    {
        Hint(WrongButton);
        yield return Wait.Seconds(2);
        HideHint();
    }

    /// <summary>
    /// The effect is optional: without a template or frame, the sound and the message still follow.
    /// </summary>
    void SpwanParticleSystem()
    {
        if (SceneManagement.instance?.TreasureHuntWinEffect is { Length: > 0 } effect && TreasureHuntObj != null
            && Runtime.Templates.Instantiate(effect, TreasureHuntObj.Position + new Vector3(0, 2, -2), Coordinates.Euler(90, 0, 0), null) is { } burst)
        {
            SceneManagement.instance.externalItem.Add(burst);
            burst.GetComponent<ParticleSystem>()?.Play();
        }
        Play(3);
        StartRoutine(SetWinMassage());
    }

    IEnumerator SetWinMassage()
    {
        Hint(_TreasureHuntSceneObject?.treasureHunt.marketingMessage ?? "");
        yield return Wait.Seconds(0.2f);
        // Types the word one letter longer every tenth of a second, 1.5 seconds for its 15
        // letters. The bound includes the full length, or the last letter would be missing.
        for (int i = 1; i <= Congratulations.Length; i++)
        {
            if (_winText != null) _winText.Text = Congratulations[..i];
            yield return Wait.Seconds(0.1f);
        }
        yield return Wait.Seconds(5);
        // Closes only the hint panel; the text above the frame stays.
        HideHint();
    }
}
