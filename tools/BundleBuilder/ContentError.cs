namespace BundleBuilder;

/// <summary>One fault of the content: the file (relative to the content folder), the line, the field and what is wrong.</summary>
public sealed record ContentError(string File, int Line, string Field, string Message)
{
    public override string ToString() =>
        $"{File}({Line}): {(Field.Length > 0 ? Field + ": " : "")}{Message}";
}

/// <summary>Thrown inside the builder to stop reading one file; collected as a <see cref="ContentError"/>.</summary>
internal sealed class ContentFault(int line, string field, string message) : Exception(message)
{
    public int Line { get; } = line;
    public string Field { get; } = field;
}
