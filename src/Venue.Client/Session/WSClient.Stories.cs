/*
 * Starts a story on a scene object when a record addressed to this user asks for it. PlayStories
 * looks up the story id among the reactions of the loaded scene, finds the living node that bears
 * the owning object's name, and hands the reaction to that node's ReactionControl. A record for
 * another user, an unknown story or a missing component ends the call with a log line, and
 * exceptions are logged instead of reaching the caller.
 */
using System.Globalization;
using Venue.Client.Core;
using Venue.Client.Interactions;
using Venue.Client.Scenes;
using Venue.Engine.Scene;

namespace Venue.Client.Session;

// A story an agent starts for this user.
public sealed partial class WSClient
{
    /// <summary>
    /// Starts the story whose id and step the record's subtype gives ("id_step"): the last reaction of the scene
    /// naming that story id plays it on its object, at that step.
    /// </summary>
    public void PlayStories(CommRequest c)
    {
        try
        {
            if (c.to != UserID)
            {
                DebugController.Log("Returning from story because User id Does not match");
                return;
            }
            // "intro_2" gives the id "intro" and the step "2"; a null subtype still yields one
            // part, which matches no story.
            var parts = (c.subtype ?? "").Split('_');
            var storyId = parts[0];
            Reaction? found = null;
            sceneObject? owner = null;
            foreach (var o in SceneManagement.instance?.sceneResponse.objects ?? [])
                foreach (var r in o.reaction)
                {
                    if (string.IsNullOrEmpty(r.story.storyID) || r.story.storyID != storyId) continue;
                    DebugController.Log(r.story.storyName);
                    DebugController.Log("Setting Story reaction for Agent");
                    found = r;
                    owner = o;
                }
            if (found == null || owner == null)
            {
                DebugController.Log("PlayStories: no reaction starts the story " + storyId);
                return;
            }
            var node = SceneManagement.instance?.sceneObjects?.FirstOrDefault(n => n.IsAlive() && n!.Name == owner.name);
            // Inactive children are searched too, so a hidden object can still play its story.
            var control = node?.GetComponentInChildren<ReactionControl>(includeInactive: true);
            if (control == null)
            {
                DebugController.Log("PlayStories: the story's object has no reaction component");
                return;
            }
            control.PlayStories(found);
            control.indexForSteps = int.Parse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
            DebugController.Log("Started Playing Stories");
        }
        catch (Exception e)
        {
            DebugController.LogError("PlayStories: " + e.Message);
        }
    }
}
