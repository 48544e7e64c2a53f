using Venue.Client.Core;
using Venue.Engine.Serialization;

namespace Venue.Client.Session;

// The inbound dispatch: agent test, scene filter, then one handler per message type.
public sealed partial class WSClient
{
    /// <summary>Handlers by exact message type; a type without a row is ignored.</summary>
    public readonly Dictionary<string, Action<CommRequest>> dispatch = new(StringComparer.Ordinal);

    /// <summary>Types an agent may send to one user only: they act on this client when they come from an agent and name it.</summary>
    static readonly HashSet<string> AgentOnlyTypes = new(StringComparer.Ordinal) { "Terminate", "Scene Permission", "meta_webrtc", "UAEPass", "Form", "story" };

    void BuildDispatchTable()
    {
        dispatch["OTP"] = c => { if (c.userID == UserID) HandleOTP(c); };
        dispatch["Signature"] = c => { if (c.userID == UserID) HandleSignature(c); };
        dispatch["UAEPass"] = _ => showUAEPass();
        dispatch["Scene Permission"] = HandleScenePermissions;
        dispatch["Terminate"] = HandleTerminateMessage;
        dispatch["meta_webrtc"] = StartStopStreaming;
        dispatch["WhiteBoard"] = HandleWhiteBoard;
        dispatch["Game"] = SendGamesMessageToController;
        dispatch["MusicNote"] = PlayMusicNotes;
        // Only an agent may make every client of the scene fetch and play a video.
        dispatch["Video"] = c => { if (c.IsAgent) SetNewVideo(c); };
        dispatch["WebRTC"] = handleWebRTCMessage;
        dispatch["VRWhiteBoard"] = _ => DebugController.Log("WSClient: Message received from VRWhiteBoard");
        dispatch["Preview"] = _ => { };
        dispatch["Avatar"] = handleAvatar;
        dispatch["Enter"] = EnterWithContact;
        dispatch["Enter_Reply"] = EnterWithContact;
        dispatch["Leave"] = LeaveWithContact;
        dispatch["Chat"] = handleChatMessage;
        dispatch["AgentEnter"] = AgentEnter;
        dispatch["AgentLeave"] = c => StartRoutine(AgentLeave(c));
        dispatch["Gesture"] = HandleGesture;
        dispatch["VideoCallCamStatus"] = c =>
        {
            DebugController.Log("WSClient SendVideoCAllCameraStatus()");
            Runtime.FindObjectOfType<VideoCallUIBtnEvents>(includeInactive: true)?.GetOtherAvatarCamFeed(c);
        };
        dispatch["Meeting"] = c => { if (c.userID == UserID) handleAvatarMeeting(c); };
        dispatch["story"] = PlayStories;
        dispatch["PDF"] = HandleSlidshowIndex;
        dispatch["Form"] = SetForms;
        dispatch["assignNextAvailableAgent"] = HandleAgentResponse;
    }

    /// <summary>Handles one inbound record (main thread, from the pump).</summary>
    public void handleMessage(CommRequest? c)
    {
        if (c == null)
        {
            DebugController.Log("CommRequest is null");
            return;
        }
        try
        {
            DebugController.Log(c.type);
            DebugController.Log(c.from);
            DebugController.Log(c.userID);
            DebugController.Log(c.designation);
            DebugController.Log(c.orgName);
            bool agent = c.IsAgent;
            if (agent) currentAgentID = c.userID;
            if (!agent && !(c.type == "Avatar" && c.subtype == "Main_Avatar") && c.sceneID != sceneID) return;
            // Ending a visit, switching HUD buttons, screen capture, identity prompts and forms are an agent's
            // to ask, of one user: anyone else's record of these kinds is dropped.
            if (AgentOnlyTypes.Contains(c.type) && !(agent && c.to == UserID)) return;
            if (dispatch.TryGetValue(c.type, out var handler)) handler(c);
        }
        catch (Exception e)
        {
            DebugController.LogError("handle messages: " + e.Message + " " + Json.ToJson(c, indented: true));
        }
    }
}
