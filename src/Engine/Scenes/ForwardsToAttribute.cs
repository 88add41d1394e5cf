namespace Engine.Scenes;

/// <summary>
/// On a hook override that only forwards to another virtual method: the engine then counts the hook as
/// needed only when a subclass overrides that method. Lets base classes map engine notifications
/// onto their own hooks without putting every instance on the per-frame lists.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ForwardsToAttribute(string method) : Attribute
{
    public string Method { get; } = method;
}
