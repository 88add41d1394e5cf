using Raylib_cs;

namespace Desktop;

/// <summary>The window's icon, drawn at start: a black hole cut into green grass with an orange rim.</summary>
public static class WindowIcon
{
    public const int Size = 64;

    public static void Apply()
    {
        var image = Raylib.GenImageColor(Size, Size, new Color(0, 0, 0, 0));
        Raylib.ImageDrawCircle(ref image, Size / 2, Size / 2, Size / 2 - 1, new Color(92, 196, 92, 255));
        Raylib.ImageDrawCircle(ref image, Size / 2, Size / 2, Size / 2 - 10, new Color(255, 140, 50, 255));
        Raylib.ImageDrawCircle(ref image, Size / 2, Size / 2, Size / 2 - 15, new Color(12, 12, 16, 255));
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
