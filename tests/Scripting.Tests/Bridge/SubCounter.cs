namespace Scripting.Tests.Fixtures;

/// <summary>A derived receiver: extension overloads prefer the closest type, generic ones close on it.</summary>
public class SubCounter : Counter
{
    public SubCounter(int start) : base(start) { }
}
