namespace Venue.Engine.Scene;

/// <summary>
/// A component a node holds at most one of: adding another returns the one the node has. A box or a
/// placement that a second copy would shadow (the first one found is the one used) is of this kind.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class OnePerNodeAttribute : Attribute;
