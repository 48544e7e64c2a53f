/*
 * Turns what the visitor does into CommRequest records and passes them as JSON to SendMessage. A
 * Send or Relay method calls a builder, whose body runs inside Build: an exception there becomes a
 * log line and a null, and Send drops the null, so a failed record costs one message and does not
 * throw into the caller. Builders start from Sender and then overwrite fields, except the game,
 * camera-status and Enter records, which fill their own. Values come from the client's shared
 * state at the moment of building, such as the identity that setGlobalParams installs and the
 * currentAgentID that handleMessage updates, so that state has to be set before a message is sent.
 */
using System.Globalization;
using System.Numerics;
using Venue.Client.Core;
using Venue.Engine.Scene;
using Venue.Engine.Serialization;

namespace Venue.Client.Session;

// The outbound session messages: one builder per kind, and the operation that logs and sends it.
public sealed partial class WSClient
{
    /// <summary>The user id of the latest agent record received.</summary>
    public string currentAgentID = "";

    /// <summary>
    /// Stamps the fields that session records share; callers overwrite single fields afterwards.
    /// Both from and userID start as the own user, so a builder that must name someone else, as
    /// SendInvite does, replaces userID and leaves from as the sender.
    /// </summary>
    CommRequest Sender(string type, string subtype, string to)
    {
        return new CommRequest
        {
            type = type, subtype = subtype, to = to,
            from = UserID, userID = UserID, username = myAvatarName, avatarURL = myAvatarPath,
            sessionID = sessionID, timestamp = Now(), sceneID = sceneID, RefID = RefID, source = source,
        };
    }

    /// <summary>
    /// Changes the given record and returns the same instance, so it can wrap Sender in one
    /// expression. It sets room to "Meeting", so a builder that needs another room has to assign it
    /// after this call, as relayWhiteBoardMessage does.
    /// </summary>
    CommRequest WithPortrait(CommRequest c)
    {
        c.userpic = Portrait();
        c.room = "Meeting";
        return c;
    }

    // A builder that failed has logged why; nothing is sent rather than an empty frame.
    void Send(CommRequest? c)
    {
        // Serializing happens here, outside Build, so an exception from ToJson or SendMessage
        // reaches the caller instead of being logged as a failed builder.
        if (c != null) SendMessage(ToJson(c));
    }

    /// <summary>
    /// Runs a builder body and maps an exception to null, with the builder's name in the log. This
    /// is why the builders may throw on a missing avatar or a short list, and why their callers
    /// must expect null.
    /// </summary>
    static CommRequest? Build(string name, Func<CommRequest> build)
    {
        try { return build(); }
        catch (Exception e)
        {
            DebugController.LogError(name + ":" + e.Message);
            return null;
        }
    }

    public CommRequest? getNewChatMessageJSON(string text, string to) => Build(nameof(getNewChatMessageJSON), () =>
    {
        var c = Sender("Chat", "", to);
        c.chatMessage = text;
        // Tells the receiver whether the sender is seated; the other position fields keep their
        // defaults, so a chat record does not report a place.
        c.position.isSitting = ownSitting;
        return c;
    });

    /// <summary>
    /// A chat record marked by subtype "Audio". The source argument replaces the client-wide source
    /// that Sender wrote, for this record only.
    /// </summary>
    public CommRequest? getNewVoiceChatMessageJSON(string text, string to, string voiceSource) => Build(nameof(getNewVoiceChatMessageJSON), () =>
    {
        var c = Sender("Chat", "Audio", to);
        c.chatMessage = text;
        c.source = voiceSource;
        c.position.isSitting = ownSitting;
        return c;
    });

    /// <summary>
    /// Goes to the literal receiver "AGENT" rather than to a user id, with the caller's subtype and
    /// miscID passed through unchanged.
    /// </summary>
    public CommRequest? GetNewBotChatMessageJSON(string text, string subType, string miscId) => Build(nameof(GetNewBotChatMessageJSON), () =>
    {
        var c = Sender("bot-chat", subType, "AGENT");
        c.chatMessage = text;
        c.miscID = miscId;
        c.position.isSitting = ownSitting;
        return c;
    });

    /// <summary>
    /// Takes steps before options, while getScoreCardSelectionJSON takes options before steps. Both
    /// are lists of strings, so the compiler does not notice a swap.
    /// </summary>
    public CommRequest? getNewBOTDialogueJSON(string botId, IReadOnlyList<string> steps, IReadOnlyList<string> options) => Build(nameof(getNewBOTDialogueJSON), () =>
    {
        var c = Sender("BOT ENGAGE", "", "AGENT");
        c.miscID = botId;
        c.dialogueData = Dialogue(steps, options);
        return c;
    });

    /// <summary>
    /// Options come before steps here, the reverse of getNewBOTDialogueJSON; the call to Dialogue
    /// puts them back into its own order.
    /// </summary>
    public CommRequest? getScoreCardSelectionJSON(string scoreCardId, IReadOnlyList<string> options, IReadOnlyList<string> steps) => Build(nameof(getScoreCardSelectionJSON), () =>
    {
        var c = Sender("ScoreCard", "", "AGENT");
        c.miscID = scoreCardId;
        c.dialogueData = Dialogue(steps, options);
        return c;
    });

    /// <summary>
    /// Pairs steps and options by index, with steps setting the length. Two steps and three options
    /// give two pairs and the third option is left out; three steps and two options throw at index
    /// 2, so Build returns null and no partial dialogue is sent. Empty steps give an empty list.
    /// </summary>
    static List<DialogueData> Dialogue(IReadOnlyList<string> steps, IReadOnlyList<string> options)
    {
        var list = new List<DialogueData>(steps.Count);
        // Logs 0, because steps.Count in the constructor sets the capacity and not the number of
        // entries.
        DebugController.Log("WsClient   ====" + list.Count.ToString(CultureInfo.InvariantCulture));
        DebugController.Log("WsClient   ====" + steps.Count.ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < steps.Count; i++)
        {
            DebugController.Log("WsClient   ====" + steps[i]);
            // Fewer options than steps fails the builder (the index is out of range).
            list.Add(new DialogueData { step = steps[i], option = options[i] });
        }
        return list;
    }

    public CommRequest? CallToAgentMessage(string text, string service) => Build(nameof(CallToAgentMessage), () =>
    {
        var c = Sender("assignNextAvailableAgent", "service", "AGENT");
        c.chatMessage = text;
        c.miscID = service;
        c.WebRTCID = WebRTCID;
        return c;
    });

    /// <summary>
    /// The outbound side of "Form": the subtype "submit" differs from the "create" and "filling"
    /// that SetForms acts on. The form's name travels in formType.
    /// </summary>
    public CommRequest? GetFormSubmitMessage(string formName) => Build(nameof(GetFormSubmitMessage), () =>
    {
        var c = WithPortrait(Sender("Form", "submit", "AGENT"));
        c.formType = formName;
        c.WebRTCID = WebRTCID;
        BlankPosition(c.position);
        return c;
    });

    /// <summary>
    /// Writes empty text into the coordinates and the yaw, so the record carries no place rather
    /// than a default one. The z, x_rot and z_rot fields and the sitting and movement flags are
    /// left as they were.
    /// </summary>
    static void BlankPosition(position p)
    {
        p.x = ""; p.y = ""; p.sync_X = ""; p.sync_Y = ""; p.sync_Z = ""; p.y_rot = "";
    }

    public CommRequest? getRelayHappinessMessage(int score) => Build(nameof(getRelayHappinessMessage), () =>
    {
        // The score is tied to where the avatar stands, so without a living avatar the builder
        // throws, Build logs it and nothing is sent.
        var avatar = myAvatar.IsAlive() ? myAvatar! : throw new InvalidOperationException("the own avatar does not exist");
        var c = WithPortrait(Sender("Happiness", "", "AGENT"));
        c.happinessScore = score;
        var world = avatar.Position;
        c.position.sync_X = PositionLine.Number(world.X);
        c.position.sync_Y = PositionLine.Number(world.Y);
        c.position.sync_Z = PositionLine.Number(world.Z);
        c.position.x = "";
        c.position.y = "";
        // Only the yaw of the world rotation is sent; relayWhiteBoardMessage sends all three
        // angles, and takes them from the local rotation.
        c.position.y_rot = PositionLine.Number(Coordinates.ToEuler(avatar.Rotation).Y);
        return c;
    });

    public CommRequest? getDocumentShareMessage(string documentType) => Build(nameof(getDocumentShareMessage), () =>
    {
        // Addressed to the agent last heard from, not to "AGENT". Until handleMessage has seen an
        // agent's record, currentAgentID is empty and so is the receiver.
        var c = Sender("Consent", "", currentAgentID);
        c.username = "";
        c.avatarURL = "";
        c.documenttype = documentType;
        c.WebRTCID = WebRTCID;
        return c;
    });

    public CommRequest? getVideoSpeechTranscriptMessage(string transcript) => Build(nameof(getVideoSpeechTranscriptMessage), () =>
    {
        var c = Sender("VideoSpeech", "streaming", currentAgentID);
        c.username = "";
        c.avatarURL = "";
        // The transcript travels in documenttype, not in chatMessage, so a reader of "VideoSpeech"
        // has to look there.
        c.documenttype = transcript;
        c.WebRTCID = WebRTCID;
        return c;
    });

    public CommRequest? getGestureRequest(string emoteName) => Build(nameof(getGestureRequest), () =>
    {
        // The receiver is left empty, so the record names no user and no agent; the emote's name
        // travels in chatMessage.
        var c = Sender("Gesture", "", "");
        c.chatMessage = emoteName;
        return c;
    });

    public CommRequest? getSceneChangeRequest(string targetScene) => Build(nameof(getSceneChangeRequest), () =>
    {
        var c = Sender("SceneChange", "", "AGENT");
        // The destination goes into targetSceneID, while sceneID still names the scene the visitor
        // is in.
        c.targetSceneID = targetScene;
        return c;
    });

    /// <summary>
    /// Carries game values in fields named for other things: the session in ExtraData, the score in
    /// formType, the player in videoURL, the attempt in userType and the session check in
    /// documenttype. The game's name is the subtype, which SendGamesMessageToController switches on
    /// when such a record arrives, so a name such as "BasketBall" must match its case exactly.
    /// Built without Sender, so it sets no timestamp or sessionID.
    /// </summary>
    public CommRequest? relayGameMessage(string gameName, string gameSessionId, string score, string playerName, string attempt, string sessionCheck, bool flag) =>
        Build(nameof(relayGameMessage), () => new CommRequest
        {
            type = "Game", subtype = gameName, to = "AGENT",
            from = UserID, userID = UserID, username = myAvatarName, sceneID = sceneID, WebRTCID = WebRTCID,
            ExtraData = gameSessionId, formType = score, videoURL = playerName, userType = attempt, documenttype = sessionCheck,
        });

    /// <summary>
    /// Here username holds the avatar id and not the visitor's name, userType the camera status and
    /// formType the call id. The userID is not set; only from names the sender.
    /// </summary>
    public CommRequest? relayVideoCallMSg(string cameraStatus, string avatarId, string callId) =>
        Build(nameof(relayVideoCallMSg), () => new CommRequest
        {
            type = "VideoCallCamStatus", to = "AGENT", from = UserID, sceneID = sceneID, WebRTCID = WebRTCID,
            userType = cameraStatus, username = avatarId, formType = callId,
        });

    /// <summary>
    /// The note is the subtype, because PlayMusicNotes reads it from there and ignores a record
    /// whose subtype is empty.
    /// </summary>
    public CommRequest? GetRelayMuicNoteMessage(string note) => Build(nameof(GetRelayMuicNoteMessage), () =>
    {
        var c = WithPortrait(Sender("MusicNote", note, "AGENT"));
        c.WebRTCID = WebRTCID;
        BlankPosition(c.position);
        return c;
    });

    public CommRequest? relayWhiteBoardMessage(string strokeText) => Build(nameof(relayWhiteBoardMessage), () =>
    {
        var avatar = myAvatar.IsAlive() ? myAvatar! : throw new InvalidOperationException("the own avatar does not exist");
        var c = WithPortrait(Sender("WhiteBoard", "Move", "AGENT"));
        // Replaces the sender's id in from with a fixed marker, so only userID still identifies
        // the user. Both this and the empty room must follow Sender and WithPortrait, which would
        // otherwise overwrite them.
        c.from = "ComeFromVR";
        c.room = "";
        c.WebRTCID = WebRTCID;
        c.chatMessage = strokeText;
        var world = avatar.Position;
        var euler = Coordinates.ToEuler(avatar.LocalRotation);
        var p = c.position;
        p.sync_X = PositionLine.Number(world.X); p.sync_Y = PositionLine.Number(world.Y); p.sync_Z = PositionLine.Number(world.Z);
        p.x_rot = PositionLine.Number(euler.X); p.y_rot = PositionLine.Number(euler.Y); p.z_rot = PositionLine.Number(euler.Z);
        p.x = ""; p.y = ""; p.isMovementPressed = "";
        return c;
    });

    /// <summary>
    /// Shares the type "WhiteBoard" with relayWhiteBoardMessage but has an empty subtype instead of
    /// "Move", keeps the real sender in from and needs no living avatar.
    /// </summary>
    public CommRequest? getNewWhiteBoardMessageJSON(string drawingText) => Build(nameof(getNewWhiteBoardMessageJSON), () =>
    {
        var c = Sender("WhiteBoard", "", "AGENT");
        c.chatMessage = drawingText;
        return c;
    });

    /// <summary>The own "Enter": the avatar announced in the avatar-API form, at the given place. The text arguments do not reach it.</summary>
    public CommRequest? getNewAvatarMessage(string name, string id, string avatarUrl, Vector3 syncPosition) => Build(nameof(getNewAvatarMessage), () =>
    {
        // The picture and the model are both derived from myAvatarGUID, not from myAvatarPath as
        // in Sender: a GUID of "abc" gives the base followed by "abc.png" and "abc.glb".
        // LeavePlease reuses this record and changes only its type, so a field added here also
        // goes out with "Leave".
        var c = new CommRequest
        {
            type = "Enter", from = UserID, to = "AGENT", userID = UserID,
            username = myAvatarName, orgName = OrgName, designation = designation,
            userpic = AvatarApiBase() + myAvatarGUID + ".png", avatarURL = AvatarApiBase() + myAvatarGUID + ".glb",
            room = "Meeting", sessionID = sessionID, sceneID = sceneID, RefID = RefID, source = source, timestamp = Now(),
        };
        c.position.sync_X = PositionLine.Number(syncPosition.X);
        c.position.sync_Y = PositionLine.Number(syncPosition.Y);
        c.position.sync_Z = PositionLine.Number(syncPosition.Z);
        return c;
    });

    // ---- Send and relay operations ----

    public void SendChatMessage(string text, string to)
    {
        DebugController.Log("Sending an auto Chat Message");
        Send(getNewChatMessageJSON(text, to));
    }

    public void SendVoiceChatMessage(string text, string to, string voiceSource)
    {
        DebugController.Log("Sending an voice Chat Message");
        Send(getNewVoiceChatMessageJSON(text, to, voiceSource));
    }

    public void SendBotChatMessage(string text, string subType, string miscId)
    {
        DebugController.Log("Sending an Bot Chat Message");
        var c = GetNewBotChatMessageJSON(text, subType, miscId);
        Send(c);
        // Logged only when a record was built, since a null one was not sent and Build has already
        // logged the reason.
        if (c != null) DebugController.Log("Sending an Bot Chat Message" + Json.ToJson(c, indented: true));
    }

    public void SendBotDialogueResponse(string botId, IReadOnlyList<string> steps, IReadOnlyList<string> options)
    {
        DebugController.Log("Preparing the Dialogue Message");
        Send(getNewBOTDialogueJSON(botId, steps, options));
    }

    public void SendScoreCardMessage(string scoreCardId, IReadOnlyList<string> options, IReadOnlyList<string> steps)
    {
        DebugController.Log("Sending a Share " + scoreCardId + " Message");
        Send(getScoreCardSelectionJSON(scoreCardId, options, steps));
    }

    public void SendCallingAgentMessage(string text, string service)
    {
        DebugController.Log("Sending A Calling Message To Agent");
        Send(CallToAgentMessage(text, service));
    }

    public void SendEformSubmitMessage(string formName)
    {
        DebugController.Log("Sending an EForm Submit Message");
        Send(GetFormSubmitMessage(formName));
    }

    public void SendHappinessScore(int score)
    {
        // Sends nothing when the own avatar is missing, because the builder then returns null; the
        // score is logged in either case.
        Send(getRelayHappinessMessage(score));
        DebugController.Log("Sending Happiness score: " + score.ToString(CultureInfo.InvariantCulture));
    }

    public void SendDocShareMessage(string documentType)
    {
        DebugController.Log("Sending a Share " + documentType + " Message");
        Send(getDocumentShareMessage(documentType));
    }

    public void SendVideoSpeechTranscript(string transcript)
    {
        DebugController.Log("Sending a Voice Recognition Message");
        Send(getVideoSpeechTranscriptMessage(transcript));
    }

    public void SendGestureMessage(string emoteName)
    {
        DebugController.Log("Sending an Gesture Message");
        Send(getGestureRequest(emoteName));
    }

    /// <summary>Where an invited user is asked to stand: this far in front of the inviter.</summary>
    public const float InviteStandOff = 1.5f;
    public const string InviteMessage = "Come and join me here.";

    /// <summary>
    /// Invites another user of this scene to the own avatar: a "Meeting" record naming the invitee in userID, this
    /// scene as the target and a place just in front of the own avatar. The relay hands it to the invitee alone.
    /// </summary>
    public void SendInvite(string toUserID, string message)
    {
        // An invitation needs another user: an empty id or the own id ends here without a record
        // or a log line.
        if (string.IsNullOrEmpty(toUserID) || toUserID == UserID) return;
        Send(Build(nameof(SendInvite), () =>
        {
            var c = WithPortrait(Sender("Meeting", "", toUserID));
            // The receiving client handles "Meeting" only when userID equals its own user, so the
            // invitee's id must replace the sender's here. The inviter stays readable in from.
            c.userID = toUserID;
            c.targetSceneID = sceneID;
            c.invite = new invite { name = myAvatarName, sceneName = Scenes.SceneManagement.instance?.sceneResponse.sceneName ?? "", message = message ?? "" };
            // Steps from the avatar along its facing: at (2, 0, 3) facing (0, 0, 1) the place is
            // (2, 0, 4.5). Without a living avatar the invitation still goes out, with the origin
            // as its place. The result goes into x, y and z, not the sync_ fields that the avatar
            // records use.
            var at = myAvatar.IsAlive() ? myAvatar!.Position + myAvatar.Forward * InviteStandOff : System.Numerics.Vector3.Zero;
            c.position.x = PositionLine.Number(at.X);
            c.position.y = PositionLine.Number(at.Y);
            c.position.z = PositionLine.Number(at.Z);
            return c;
        }));
    }

    public void SendSceneChange(string targetScene)
    {
        DebugController.Log("Sending a Scene Change Message");
        Send(getSceneChangeRequest(targetScene));
    }

    public void RelayGameMsg(string gameName, string gameSessionId, string score, string playerName, string attempt, string sessionCheck, bool flag)
    {
        DebugController.Log("Game Position Message is relayed ....");
        // The record is built once and kept, so the log shows the same values that were sent
        // rather than those of a second build.
        var c = relayGameMessage(gameName, gameSessionId, score, playerName, attempt, sessionCheck, flag);
        Send(c);
        if (c != null) DebugController.Log(" RelayGameMsg : " + ToJson(c));
    }

    public void RelayVideoCallMsg(string cameraStatus, string avatarId, string callId)
    {
        DebugController.Log("Video Call Cam Message is relayed ....");
        var c = relayVideoCallMSg(cameraStatus, avatarId, callId);
        Send(c);
        if (c != null) DebugController.Log(" RelayVideoCallMsg : " + ToJson(c));
    }

    public void RelayWhiteBoardMsg(string strokeText)
    {
        DebugController.Log("VR WhiteBoard Message is being relayed...");
        var c = relayWhiteBoardMessage(strokeText);
        Send(c);
        if (c != null) DebugController.Log("RelayWhiteBoardMsg: " + ToJson(c));
    }

    /// <summary>Host call: sends a "WhiteBoard" drawing text.</summary>
    public void SendWhiteBoardMessage(string drawingText)
    {
        DebugController.Log("Sending an Whiteboard Message");
        Send(getNewWhiteBoardMessageJSON(drawingText));
    }

    /// <summary>True while the own avatar is being replaced: "Leave" then only clears it.</summary>
    public bool calledFromLoadAvatar;

    /// <summary>Says "Leave"; unless the own avatar is being replaced, the scene is then torn down.</summary>
    public void LeavePlease()
    {
        // Builds an "Enter" record and retypes it, so that "Leave" carries the same identity,
        // session and scene. If the build fails no "Leave" is sent, but the code below still runs.
        var c = getNewAvatarMessage("", "", "", SyncPositionStart);
        if (c != null)
        {
            c.type = "Leave";
            Send(c);
        }
        // The flag works for one call: it is cleared here, so the next LeavePlease tears the scene
        // down unless the flag is set again. "Leave" is sent in both cases, and before OnLeave
        // runs.
        if (calledFromLoadAvatar) calledFromLoadAvatar = false;
        else Scenes.SceneManagement.instance?.OnLeave();
    }
}
