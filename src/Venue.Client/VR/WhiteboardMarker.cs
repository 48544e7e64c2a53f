using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Venue.Client.Core;
using Venue.Client.Session;
using Venue.Engine.Headset;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;

namespace Venue.Client.VR;

/// <summary>
/// The whiteboard's marker, on its tip: held in the right hand, it writes while both the index and the hand
/// trigger are held; each finished stroke is sent to the scene as stroke text. Its raster operations also
/// draw the strokes and shapes others send.
/// </summary>
public sealed class WhiteboardMarker : Component, IWhiteboardMarker
{
    public static WhiteboardMarker? instace;

    public const string ClearText = "BEGIN(RESET|)END|";

    public Node? _tip;
    public VRWhiteboard? _whiteboard;
    public int _penSize = 2;
    public Color _currentColor { get; set; } = Color.Black;
    public Color _tipColor = Color.Black;
    public Color[] _colors = [];
    public float _tipHeight = 1f;
    public Renderer? _renderer;
    public readonly List<Vector3> markerData = new();
    public Vector2? startMarkerPosition, lastMarkerPosition;
    public Vector2 _lastTouchPos;
    public bool _touchedLastFrame;
    public Vector3 _lastPosition;
    public Quaternion _lastRotation;
    public bool isTriggerPressed, isGrabPressed, isWriting;
    public string generatedMessage = "";
    public string handGrabVRPref = "";

    public int BoardWidth => _whiteboard?.texture?.Width ?? 0;
    public int BoardHeight => _whiteboard?.texture?.Height ?? 0;
    Texture? Board => _whiteboard?.texture;

    protected override void Awake()
    {
        ClaimRuntimeSingleton(ref instace);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instace, this)) instace = null;
    }

    protected override void Start()
    {
        handGrabVRPref = WSClient.instance?.handGrabVRPref ?? WSClient.HandGrabTemplate;
        _renderer = GetComponent<Renderer>();
        RebuildColors();
        StartRoutine(SetChildForVR());
    }

    void RebuildColors() => _colors = Enumerable.Repeat(_currentColor, _penSize * _penSize).ToArray();

    /// <summary>After 2 s the marker body becomes a free, hand-grabbable object.</summary>
    IEnumerator SetChildForVR()
    {
        yield return Wait.Seconds(2f);
        try
        {
            var body = Node.Parent ?? throw new InvalidOperationException("the tip has no marker body");
            // Held, the marker touches nothing: its colliders (the model's and the set-up's) go off.
            foreach (var c in body.GetComponents<Collider>()) c.Enabled = false;
            foreach (var c in Node.GetComponents<Collider>()) c.Enabled = false;
            var grab = Runtime.Templates.Instantiate(handGrabVRPref, body) ?? throw new InvalidOperationException("no hand-grab template " + handGrabVRPref);
            grab.LocalPosition = Vector3.Zero;
            grab.LocalRotation = Quaternion.Identity;
            if (grab.GetComponentInChildren<Grabbable>(includeInactive: true) is { } grabbable) grabbable.Body = body.GetComponent<Rigidbody>();
            body.SetParent(null, keepWorldPose: true);
            Scenes.SceneManagement.instance?.externalItem.Add(body);
        }
        catch (Exception e)
        {
            DebugController.LogError("SetChildForVR Exception ; " + e);
        }
    }

    protected override void Update()
    {
        var headset = HeadsetSimulator.Of(Runtime);
        isTriggerPressed = headset.IsHeld(ControllerButton.IndexTrigger);
        isGrabPressed = headset.IsHeld(ControllerButton.HandTrigger);
        isWriting = isTriggerPressed && isGrabPressed;
        if (isWriting)
        {
            var tip = _tip ?? Node;
            if (Vector3.DistanceSquared(tip.Position, _lastPosition) < 1e-10f && MathF.Abs(Quaternion.Dot(tip.Rotation, _lastRotation)) > 0.999999f) return;
            Draw();
            _penSize = 2;
            _currentColor = _tipColor;
            tip.LocalRotation = Quaternion.Identity;
            _lastPosition = tip.Position;
            _lastRotation = tip.Rotation;
            return;
        }
        if (_touchedLastFrame) SendStroke();
    }

    void Draw()
    {
        var tip = _tip ?? Node;
        if (Board is not { } board) return;
        if (BoardHit(tip) is not { } hit) return;
        if (MeshHit.TextureCoord(hit.Node, hit.Point) is not { } uv) return;
        int x = (int)((1 - uv.X) * board.Width - _penSize / 2);
        int y = (int)(uv.Y * board.Height - _penSize / 2);
        if (x < 0 || y < 0 || x >= board.Width || y >= board.Height) return;
        DrawPoint(x, y);
    }

    // The board within the tip's reach. The simulated hand passes through the board (nothing stops it as a
    // board stops a real hand), so the reach runs on both sides of the tip. The whiteboard model's frame, tray
    // and enclosing box do not stop the pen (they stood in front of the board for most strokes); anything else
    // in the way does.
    RaycastHit? BoardHit(Node tip)
    {
        var model = _whiteboard?.Node;
        var from = tip.Position - tip.Up * _tipHeight;
        foreach (var hit in Physics.RaycastAll(from, tip.Up, 2 * _tipHeight, Layers.DefaultRaycastMask, QueryTriggerInteraction.Ignore).OrderBy(h => h.Distance))
        {
            if (hit.Node.Tag == VRWhiteboard.BoardTag) return hit;
            if (model == null || !(hit.Node == model || hit.Node.IsChildOf(model))) return null;
        }
        return null;
    }

    /// <summary>One point of the stroke at pixel (x, y): recorded, and from the second point on painted joined to the last.</summary>
    public void DrawPoint(int x, int y)
    {
        markerData.Add(new Vector3(x, y, 0));
        startMarkerPosition ??= new Vector2(x, y);
        if (_touchedLastFrame && Board is { } board)
        {
            // The pen block stops at the board's edge instead of running past it.
            for (int j = 0; j < _penSize; j++)
                for (int i = 0; i < _penSize; i++)
                    board.SetPixel(x + i, y + j, _colors.Length > 0 ? _colors[0] : _currentColor);
            DrawInterpolatedLine(_lastTouchPos, new Vector2(x, y), "");
        }
        _lastTouchPos = new Vector2(x, y);
        lastMarkerPosition = _lastTouchPos;
        _touchedLastFrame = true;
    }

    /// <summary>The stroke text of the points drawn so far, sent to the scene; the next stroke starts afresh.</summary>
    public void SendStroke()
    {
        if (markerData.Count > 0)
        {
            generatedMessage = StrokeText(markerData, _currentColor, _penSize);
            WSClient.instance?.RelayWhiteBoardMsg(generatedMessage);
            markerData.Clear();
        }
        ForgetStroke();
    }

    /// <summary>Ends the current stroke without sending it.</summary>
    public void ForgetStroke()
    {
        startMarkerPosition = null;
        lastMarkerPosition = null;
        _touchedLastFrame = false;
    }

    /// <summary>"BEGIN(BRUSH|x,y,rgb(r, g, b),size…)END|" for the points in order.</summary>
    public static string StrokeText(IReadOnlyList<Vector3> points, Color colour, int penSize)
    {
        var (r, g, b) = (Byte(colour.R), Byte(colour.G), Byte(colour.B));
        var rgb = string.Format(CultureInfo.InvariantCulture, "rgb({0}, {1}, {2})", r, g, b);
        var text = new StringBuilder("BEGIN(BRUSH");
        foreach (var p in points)
            text.Append(CultureInfo.InvariantCulture, $"|{(int)MathF.Round(p.X, MidpointRounding.ToEven)},{(int)MathF.Round(p.Y, MidpointRounding.ToEven)},{rgb},{penSize}");
        return text.Append(")END|").ToString();
    }

    static int Byte(float c) => Math.Clamp((int)MathF.Round(c * 255f, MidpointRounding.ToEven), 0, 255);

    /// <summary>Takes the colour of the node's material for the tip and the next strokes.</summary>
    public void ColorSelected(Node node)
    {
        if (node.GetComponent<Renderer>()?.SharedMaterial is not { } material) return;
        _currentColor = material.Color;
        _tipColor = material.Color;
        if (_renderer?.Material is { } tint) tint.Color = material.Color;
        RebuildColors();
    }

    /// <summary>Blanks the own board and tells the scene to clear theirs.</summary>
    public void ClearTexture()
    {
        if (_whiteboard == null) return;
        _whiteboard.CreateWhiteBoard();
        WSClient.instance?.RelayWhiteBoardMsg(ClearText);
    }

    int ClampX(int x) => Math.Clamp(x, 0, Math.Max(0, BoardWidth - 1));
    int ClampY(int y) => Math.Clamp(y, 0, Math.Max(0, BoardHeight - 1));

    /// <summary>A segment of 100 samples, each a square of side 2 × pen size + 1, in the current colour.</summary>
    public void DrawInterpolatedLine(Vector2 start, Vector2 end, string shapeType)
    {
        if (Board is not { } board) return;
        float t = 0f;
        for (int s = 0; s < 100; s++)
        {
            t = Math.Clamp(t + 0.01f, 0f, 1f);
            var p = start + (end - start) * t;
            int px = ClampX((int)p.X), py = ClampY((int)p.Y);
            for (int i = -_penSize; i <= _penSize; i++)
                for (int j = -_penSize; j <= _penSize; j++)
                    board.SetPixel(ClampX(px + i), ClampY(py + j), _currentColor);
        }
        board.Apply();
    }

    public void DrawFillCircle(int centerX, int centerY, float radius)
    {
        if (Board is not { } board) return;
        int r = (int)MathF.Ceiling(radius);
        // Only the pixels on the board are visited, however large the radius a peer sends.
        int x0 = Math.Max(0, centerX - r), x1 = Math.Min(board.Width - 1, centerX + r);
        int y0 = Math.Max(0, centerY - r), y1 = Math.Min(board.Height - 1, centerY + r);
        float r2 = radius * radius;
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
            {
                float dx = x - centerX, dy = y - centerY;
                if (dx * dx + dy * dy <= r2) board.SetPixel(x, y, _currentColor);
            }
        board.Apply();
    }

    public void DrawRectangle(int startX, int startY, int endX, int endY, bool isFilled)
    {
        if (Board is not { } board) return;
        int x0 = Math.Max(0, Math.Min(startX, endX)), x1 = Math.Min(board.Width - 1, Math.Max(startX, endX));
        int y0 = Math.Max(0, Math.Min(startY, endY)), y1 = Math.Min(board.Height - 1, Math.Max(startY, endY));
        int left = Math.Min(startX, endX), right = Math.Max(startX, endX), bottom = Math.Min(startY, endY), top = Math.Max(startY, endY);
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                if (isFilled || x == left || x == right || y == bottom || y == top) board.SetPixel(x, y, _currentColor);
        board.Apply();
    }

    public void DrawFilledTriangle(int p1X, int p1Y, int p2X, int p2Y, int p3X, int p3Y)
    {
        if (Board is not { } board) return;
        int x0 = Math.Max(0, Math.Min(p1X, Math.Min(p2X, p3X))), x1 = Math.Min(board.Width - 1, Math.Max(p1X, Math.Max(p2X, p3X)));
        int y0 = Math.Max(0, Math.Min(p1Y, Math.Min(p2Y, p3Y))), y1 = Math.Min(board.Height - 1, Math.Max(p1Y, Math.Max(p2Y, p3Y)));
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
            {
                long e1 = Edge(p1X, p1Y, p2X, p2Y, x, y), e2 = Edge(p2X, p2Y, p3X, p3Y, x, y), e3 = Edge(p3X, p3Y, p1X, p1Y, x, y);
                if ((e1 <= 0 && e2 <= 0 && e3 <= 0) || (e1 >= 0 && e2 >= 0 && e3 >= 0)) board.SetPixel(x, y, _currentColor);
            }
        board.Apply();
    }

    static long Edge(int ax, int ay, int bx, int by, int px, int py) => (long)(bx - ax) * (py - ay) - (long)(by - ay) * (px - ax);
}
