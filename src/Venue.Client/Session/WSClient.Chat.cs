using Venue.Client.Conversation;
using Venue.Client.Core;
using Venue.Engine.Scene;

namespace Venue.Client.Session;

// The hub's side of the contact list and the private chat.
public sealed partial class WSClient
{
    /// <summary>The chat handler of the HUD, when there is one.</summary>
    public ChatHandler? chat;

    ChatHandler? Chat => chat.IsAlive() ? chat : chat = Runtime.FindObjectOfType<ChatHandler>(includeInactive: true);

    /// <summary>A user came or went: the contact list follows.</summary>
    public void AddRemoveForChat(CommRequest c, bool b)
    {
        var handler = Chat;
        if (handler == null) return;
        if (showJoystick)
        {
            if (handler.notification != null) handler.notification.Node.LocalScale = new System.Numerics.Vector3(1.5f);
            if (handler.contactsPanel != null)
            {
                handler.contactsPanel.LocalScale = new System.Numerics.Vector3(1.5f);
                if (handler.contactsPanel.GetComponent<Venue.Engine.UI.RectTransform>() is { } rt)
                    rt.AnchoredPosition = new System.Numerics.Vector2(rt.AnchoredPosition.X, 143);
            }
        }
        handler.AddRemoveForChat(c, b);
    }

    public void handleChatMessage(CommRequest c)
    {
        try
        {
            if (Chat == null) return;
            switch (c.subtype ?? "")
            {
                case "" or "Audio":
                    ChatOnReceive(c);
                    break;
                case "Start":
                    // An agent's first message opens a contact; its text is not shown.
                    c.type = "Enter";
                    c.subtype = "";
                    c.userType = "Agent";
                    AddRemoveForChat(c, true);
                    IsAgentResponded("Agent");
                    break;
            }
        }
        catch (Exception e)
        {
            DebugController.LogError("handleChatMessage: " + e.Message);
        }
    }

    /// <summary>An agent has come: the services board's hourglass gives way.</summary>
    public void IsAgentResponded(string userType)
    {
        try
        {
            if (userType != "Agent") return;
            if (Runtime.FindObjectOfType<Services.ServicesController>() is { } board) StartRoutine(board.AgentConnectedRemoveTimer());
        }
        catch (Exception e)
        {
            DebugController.LogError("IsAgentResponded: " + e.Message);
        }
    }

    /// <summary>The queue's answer: the board keeps it and shows (or, with one up, ends) the hourglass.</summary>
    public void HandleAgentResponse(CommRequest c)
    {
        try
        {
            DebugController.Log(c.type);
            DebugController.Log("<color=orange> Number Of Agents: " + c.count + " & Estimated Time: " + c.timestamp + " </color>");
            if (Runtime.FindObjectOfType<Services.ServicesController>(includeInactive: true) is not { } board) return;
            board.c = c;
            board.ShowAgentReponse(0.5f);
        }
        catch (Exception e)
        {
            DebugController.LogError("HandleAgentResponse: " + e.Message);
        }
    }

    public void ChatOnReceive(CommRequest c)
    {
        try
        {
            if (c.to == UserID) Chat?.HandleChatMessage(c);
        }
        catch (Exception e)
        {
            DebugController.LogError("ChatOnReceive: " + e.Message);
        }
    }

    void EnterWithContact(CommRequest c)
    {
        handleAvatar(c);
        if (c.userID != UserID) AddRemoveForChat(c, true);
    }

    void LeaveWithContact(CommRequest c)
    {
        handleAvatarLeave(c);
        if (c.userID != UserID) AddRemoveForChat(c, false);
    }
}
