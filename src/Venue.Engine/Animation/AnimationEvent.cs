namespace Venue.Engine.Animation;

/// <summary>
/// What an animation event hands to the method it names: components on the animator's node with a
/// method of that name receive it, taking no argument, this record, or its string, float or int.
/// </summary>
public sealed class AnimationEvent
{
    public string FunctionName { get; init; } = "";
    public string StringParameter { get; init; } = "";
    public float FloatParameter { get; init; }
    public int IntParameter { get; init; }
    /// <summary>Normalised time in the state's clip at which it fires.</summary>
    public float Time { get; init; }
    public string StateName { get; init; } = "";
    /// <summary>How much the state counted in the pose when the event fired (below 1 during a cross-fade).</summary>
    public float Weight { get; init; }
}
