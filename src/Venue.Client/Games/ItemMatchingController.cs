/*
 * Runs a memory board from loading to the saved score. loadItemMatching starts routines that load
 * the board model and then the item models as holders, which SetObjectGrid clones in pairs onto
 * random cells. Presses reach ClickOnResetBtn, which asks the hub for a session or passes the box
 * to OnObjectClicked; a second box leads through CompareObjects to Matched or Missed, and an empty
 * board to GameWin. The boxes' colliders are the input lock, off while a layout settles, a session
 * is requested or a pair is compared. ResetGame stops this component's routines and lays out a new
 * grid.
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
/// The memory game: a grid of closed boxes, two of each item; two boxes are opened per attempt, a pair
/// of the same item leaves the board, and the attempts of a cleared board are the score.
/// </summary>
public sealed class ItemMatchingController : Component
{
    /// <summary>Colour of the board's texts as made (yellow), before the score texts turn white.</summary>
    static readonly Color TextColour = new(1f, 0.92156863f, 0.015686275f, 1f);

    public GameController? gameController;
    public ModelLoader? modelLoader;
    public Node? IMGameObj, scoreBoard;
    public Label? ScoreText, ClickCountText, WinMsgText;
    public int scoreCount;
    public sceneObject? IMSceneObject;
    public int _itemCount;
    public AudioSource? audioSource;
    /// <summary>
    /// True from the win until the next SetObjectGrid; ResetGame reads it to decide whether the hub
    /// keeps its session id.
    /// </summary>
    public bool _gameWin;
    public string sessionId = "";
    /// <summary>
    /// Local positions of the first and second item before they rise; Missed puts the items back
    /// there.
    /// </summary>
    public Vector3 firstMatchObject, SecMatchObject;
    public Node? boxItemParticle, boxIBlastParticle;
    public Node? TmpClickedGameObj;
    public Node? GameResetBtn, LoaderCanvas;
    /// <summary>
    /// The loaded item holders that SetObjectGrid clones. SetBoxColliders leaves them alone, as it
    /// walks instantiatedObjects only.
    /// </summary>
    public List<Node> Objects = new();
    /// <summary>
    /// Boxes still on the board: Matched takes its two out, and CheckGameEnd reads an empty list as
    /// a win.
    /// </summary>
    public List<Node> instantiatedObjects = new();
    public int x_CollumLength, z_RowLength;
    public float x_spaceBetweenObject = 1f, z_spaceBetweenObject = 1f;
    /// <summary>
    /// Attempts, not presses: CompareObjects adds one per two opened boxes, so six opened boxes
    /// count as 3.
    /// </summary>
    public int ClickCount;
    /// <summary>
    /// Set one polling pass after the score board was found; it lets the item downloads start.
    /// </summary>
    public bool foundItemGlb;
    public Node? firstClickedObject, secondClickedObject;
    public Node? _scoreBoard;
    public Random random = new();
    public Node? particleInstance;

    /// <summary>
    /// Cells taken in the current layout, so that no two boxes share one.
    /// </summary>
    readonly HashSet<Vector3> _usedCells = new();

    // ---------------- loading ----------------

    public void loadItemMatching(string url, sceneObject s, Node node, string? players, string? rows, string? columns, int itemCount)
    {
        _ = players;
        gameController = GameController.instance;
        _itemCount = itemCount;
        IMSceneObject = s;
        // Without both sizes as integers nothing is loaded; the scene object and item count are
        // already stored by then.
        if (string.IsNullOrEmpty(rows) || string.IsNullOrEmpty(columns)) return;
        if (!int.TryParse(columns, NumberStyles.Integer, CultureInfo.InvariantCulture, out x_CollumLength)
            || !int.TryParse(rows, NumberStyles.Integer, CultureInfo.InvariantCulture, out z_RowLength)) return;
        StartRoutine(CoroutineUtils.Try(DownloadIMGameGLB(url, s, node)));
    }

    IEnumerator DownloadIMGameGLB(string url, sceneObject s, Node node)
    {
        if (node.GetComponent<ModelLoader>() is { } existing) existing._loaded = true;
        var step = new DownloadWidgetGlb(node, s, url, s.position.ToVector(), s.size.ToVector(), s.name ?? "") { PreWait = 1, WaitForRoutine = true };
        yield return step.Run();
        // Without a loader there is no model to poll for, so the chain ends here.
        if (step.Loader == null) yield break;
        modelLoader = step.Loader;
        yield return CheckGLBInitalize();
    }

    IEnumerator CheckGLBInitalize()
    {
        // Each pass waits 5 seconds. With the model there from the start, the first pass sets up
        // the score board, the second sets foundItemGlb and the third, 15 seconds in, starts the
        // item downloads. A missing node or scene object only means another pass.
        while (true)
        {
            yield return Wait.Seconds(5);
            if (foundItemGlb)
            {
                yield return DownloadItems();
                yield break;
            }
            IMGameObj = modelLoader?.Node;
            IMSceneObject = modelLoader?.s ?? IMSceneObject;
            if (IMGameObj == null || IMSceneObject == null) continue;
            if (scoreBoard == null) SetUpItemMatchingGlb();
            else foundItemGlb = true;
        }
    }

    void SetUpItemMatchingGlb()
    {
        // The board model stands one level down: the import puts its nodes under a root of its own.
        var board = IMGameObj!.FindInDescendants("ScoreBoard");
        // scoreBoard stays null here, so CheckGLBInitalize calls this method again on its next
        // pass.
        if (board == null) return;
        _scoreBoard = scoreBoard = board;
        board.LocalScale = new Vector3(0.5f);
        // The z value is the index of the last row: five rows give z 4.
        board.LocalPosition = new Vector3(0, 2, z_RowLength - 1);
        foreach (var name in new[] { "AttemptText", "MatchedText" })
        {
            // A model without this anchor gets no label, which is why the score texts are checked
            // for null wherever they are written.
            if (board.Find(name) is not { } anchor) continue;
            CreateText(name, anchor, "00");
            if (anchor.GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
        }
        if (board.Find("resetbutton") is { } reset)
        {
            GameResetBtn = reset;
            if (reset.GetComponent<MeshCollider>() is { } mc) mc.Enabled = false;
            // The box replaces the mesh collider as the button's press area. GameRoutes finds this
            // controller on the pressed node's root, so the button has to stay below it.
            if (reset.GetComponent<BoxCollider>() == null) reset.AddComponent<BoxCollider>().Size = new Vector3(2, 6, 5);
            reset.AddComponent<UIEvents3d>().buttonType = Buttons3D.ItemMatchingResetBtn;
            var loader = CreateText("LoaderCanvas", board, "");
            loader.LocalPosition = Vector3.Zero;
            loader.LocalScale = new Vector3(0.6f);
            LoaderCanvas = loader;
            if (gameController != null && gameController.LoaderCanvas.Length > 0
                && Runtime.Templates.Instantiate(gameController.LoaderCanvas, loader) is { } spinner)
            {
                spinner.LocalPosition = reset.LocalPosition;
                spinner.LocalRotation = Coordinates.Euler(0, 90, 0);
                spinner.LocalScale = new Vector3(0.005f);
            }
            loader.SetActive(false);
            reset.SetActive(false);
        }
        audioSource = Node.GetComponent<AudioSource>() ?? Node.AddComponent<AudioSource>();
        // Hidden until the first press on a box, where ClickOnResetBtn shows it.
        board.SetActive(false);
    }

    /// <summary>A world-space text under <paramref name="parent"/>; returns its canvas node.</summary>
    Node CreateText(string name, Node parent, string text)
    {
        var canvasNode = new Node(name + "Canvas", parent) { LocalPosition = Vector3.Zero, LocalRotation = Quaternion.Identity, LocalScale = new Vector3(0.01f) };
        canvasNode.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        canvasNode.AddComponent<CanvasScaler>().UiScaleMode = ScaleMode.ScaleWithScreenSize;
        var rect = canvasNode.AddComponent<RectTransform>();
        // The loader needs only a bare canvas to hold the spinner, so it leaves before any label
        // is made.
        if (name == "LoaderCanvas")
        {
            rect.SizeDelta = Vector2.One;
            return canvasNode;
        }
        rect.SizeDelta = new Vector2(600, 200);
        var textNode = new Node(name + "Text", canvasNode)
        {
            LocalPosition = new Vector3(-0.5f, 0, 0), LocalRotation = Coordinates.Euler(0, 90, 0), LocalScale = new Vector3(0.8f),
        };
        textNode.AddComponent<RectTransform>().SizeDelta = new Vector2(600, 200);
        var label = textNode.AddComponent<Label>();
        label.Text = text;
        var font = SceneManagement.instance?.TextFont ?? Venue.Engine.Text.Fonts.Default;
        label.Font = font.Bold ?? font;
        label.Overflow = TextOverflow.Ellipsis;
        label.Color = TextColour;
        label.FontSize = 100;
        label.RichText = false;
        label.HorizontalAlignment = HorizontalAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Middle;
        // The name decides which field receives the label; a name without a case still gets its
        // text, but no field refers to it.
        switch (name)
        {
            case "MatchedText": ScoreText = label; label.Color = Color.White; break;
            case "AttemptText": ClickCountText = label; label.Color = Color.White; break;
            case "ItemMatchingWinText":
                WinMsgText = label;
                label.FontSize = 50;
                canvasNode.LocalPosition = new Vector3(-0.5f, 3, 3);
                canvasNode.LocalScale = new Vector3(0.02f);
                canvasNode.LocalRotation = Coordinates.Euler(0, 90, 0);
                textNode.LocalRotation = Quaternion.Identity;
                break;
        }
        return canvasNode;
    }

    /// <summary>
    /// Loads the items one after another, each into its own holder under the board, and lays out
    /// the grid once the last is done. An item without a url or with a failed import is left out,
    /// so Objects may end up shorter than _itemCount.
    /// </summary>
    IEnumerator DownloadItems()
    {
        yield return Wait.Seconds(1);
        if (IMGameObj != null && IMSceneObject != null)
        {
            var glbs = IMSceneObject.game.glbs;
            for (int i = 0; i < _itemCount && i < glbs.Count; i++)
            {
                var url = glbs[i].itemurl;
                if (string.IsNullOrEmpty(url)) continue;
                var holder = new Node("Item" + i.ToString(CultureInfo.InvariantCulture), IMGameObj);
                var import = holder.AddComponent<GltfImport>();
                import.Begin(modelLoader?.replaceBasePath(url) ?? url);
                yield return Wait.Until(() => import.IsDone);
                if (import.Error.Length > 0 || holder.ChildCount == 0)
                {
                    DebugController.LogWarning("Item matching: item model not loaded: " + url);
                    Runtime.Destroy(holder);
                    continue;
                }
                holder.LocalScale = new Vector3(0.4f);
                // Keeps the model out of sight in the holder; SetItemPositionAtZero switches it on
                // in the clones.
                holder.GetChild(0).SetActive(false);
                if (holder.GetComponent<MeshCollider>() is { } mc) mc.Enabled = false;
                if (holder.GetComponent<BoxCollider>() == null)
                {
                    var box = holder.AddComponent<BoxCollider>();
                    box.Size = new Vector3(1.75f, 1.9f, 1.75f);
                    box.Center = new Vector3(0, 0.95f, 0);
                    // Clones start with this collider off too, so a box can't be pressed before
                    // the layout has settled.
                    box.Enabled = false;
                }
                Objects.Add(holder);
            }
        }
        yield return SetObjectGrid();
    }

    // ---------------- grid ----------------

    public IEnumerator SetObjectGrid()
    {
        yield return Wait.Seconds(0.1f);
        _gameWin = false;
        // The old boxes and their cells must go first: leftover cells would leave
        // GetRandomPosition too few free ones, and it would never return.
        foreach (var box in instantiatedObjects) if (box.IsAlive()) Runtime.Destroy(box);
        instantiatedObjects.Clear();
        _usedCells.Clear();

        // Shuffles a copy, so Objects keeps its load order and the trimming below doesn't alter
        // the choice for this grid.
        var shuffled = new List<Node>(Objects);
        for (int n = shuffled.Count; n >= 2; n--)
        {
            int k = random.Next(n);
            (shuffled[k], shuffled[n - 1]) = (shuffled[n - 1], shuffled[k]);
        }
        int cells = x_CollumLength * z_RowLength;
        // Integer division leaves one cell empty on an odd grid: 3 by 3 gives 9 cells, 4 pairs and
        // 8 boxes.
        int pairs = cells / 2;
        // With 3 items for 8 pairs, j runs from 0 to 4 and switches off all three holders; with 6
        // items it reaches the first two. With more items than pairs, the surplus leaves the list
        // for good, and later grids draw from what stays.
        if (Objects.Count > 0 && Objects.Count < pairs)
            for (int j = 0; j < pairs - Objects.Count; j++) Objects[j % Objects.Count].SetActive(false);
        else if (Objects.Count > pairs) Objects.RemoveRange(pairs, Objects.Count - pairs);

        if (cells >= 2 && shuffled.Count > 0)
        {
            for (int i = 0; i < pairs; i++)
            {
                // Items repeat when there are fewer than pairs: 3 items over 8 pairs give 6, 6 and
                // 4 boxes. Any two boxes of one item match, not just the two made together.
                var holder = shuffled[i % shuffled.Count];
                for (int copy = 0; copy < 2; copy++)
                {
                    var cell = GetRandomPosition();
                    var box = Runtime.Instantiate(holder, Node);
                    box.Name = holder.Name;
                    box.LocalPosition = cell;
                    box.LocalRotation = Quaternion.Identity;
                    box.AddComponent<UIEvents3d>().buttonType = Buttons3D.ItemBoxSelected;
                    instantiatedObjects.Add(box);
                }
            }
        }
        StartRoutine(SetItemPositionAtZero());
    }

    /// <summary>
    /// Draws cells until a free one comes up. This ends because at most as many boxes as cells are
    /// placed; it also needs both spacings to be non-zero, or different cells would fall on the
    /// same position.
    /// </summary>
    Vector3 GetRandomPosition()
    {
        while (true)
        {
            var cell = new Vector3(x_spaceBetweenObject * random.Next(x_CollumLength), 0, z_spaceBetweenObject * random.Next(z_RowLength));
            if (_usedCells.Add(cell)) return cell;
        }
    }

    /// <summary>
    /// Reveals the boxes one by one and then unlocks them. For 16 boxes that takes 2 + 1.6 + 3 =
    /// 6.6 seconds before the first press is possible.
    /// </summary>
    IEnumerator SetItemPositionAtZero()
    {
        yield return Wait.Seconds(2);
        // Works on a copy: the loop waits between boxes, and a change to the list meanwhile would
        // break the enumeration.
        foreach (var box in instantiatedObjects.ToArray())
        {
            if (!box.IsAlive() || box.ChildCount == 0) continue;
            yield return Wait.Seconds(0.1f);
            var first = box.GetChild(0);
            first.LocalPosition = Vector3.Zero;
            // The clone itself is switched on as well as its model, since SetObjectGrid may have
            // switched off the holder it came from.
            box.SetActive(true);
            first.SetActive(true);
            if (box.ChildCount > 1) Runtime.Destroy(box.GetChild(1));
        }
        yield return Wait.Seconds(3);
        SetBoxColliders(true);
    }

    void SetBoxColliders(bool on)
    {
        foreach (var box in instantiatedObjects)
            if (box.IsAlive() && box.GetComponent<Collider>() is { } c) c.Enabled = on;
    }

    // ---------------- clicks ----------------

    public void ClickOnResetBtn(Buttons3D btn, Node? clicked)
    {
        if (btn == Buttons3D.ItemBoxSelected && clicked != null)
        {
            // Locks the boxes before anything else, so no second press comes in during a session
            // request; OnObjectClicked unlocks them.
            SetBoxColliders(false);
            scoreBoard?.SetActive(true);
            if (gameController is { isPlayingItemMatchingGame: true }) OnObjectClicked(clicked);
            else if (gameController != null)
            {
                LoaderCanvas?.SetActive(true);
                // This press doesn't open the box, it only notes which one was meant.
                TmpClickedGameObj = clicked;
                gameController.ClickedObjName = Node.Name;
                // Runs on the hub, so a reset here, which stops this component's routines, doesn't
                // cut the request off.
                gameController.StartRoutine(gameController.GetGameSession("ItemMatching", IMSceneObject?._id ?? "", ""));
            }
        }
        else if (btn == Buttons3D.ItemMatchingResetBtn) ResetGame();
    }

    public void ResetGame()
    {
        // Ends pending raises, comparisons and layouts, so none of them goes on with boxes that
        // the new grid destroys. It has to come before StartRoutine below, or the new layout would
        // be stopped too.
        StopAllRoutines();
        particleInstance?.SetActive(false);
        GameResetBtn?.SetActive(false);
        ClickCount = scoreCount = 0;
        if (ClickCountText != null) ClickCountText.Text = "0";
        if (ScoreText != null) ScoreText.Text = "0";
        sessionId = "";
        TmpClickedGameObj = null;
        firstClickedObject = secondClickedObject = null;
        if (gameController != null)
        {
            // After a win the hub keeps its session id, because GameWin has just started SaveScore
            // there; an abandoned game drops it.
            if (!_gameWin) gameController._sessionID = "";
            gameController.isPlayingItemMatchingGame = false;
        }
        scoreBoard?.SetActive(false);
        StartRoutine(SetObjectGrid());
    }

    public void OnObjectClicked(Node box)
    {
        PlayClip(gameController?.ObjectClickedAudioClip);
        GameResetBtn?.SetActive(true);
        LoaderCanvas?.SetActive(false);
        // Undoes the lock from ClickOnResetBtn. The pressed box is switched off again below, and
        // after a second box CompareObjects locks them all.
        SetBoxColliders(true);
        foreach (var b in instantiatedObjects)
        {
            // PlayBoxEffects adds the blast and then the particle behind the model, so a box
            // opened with both has three children, and child 2 is the particle of an earlier
            // opening. Boxes with fewer children have nothing to hide.
            if (!b.IsAlive() || b.ChildCount < 3) continue;
            if (b.GetChild(0).Name == b.GetChild(1).Name) b.GetChild(1).SetActive(false);
            else b.GetChild(2).SetActive(false);
        }
        // CompareObjects clears both fields after each attempt, so a null first box marks the
        // start of a new one.
        bool first = firstClickedObject == null;
        if (first) firstClickedObject = box;
        else secondClickedObject = box;
        if (Shell(box) is { } shell && shell.GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
        if (box.GetComponent<Collider>() is { } c) c.Enabled = false;
        if (ItemOf(box) is { } item)
        {
            PlayBoxEffects(box);
            // Must be read before Raise starts moving the item, or Missed would put it back too
            // high.
            if (first) firstMatchObject = item.LocalPosition;
            else SecMatchObject = item.LocalPosition;
            StartRoutine(Raise(item, new Vector3(0, 1.2f, 0), 2f));
        }
        if (!first) CompareObjects();
    }

    /// <summary>The closed box of a copy: the copy's first model node.</summary>
    static Node? Shell(Node box)
    {
        if (box.ChildCount == 0) return null;
        var first = box.GetChild(0);
        // The import's own root carries no mesh; the box is its first node.
        return first.GetComponent<MeshRenderer>() == null && first.ChildCount > 0 ? first.GetChild(0) : first;
    }

    /// <summary>The item inside a box: the box's first child, whose name tells the item.</summary>
    static Node? ItemOf(Node box) => Shell(box) is { ChildCount: > 0 } shell ? shell.GetChild(0) : null;

    /// <summary>
    /// Moves the item in a straight line from where it stands, and gives up if the item is
    /// destroyed on the way.
    /// </summary>
    static IEnumerator Raise(Node item, Vector3 to, float seconds)
    {
        var from = item.LocalPosition;
        for (float t = 0; t < seconds; t += Venue.Engine.Loop.Time.DeltaTime)
        {
            if (!item.IsAlive()) yield break;
            item.LocalPosition = Vector3.Lerp(from, to, t / seconds);
            yield return null;
        }
        // The last frame of the loop falls short of the target, so the end position is set
        // exactly.
        if (item.IsAlive()) item.LocalPosition = to;
    }

    /// <summary>
    /// Both fields are overwritten at each opening and so refer to the box opened last.
    /// </summary>
    void PlayBoxEffects(Node box)
    {
        if (gameController == null) return;
        boxIBlastParticle = Effect(gameController.ItemMatchingBoxBlast, box);
        boxItemParticle = Effect(gameController.ItemMatchingBoxParticle, box);
    }

    /// <summary>
    /// Gives null for an empty template name or when nothing could be instantiated, so callers have
    /// to expect no effect.
    /// </summary>
    Node? Effect(string template, Node parent)
    {
        if (template.Length == 0 || Runtime.Templates.Instantiate(template, parent) is not { } n) return null;
        n.LocalPosition = Vector3.Zero;
        n.LocalRotation = Coordinates.Euler(-90, 0, 0);
        n.GetComponentInChildren<ParticleSystem>()?.Play();
        return n;
    }

    void CompareObjects()
    {
        ClickCount++;
        if (ClickCountText != null) ClickCountText.Text = ClickCount.ToString(CultureInfo.InvariantCulture);
        var a = firstClickedObject;
        var b = secondClickedObject;
        if (a != null && b != null && !ReferenceEquals(a, b) && a.IsAlive() && b.IsAlive())
        {
            SetBoxColliders(false);
            // An item that can't be found in the first box makes the attempt a miss, even if the
            // second box lacks one too.
            bool same = ItemOf(a)?.Name is { } na && na == ItemOf(b)?.Name;
            StartRoutine(same ? Matched(a, b) : Missed(a, b));
        }
        else
        {
            // A missing, destroyed or repeated box can't be compared: the attempt stays counted,
            // running raises stop where they are, and only the win check follows.
            StopAllRoutines();
            CheckGameEnd();
        }
        // The routine started above has the two boxes as arguments, so clearing the fields doesn't
        // affect it.
        firstClickedObject = secondClickedObject = null;
    }

    IEnumerator Matched(Node a, Node b)
    {
        yield return Wait.Seconds(2);
        PlayClip(gameController?.SuccessAudioClip);
        scoreCount++;
        if (ScoreText != null) ScoreText.Text = scoreCount.ToString(CultureInfo.InvariantCulture);
        yield return Wait.Seconds(3);
        // Both boxes leave the list before AfterCompare, as its win check goes by the list's
        // count.
        instantiatedObjects.Remove(a);
        instantiatedObjects.Remove(b);
        Runtime.Destroy(a);
        Runtime.Destroy(b);
        AfterCompare();
    }

    IEnumerator Missed(Node a, Node b)
    {
        yield return Wait.Seconds(1);
        PlayClip(gameController?.FieldAudioClip);
        yield return Wait.Seconds(3.5f);
        // Read 4.5 seconds after the comparison, yet still the positions of this pair: the boxes
        // stay locked until AfterCompare. The 2 second raise is over by then and no longer moves
        // the items.
        foreach (var (box, at) in new[] { (a, firstMatchObject), (b, SecMatchObject) })
        {
            if (!box.IsAlive()) continue;
            if (Shell(box) is { } shell && shell.GetComponent<MeshRenderer>() is { } r) r.Enabled = true;
            if (ItemOf(box) is { } item) item.LocalPosition = at;
        }
        AfterCompare();
    }

    void AfterCompare()
    {
        if (boxIBlastParticle.IsAlive()) Runtime.Destroy(boxIBlastParticle!);
        if (boxItemParticle.IsAlive()) Runtime.Destroy(boxItemParticle!);
        SetBoxColliders(true);
        CheckGameEnd();
    }

    public void CheckGameEnd()
    {
        if (instantiatedObjects.Count > 0) return;
        PlayClip(gameController?.WinGameAudioClip);
        // Made once and used again for later wins; ResetGame only hides it.
        if (particleInstance == null && gameController is { WinGameParticleEffect.Length: > 0 } hub)
            particleInstance = Runtime.Templates.Instantiate(hub.WinGameParticleEffect, Node.Position, Quaternion.Identity);
        if (particleInstance != null && _scoreBoard != null)
        {
            particleInstance.SetParent(_scoreBoard, keepWorldPose: false);
            particleInstance.LocalPosition = new Vector3(0, 3, 1.5f);
            particleInstance.LocalRotation = Coordinates.Euler(90, 0, 0);
            particleInstance.SetActive(true);
            particleInstance.GetComponentInChildren<ParticleSystem>()?.Play();
        }
        StartRoutine(GameWin());
    }

    /// <summary>
    /// Spells out the message, saves the score and starts over. The 15 letters take 1.5 seconds, so
    /// the score goes out about 5.7 seconds after the win.
    /// </summary>
    IEnumerator GameWin()
    {
        if (WinMsgText == null && _scoreBoard != null) CreateText("ItemMatchingWinText", _scoreBoard, "");
        _gameWin = true;
        GameResetBtn?.SetActive(false);
        yield return Wait.Seconds(0.2f);
        const string message = "Congratulations";
        for (int i = 1; i <= message.Length; i++)
        {
            if (WinMsgText != null) WinMsgText.Text = message[..i];
            yield return Wait.Seconds(0.1f);
        }
        yield return Wait.Seconds(4);
        if (WinMsgText != null) WinMsgText.Text = "";
        if (ClickCountText != null) ClickCountText.Text = "";
        // Started on the hub because ResetGame below stops this component's routines, and before
        // ClickCount is zeroed, so the attempts are passed as the score.
        if (gameController != null) gameController.StartRoutine(gameController.SaveScore("ItemMatching", ClickCount));
        ClickCount = scoreCount = 0;
        ResetGame();
    }

    void PlayClip(AudioClip? clip)
    {
        if (clip != null) audioSource?.PlayOneShot(clip);
    }
}
