using Venue.Engine.Animation;

namespace Venue.Server.Content;

/// <summary>
/// The avatars' animator controller, carried as data (the engine animator's JSON form) in the asset
/// package "CharacterAnimationController" under the same name. Its clips are the avatar models'
/// animations by name; emotes go back to where they came from by themselves.
/// </summary>
internal static class AvatarAnimatorController
{
    public const string Name = "CharacterAnimationController";

    /// <summary>Emote parameter names (as the scenes' emotes are named) and their standing and seated clips.</summary>
    public static readonly (string Parameter, string Clip, string SeatedClip)[] Emotes =
    [
        ("wave", "Wave", "SitWave"),
        ("clap", "Clap", "SitClap"),
        ("thumbsup", "ThumbsUp", "SitThumbsUp"),
        ("dance", "Dance", "SitDance"),
    ];

    /// <summary>
    /// Emotes named the way visitors say them (the spoken commands, the birthday's "Clapping") and the clip-backed
    /// emote each plays. Moods with no clip of their own (angry, crying, shrugging) are left out rather than shown wrong.
    /// </summary>
    public static readonly (string Alias, string Emote)[] SpokenEmotes =
    [
        ("Waving", "wave"), ("Wave Hip Hop", "wave"), ("Shaking hand", "wave"),
        ("Clapping", "clap"), ("Thankful", "clap"),
        ("Thumbsup", "thumbsup"), ("Victory", "thumbsup"),
        ("Excited", "dance"), ("Gangnam Style", "dance"), ("Headspin Start", "dance"), ("Laughing", "dance"),
    ];

    public static AnimatorController Build()
    {
        var c = new AnimatorController { Name = Name, DefaultState = "Locomotion" };
        c.AddParameter("Speed", AnimatorParameterType.Float);
        c.AddParameter("MotionSpeed", AnimatorParameterType.Float).DefaultFloat = 1f;
        c.AddParameter("Grounded", AnimatorParameterType.Bool).DefaultBool = true;
        c.AddParameter("Jump", AnimatorParameterType.Bool);
        c.AddParameter("FreeFall", AnimatorParameterType.Bool);
        c.AddParameter("Sit", AnimatorParameterType.Bool);
        c.AddParameter("isWalking", AnimatorParameterType.Bool);
        c.AddParameter("Punch", AnimatorParameterType.Trigger);
        // Held while the avatar's voice plays (a voice message or a re-voiced chat text).
        c.AddParameter("Talking", AnimatorParameterType.Bool);
        foreach (var (parameter, _, _) in Emotes)
        {
            c.AddParameter(parameter, AnimatorParameterType.Bool);
            c.AddParameter("Sitting " + parameter, AnimatorParameterType.Bool);
        }

        // Idle, walk and run blend by the player's speed in metres a second.
        var locomotion = c.AddState("Locomotion", "", loop: true);
        locomotion.BlendParameter = "Speed";
        locomotion.Motions.Add(new BlendMotion { Clip = "Idle", Threshold = 0f });
        locomotion.Motions.Add(new BlendMotion { Clip = "Walk", Threshold = 2f });
        locomotion.Motions.Add(new BlendMotion { Clip = "Run", Threshold = 5.3f });
        locomotion.SpeedParameter = "MotionSpeed";
        // Walkers other than the player only say whether they walk.
        c.AddState("NpcWalk", "Walk", loop: true);
        c.AddState("JumpStart", "Jump", loop: false);
        c.AddState("InAir", "InAir", loop: true);
        c.AddState("Land", "Land", loop: false);
        c.AddState("SitDown", "Sit", loop: false);
        c.AddState("Seated", "SitIdle", loop: true);
        c.AddState("StandUp", "StandUp", loop: false);

        c.AddTransition("Locomotion", "JumpStart", 0.1f, null, When("Jump"), When("Grounded"));
        c.AddTransition("JumpStart", "InAir", 0.15f, 0.9f);
        c.AddTransition("Locomotion", "InAir", 0.2f, null, When("FreeFall"), WhenNot("Grounded"));
        c.AddTransition("InAir", "Land", 0.1f, null, When("Grounded"));
        c.AddTransition("Land", "Locomotion", 0.2f, 0.8f);
        c.AddTransition("Locomotion", "NpcWalk", 0.2f, null, When("isWalking"));
        c.AddTransition("NpcWalk", "Locomotion", 0.2f, null, WhenNot("isWalking"));
        c.AddTransition("Locomotion", "SitDown", 0.2f, null, When("Sit"));
        c.AddTransition("SitDown", "Seated", 0.1f, 1f);
        c.AddTransition("SitDown", "StandUp", 0.2f, null, WhenNot("Sit"));
        c.AddTransition("Seated", "StandUp", 0.1f, null, WhenNot("Sit"));
        c.AddTransition("StandUp", "Locomotion", 0.2f, 1f);

        // The punch machine's punch, from standing.
        c.AddState("Punch", "Punch", loop: false);
        c.AddTransition("Locomotion", "Punch", 0.1f, null, When("Punch"));
        c.AddTransition("Punch", "Locomotion", 0.2f, 0.95f);

        // Speaking while standing: head and hand go with the phrases until the voice ends or the avatar walks off.
        c.AddState("Talking", "Talk", loop: true);
        c.AddTransition("Locomotion", "Talking", 0.2f, null, When("Talking"), new AnimatorCondition { Parameter = "Speed", Mode = AnimatorConditionMode.Less, Threshold = 0.5f });
        c.AddTransition("Talking", "Locomotion", 0.25f, null, WhenNot("Talking"));
        c.AddTransition("Talking", "Locomotion", 0.2f, null, new AnimatorCondition { Parameter = "Speed", Mode = AnimatorConditionMode.Greater, Threshold = 0.5f });

        foreach (var (parameter, clip, seatedClip) in Emotes)
        {
            c.AddState(parameter, clip, loop: false);
            c.AddTransition("Locomotion", parameter, 0.2f, null, When(parameter));
            c.AddTransition(parameter, "Locomotion", 0.25f, 0.95f);
            // Walking away ends an emote at once.
            c.AddTransition(parameter, "Locomotion", 0.2f, null, new AnimatorCondition { Parameter = "Speed", Mode = AnimatorConditionMode.Greater, Threshold = 0.5f });
            var seated = "Sitting " + parameter;
            c.AddState(seated, seatedClip, loop: false);
            c.AddTransition("Seated", seated, 0.2f, null, When(seated));
            c.AddTransition(seated, "Seated", 0.25f, 0.95f);
            c.AddTransition(seated, "StandUp", 0.2f, null, WhenNot("Sit"));
        }

        foreach (var (alias, emote) in SpokenEmotes)
        {
            c.AddParameter(alias, AnimatorParameterType.Bool);
            c.AddTransition("Locomotion", emote, 0.2f, null, When(alias));
            c.AddTransition("Seated", "Sitting " + emote, 0.2f, null, When(alias));
        }

        foreach (var (clip, events) in AvatarClips.Events())
            foreach (var (seconds, function) in events)
                c.AddEvent(clip, seconds, function);
        return c;
    }

    public static string Json() => Build().ToJson();

    private static AnimatorCondition When(string parameter) => new() { Parameter = parameter, Mode = AnimatorConditionMode.If };

    private static AnimatorCondition WhenNot(string parameter) => new() { Parameter = parameter, Mode = AnimatorConditionMode.IfNot };
}
