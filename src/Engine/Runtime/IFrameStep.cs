namespace Engine.Runtime;

/// <summary>A step an engine system adds to the frame loop at a fixed place (see <see cref="GameHost"/>).</summary>
internal interface IFrameStep
{
    /// <summary>Runs the step once; exceptions of the components it calls are reported, never thrown.</summary>
    void Run();
}
