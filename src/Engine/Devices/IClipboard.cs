namespace Engine.Devices;

/// <summary>Where <see cref="Clipboard"/> keeps its text: the system's clipboard on the desktop, memory elsewhere.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}
