using System.Globalization;
using System.Net.Security;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using Venue.Client.Core;
using Venue.Engine.Net;
using Venue.Engine.Scene;

namespace Venue.Client.Session;

/// <summary>
/// The session hub on "Ground": one websocket to the session server, the identity every message
/// carries and the send path. Received text is parsed on the socket thread and queued; the rest
/// of the hub runs on the main thread.
/// </summary>
public sealed partial class WSClient : Component
{
    public static WSClient? instance;

    /// <summary>
    /// Failed attempts in a row after which the loss is shown (about three seconds: a server that went away
    /// must not leave the visitor looking at a frozen place); attempts go on, slower.
    /// </summary>
    public const int ShowLossAfterFailures = 3;
    public const float FirstRetryDelay = 0.5f, MaxRetryDelay = 30f;

    public WebSocketClient? ws;
    public string webSocket = "";
    public string wsUrl = "";
    public SetWSClientUrl selectSetWSClientURl = (SetWSClientUrl)DeploymentSettings.Current.selectedSessionURL;

    public string UserID { get; set; } = "";
    public string sessionID { get; set; } = "";
    public string sceneID { get; set; } = "";
    public string WebRTCID { get; set; } = "";
    public string RefID { get; set; } = "";
    public string OrgName { get; set; } = "";
    public string designation { get; set; } = "";

    public string myAvatarName = DeploymentSettings.Current.placeholderAvatarName;
    public string myAvatarPath = "";
    public string myAvatarGUID = DeploymentSettings.Current.defaultAvatarGUID;
    public string editMode = "0";
    public string source = "Zarel";
    public bool sendMovementMessages;
    public bool sceneLoadedCompletely;
    public Node? myAvatar;
    public Node? player2;
    /// <summary>Where the own avatar was placed when it loaded; the "Enter" and "Leave" records carry it.</summary>
    public System.Numerics.Vector3 SyncPositionStart;
    public List<Node> avatarList = new();
    /// <summary>Names of the other users' avatars; the socket thread reads it, so it locks itself.</summary>
    public AvatarNameList avatarList_Names = new();

    /// <summary>Failed connection attempts since the last open one.</summary>
    public int failedAttempts { get; private set; }
    /// <summary>True once the connection has failed <see cref="ShowLossAfterFailures"/> times in a row during a visit; cleared when it opens again.</summary>
    public bool connectionLost { get; private set; }
    /// <summary>Raised on the main thread when <see cref="connectionLost"/> changes.</summary>
    public event Action<bool>? ConnectionLostChanged;

    readonly Random _jitter = new();
    bool _closingOnPurpose;
    bool _droppedSendLogged;

    protected override void Awake()
    {
        if (!ClaimSingleton(ref instance)) return;
        BuildDispatchTable();
    }

    protected override void Start()
    {
        InvokeRepeating(nameof(SendMessageRepeated), 0.1f, 1.0f);
        StartProcessingSockets("");
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        DestroyAvatars();
        if (ws != null)
        {
            ws.DetachCallbacks();
            ws.Dispose();
            ws = null;
        }
        instance = null;
    }

    protected override void OnApplicationQuit() => QuitSession();

    /// <summary>Opens a new session connection to <paramref name="URL"/>, or to the selected preset when it is empty; the old one is closed and forgotten.</summary>
    public void StartProcessingSockets(string URL)
    {
        try
        {
            webSocket = URL ?? "";
            var ground = Runtime.Find("Ground");
            if (ground != null && ground.GetComponent<Preview.PreviewScene>() == null) ground.AddComponent<Preview.PreviewScene>();
            inLoading.Clear();
            NonWebGL_Start(webSocket);
            Chat?.SetWSClient(this);
            // Scene and reference ids are kept when the host has just chosen a scene: clearing them here
            // would let every later record fail the scene filter.
            if (!_sceneChosenByHost)
            {
                sceneID = "";
                RefID = "";
            }
            _sceneChosenByHost = false;
        }
        catch (Exception e)
        {
            DebugController.LogError("StartProcessingSockets:" + e.Message);
        }
    }

    /// <summary>Set by a host's scene choice, so that a following guest connection keeps the scene.</summary>
    bool _sceneChosenByHost;

    /// <summary>Users seen moving before their twin stood, with the newest such line (main thread only).</summary>
    public readonly Dictionary<string, CommRequest> inLoading = new(StringComparer.Ordinal);

    void NonWebGL_Start(string url)
    {
        try
        {
            if (url.Length == 0)
            {
                url = SetWSClientUrlPresets.Url(selectSetWSClientURl);
                DebugController.LogFormat("Selected wss url ID: {0}", (int)selectSetWSClientURl);
            }
            if (ws != null)
            {
                ws.DetachCallbacks();
                ws.Close();
                ws = null;
            }
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "ws" && uri.Scheme != "wss"))
                throw new UriFormatException("not a websocket URL: '" + url + "'");
            failedAttempts = 0;
            _reconnectPending = false;
            CancelInvoke(nameof(Reconnect));
            var socket = NewSocket(url);
            DebugController.Log("Default TLS: " + socket.EnabledSslProtocols);
            DebugController.Log("Websocket Connection start" + (socket.IsAlive ? "True" : "False"));
            Connect(socket);
            DebugController.Log("After Websocket Connection start" + (socket.IsAlive ? "True" : "False"));
            avatarList = new List<Node>();
            avatarList_Names = new AvatarNameList();
        }
        catch (Exception e)
        {
            DebugController.LogError("NonWebGL_Start:" + e.Message);
        }
    }

    WebSocketClient NewSocket(string url)
    {
        var socket = new WebSocketClient(url)
        {
            EnabledSslProtocols = SslProtocols.Tls12,
            CertificateInspector = InspectCertificate,
        };
        ws = socket;
        socket.OnOpen += () => Runtime.Post(() => Opened(socket));
        socket.OnError += message => DebugController.Log("Ws_OnError " + message);
        socket.OnMessage += text => ReceivedText(socket, text);
        socket.OnClose += (code, reason, clean) => Runtime.Post(() => Closed(socket, code, reason, clean));
        return socket;
    }

    /// <summary>The ticketed address whose ticket a connection has already spent.</summary>
    string _spentTicketUrl = "";

    // A ticket opens one socket. A ticketed address connects once as given; after that, and for an address
    // without a ticket, a signed-in hub first asks the session server for a new ticket with its session token.
    // A server without that call leaves the address as it was.
    void Connect(WebSocketClient socket)
    {
        var token = LoginTokenController.sessionToken ?? "";
        var ticketed = socket.Url.Contains("ticket=", StringComparison.Ordinal);
        // With neither a ticket nor a session token the session server can only refuse: wait for the sign-in.
        _awaitingSignIn = token.Length == 0 && !ticketed;
        if (_awaitingSignIn)
        {
            DebugController.Log("WSClient: the session connection opens after the sign-in");
            return;
        }
        if (token.Length == 0 || (ticketed && socket.Url != _spentTicketUrl))
        {
            if (ticketed) _spentTicketUrl = socket.Url;
            try { socket.Connect(); }
            catch (Exception e) { DebugController.LogError(e.Message); }
            return;
        }
        StartRoutine(ConnectWithNewTicket(socket, token));
    }

    System.Collections.IEnumerator ConnectWithNewTicket(WebSocketClient socket, string token)
    {
        var url = socket.Url;
        if (TicketAddress(socket.Url) is { } ticketUrl)
        {
            using var web = WebRequest.Post(ticketUrl, Array.Empty<byte>(), "application/json");
            web.SetRequestHeader("token", token);
            yield return web.Send();
            if (web.ResponseCode == 200 && Venue.Engine.Serialization.Json.TryFromJson<TicketReply>(web.Text, out var reply)
                && Uri.TryCreate(reply.webSocket, UriKind.Absolute, out var given) && given.Scheme is "ws" or "wss")
                url = reply.webSocket;
        }
        // Replaced or closed meanwhile: this attempt is over.
        if (!ReferenceEquals(socket, ws)) yield break;
        if (url != socket.Url)
        {
            socket.DetachCallbacks();
            socket.Dispose();
            socket = NewSocket(url);
            _spentTicketUrl = url;
        }
        try { socket.Connect(); }
        catch (Exception e) { DebugController.LogError(e.Message); }
    }

    /// <summary>Where the session server hands out tickets: "/session/ticket" beside the socket's own path, over HTTP(S).</summary>
    public static string? TicketAddress(string socketUrl)
    {
        if (!Uri.TryCreate(socketUrl, UriKind.Absolute, out var uri) || uri.Scheme is not ("ws" or "wss")) return null;
        return new UriBuilder(uri) { Scheme = uri.Scheme == "wss" ? "https" : "http", Path = uri.AbsolutePath.TrimEnd('/') + "/ticket", Query = "" }.Uri.AbsoluteUri;
    }

    sealed class TicketReply { public string webSocket = ""; }

    static void InspectCertificate(X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        DebugController.LogWarning("Validating SSL Certificate...");
        if (certificate != null)
        {
            DebugController.LogWarning("Subject: " + certificate.Subject);
            DebugController.LogWarning("Issuer: " + certificate.Issuer);
            if (certificate is X509Certificate2 c2)
            {
                DebugController.LogWarning("Effective Date: " + c2.NotBefore.ToString(CultureInfo.InvariantCulture));
                DebugController.LogWarning("Expiration Date: " + c2.NotAfter.ToString(CultureInfo.InvariantCulture));
            }
        }
        DebugController.LogWarning("SSL Policy Errors: " + errors);
        if (chain != null)
            foreach (var status in chain.ChainStatus) DebugController.LogWarning("Chain Status: " + status.Status + " " + status.StatusInformation);
    }

    void Opened(WebSocketClient socket)
    {
        if (!ReferenceEquals(socket, ws)) return;
        DebugController.Log("Connection opened!");
        failedAttempts = 0;
        _droppedSendLogged = false;
        SetConnectionLost(false);
        EnterAgain();
    }

    bool _reconnectPending;

    const int PolicyViolationClose = 1008;

    void Closed(WebSocketClient socket, int code, string reason, bool clean)
    {
        if (!ReferenceEquals(socket, ws) || !this.IsAlive()) return;
        DebugController.LogWarningFormat("WebSocket Closed: Code={0}, Reason={1}, WasClean={2}", code, reason, clean);
        // The server closes a connection for policy when the same visitor entered from another connection.
        if (code == PolicyViolationClose) _enteredElsewhere = true;
        if (_closingOnPurpose)
        {
            // The hub's own close (leave): connect again at once for the next visit.
            _closingOnPurpose = false;
            failedAttempts = 0;
            Reconnect();
            return;
        }
        failedAttempts++;
        if (failedAttempts >= ShowLossAfterFailures && UserID.Length > 0) SetConnectionLost(true);
        if (_reconnectPending) return;
        _reconnectPending = true;
        Invoke(nameof(Reconnect), RetryDelay(failedAttempts));
    }

    /// <summary>Seconds before attempt n+1: doubling from half a second up to 30 s, each with up to a fifth more or less at random.</summary>
    public float RetryDelay(int failures)
    {
        double delay = Math.Min(MaxRetryDelay, FirstRetryDelay * Math.Pow(2, Math.Max(0, failures - 1)));
        return (float)(delay * (0.8 + 0.4 * _jitter.NextDouble()));
    }

    /// <summary>Connects the current connection again (also run by name).</summary>
    public void Reconnect()
    {
        _reconnectPending = false;
        if (ws == null) return;
        Connect(ws);
    }

    /// <summary>The connection waits for a sign-in: its address has no ticket and there is no session token yet.</summary>
    bool _awaitingSignIn;

    // A session token installed without a new connection (a link reply naming no socket, the host's token call)
    // opens the waiting one.
    protected override void Update()
    {
        if (_awaitingSignIn && LoginTokenController.sessionToken.Length > 0) Reconnect();
    }

    void SetConnectionLost(bool lost)
    {
        if (connectionLost == lost) return;
        connectionLost = lost;
        if (lost) DebugController.LogWarning("WSClient: the session connection is lost; retrying every " + MaxRetryDelay.ToString(CultureInfo.InvariantCulture) + " s");
        // The offline pop-up is the visible state of a lost connection.
        Runtime.FindObjectOfType<NetworkChecker>(includeInactive: true)?.isInternetConnected(lost ? "false" : "true");
        ConnectionLostChanged?.Invoke(lost);
    }

    /// <summary>Sends one text frame on the current connection, encrypted when the sign-in switched encryption on.</summary>
    public void SendMessage(string message)
    {
        try
        {
            if (string.IsNullOrEmpty(message)) return;
            var text = message;
            if (LoginTokenController.encryption)
                text = SimpleAESEncryption.Encrypt(text, Configurations.encryptionKey).EncryptedText;
            var socket = ws;
            if (socket != null && socket.Send(text)) return;
            // Say once per loss that messages are being dropped, without their content.
            if (!_droppedSendLogged && UserID.Length > 0)
            {
                _droppedSendLogged = true;
                DebugController.LogWarning("SendMessage: the session connection is not open; messages are dropped until it opens");
            }
        }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or ArgumentException or FormatException)
        {
            DebugController.LogWarning("SendMessage: " + e.Message);
        }
    }

    /// <summary>Host call: sends any text over the session connection.</summary>
    public void SendMessageEx(string message) => SendMessage(message);

    public void CloseSocket()
    {
        try
        {
            if (ws == null) return;
            _closingOnPurpose = ws.IsAlive;
            ws.Close();
        }
        catch (Exception e)
        {
            DebugController.LogError("CloseSocket: " + e.Message);
        }
    }

    /// <summary>Leave and teardown: says "Leave", drops the avatars and closes the connection.</summary>
    public void QuitSession()
    {
        DebugController.Log("Quit Method is called");
        if (myAvatar.IsAlive())
        {
            var leave = getNewAvatarMessage("", "", "", SyncPositionStart);
            if (leave != null)
            {
                leave.type = "Leave";
                SendMessage(ToJson(leave));
            }
            if (player2.IsAlive())
            {
                DebugController.Log("Destroying Player2");
                Runtime.Destroy(player2!);
            }
            if (myAvatar.IsAlive())
            {
                DebugController.Log("Destroying My Avatar");
                Runtime.Destroy(myAvatar!);
            }
            lock (_queueLock)
            {
                _isProcessStarted = false;
                _isMainProcessStarted = false;
            }
        }
        // Enters stored for this visit die with it.
        lock (_queueLock) _cEnter.Clear();
        DestroyAvatars();
        CloseForGood();
    }

    /// <summary>
    /// The end of a visit: the connection closes after the frames already queued (the "Leave") and is not
    /// opened again; the next sign-in opens its own.
    /// </summary>
    void CloseForGood()
    {
        var socket = ws;
        ws = null;
        _reconnectPending = false;
        CancelInvoke(nameof(Reconnect));
        _closingOnPurpose = false;
        socket?.Dispose();
    }

    void DestroyAvatars()
    {
        DebugController.Log("Destroying the WS Client");
        foreach (var node in avatarList)
            if (node.IsAlive()) Runtime.Destroy(node);
        avatarList = new List<Node>();
        // Twins still loading go too: finished later, they would stand in whatever comes next.
        foreach (var key in _loadingTwins.Keys.ToList()) DropLoadingTwin(key);
        if (myAvatar.IsAlive()) Runtime.Destroy(myAvatar!);
    }

    public string getWebRTCID() => WebRTCID;

    public Node? MyAvatarGet() => myAvatar;

    /// <summary>The avatar node name of a user: the id with "@" and then "." replaced by "_".</summary>
    public static string getNameFromUserID(string userID) => (userID ?? "").Replace("@", "_").Replace(".", "_");
}
