using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace WindowProbe;

/// <summary>
/// A UI panel with every control kind for the window check: a sliced panel, a button, a toggle, a slider, a scroll bar,
/// an input field with typed text, Latin and CJK labels, a radially filled image and a stencil-masked scroll view,
/// on an overlay canvas over a camera's plain background. The points it reports (origin lower left) are where the
/// check expects given colours.
/// </summary>
public sealed class UiProbeScene
{
    /// <summary>
    /// Build sets this as the clear colour of the main camera, so it shows wherever neither the
    /// board nor the overlay canvas covers the screen.
    /// </summary>
    public static readonly Color Background = new(0.10f, 0.12f, 0.20f);
    public static readonly Color PanelCentre = new(0.90f, 0.90f, 0.85f);
    public static readonly Color PanelBorder = new(0.20f, 0.40f, 0.90f);
    public static readonly Color Fill = new(0.95f, 0.20f, 0.20f);
    public static readonly Color Row = new(0.20f, 0.80f, 0.30f);
    /// <summary>
    /// Label gives this colour to its text; the button's caption replaces it with white afterwards.
    /// </summary>
    public static readonly Color Ink = new(0.05f, 0.05f, 0.05f);

    /// <summary>
    /// Screen points as [x, y], keyed by what is seen there. Overlay entries are literal pixels
    /// reaching up to x = 530 and y = 232, and the preview image spans x up to 560 and the panel y
    /// up to 320, so a smaller window would cut them off.
    /// </summary>
    public Dictionary<string, float[]> Points { get; } = new();
    /// <summary>
    /// Text areas as [x, y, width, height] in screen pixels, with y measured from the bottom up,
    /// unlike a GUI rectangle measured from the top.
    /// </summary>
    public Dictionary<string, float[]> Boxes { get; } = new();
    /// <summary>
    /// Null until Build has run; the caller activates it between the warm-up frames and the last
    /// frame.
    /// </summary>
    public InputField Field { get; private set; } = null!;

    public void Build()
    {
        var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Background;
        cam.Transform.Position = new Vector3(0f, 0f, -10f);

        // A world-space canvas in the 3D pass (as a hole's name label floats over it): a magenta board, tilted, up right.
        var boardObj = new SceneObject("Board") { Layer = 0 };
        var board = boardObj.AddComponent<Canvas>();
        board.RenderMode = RenderMode.WorldSpace;
        board.RectTransform.SizeDelta = new Vector2(2f, 1f);
        board.RectTransform.Position = new Vector3(3f, 2.5f, 0f);
        board.RectTransform.EulerAngles = new Vector3(0f, 30f, 0f);
        var boardImage = new SceneObject("Board Image").AddComponent<Image>();
        boardImage.RectTransform.SetParent(board.Transform, false);
        boardImage.RectTransform.AnchorMin = Vector2.Zero;
        boardImage.RectTransform.AnchorMax = Vector2.One;
        boardImage.RectTransform.SizeDelta = Vector2.Zero;
        boardImage.Color = new Color(0.9f, 0.1f, 0.9f);
        var boardCentre = cam.WorldToScreenPoint(new Vector3(3f, 2.5f, 0f));
        Points["worldBoard"] = [boardCentre.X, boardCentre.Y];
        // Beside the board's left edge (1 unit left of its centre, turned 30° away): the background.
        var beside = cam.WorldToScreenPoint(new Vector3(3f - 1.3f, 2.5f, 0f));
        Points["worldBeside"] = [beside.X, beside.Y];

        // A second camera drawing only its clear colour into a render texture, shown by a raw image.
        var previewCam = new SceneObject("Preview Camera").AddComponent<Camera>();
        previewCam.ClearFlags = CameraClearFlags.SolidColor;
        previewCam.BackgroundColor = new Color(0f, 0.9f, 0.9f);
        previewCam.CullingMask = 0;
        previewCam.TargetTexture = new RenderTexture(64, 64);

        // A depth camera (a replacement shader, as a light's map has) looking straight at the board: the UI has no surface
        // the replacement draws, so its texture keeps the clear colour where the board stands.
        var depthCam = new SceneObject("Depth Camera").AddComponent<Camera>();
        depthCam.ClearFlags = CameraClearFlags.SolidColor;
        depthCam.BackgroundColor = Color.White;
        depthCam.Transform.Position = new Vector3(3f, 2.5f, -3f);
        depthCam.SetReplacementShader(Shader.Find(Shader.PackedDepthName), Shader.RenderTypeTag);
        depthCam.TargetTexture = new RenderTexture(64, 64);

        var root = new SceneObject("Canvas") { Layer = 5 };
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        root.AddComponent<GraphicRaycaster>();
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();

        // A 30 × 30 frame picture: a 10-pixel border round a light centre, drawn nine-patch over 400 × 300.
        var frameTex = new Texture2D(30, 30, "frame") { FilterMode = FilterMode.Point };
        for (int y = 0; y < 30; y++)
            for (int x = 0; x < 30; x++)
                frameTex.SetPixel(x, y, (x < 10 || x >= 20 || y < 10 || y >= 20 ? PanelBorder : PanelCentre).ToColor32());
        frameTex.Apply();
        var frame = Sprite.Create(frameTex, new Rect(0, 0, 30, 30), Vector2.Zero);
        var white = new Texture2D(4, 4, "white");
        Array.Fill(white.RawPixels, new Color32(255, 255, 255, 255));
        white.Apply();
        var plain = Sprite.Create(white, new Rect(0, 0, 4, 4), Vector2.Zero);

        var panel = Image(root.Transform, "Img_Panel", 20, 20, 400, 300, Color.White, frame);
        panel.Type = ImageType.Sliced;
        panel.SliceBorder = new Vector4(10, 10, 10, 10);
        Points["panelBorder"] = [25, 150];
        Points["panelNearEdge"] = [55, 150];

        var latin = Label(panel.Transform, "Lab_Latin", 20, 250, 200, 36, "Hello UI", 28);
        Boxes["latin"] = [40, 270, 200, 36];
        var cjk = Label(panel.Transform, "Lab_Cjk", 220, 250, 160, 36, "你好世界", 28);
        Boxes["cjk"] = [240, 270, 160, 36];
        _ = latin;
        _ = cjk;

        var button = Image(panel.Transform, "Btn_Play", 20, 190, 120, 44, new Color(1f, 0.6f, 0.1f), plain);
        button.SceneObject.AddComponent<Button>();
        var play = Label(button.Transform, "Lab_Play", 0, 0, 120, 44, "Play 开始", 24);
        play.Alignment = TextAnchor.MiddleCenter;
        play.FontStyle = FontStyle.Bold;
        play.Color = Color.White;
        var rim = play.SceneObject.AddComponent<Outline>();
        rim.EffectColor = new Color(0.2f, 0.1f, 0f);
        rim.EffectDistance = new Vector2(1.5f, 1.5f);
        Points["button"] = [45, 215];

        var toggleBox = Image(panel.Transform, "Tgl_Sound", 160, 194, 36, 36, Color.White, plain);
        var check = Image(toggleBox.Transform, "Check", 6, 6, 24, 24, new Color(0.1f, 0.6f, 0.2f), plain);
        var toggle = toggleBox.SceneObject.AddComponent<Toggle>();
        toggle.Graphic = check;
        toggle.IsOn = true;
        Points["toggleCheck"] = [198, 232];

        var sliderTrack = Image(panel.Transform, "Slider_Volume", 220, 204, 160, 16, new Color(0.5f, 0.5f, 0.5f), plain);
        var fillArea = Rect(sliderTrack.Transform, "Fill Area", 0, 0, 160, 16);
        var sliderFill = Image(fillArea, "Fill", 0, 0, 0, 0, new Color(0.1f, 0.3f, 0.9f), plain);
        var slider = sliderTrack.SceneObject.AddComponent<Slider>();
        sliderFill.RectTransform.SizeDelta = Vector2.Zero;
        slider.FillRect = sliderFill.RectTransform;
        slider.Value = 0.5f;
        Points["sliderFilled"] = [260, 232];
        Points["sliderEmpty"] = [360, 232];

        var barTrack = Image(panel.Transform, "Scrlbar_Side", 390, 20, 14, 200, new Color(0.4f, 0.4f, 0.4f), plain);
        var handle = Image(barTrack.Transform, "Handle", 0, 0, 0, 0, new Color(0.9f, 0.9f, 0.2f), plain);
        var bar = barTrack.SceneObject.AddComponent<Scrollbar>();
        bar.Direction = SliderDirection.BottomToTop;
        handle.RectTransform.SizeDelta = Vector2.Zero;
        bar.HandleRect = handle.RectTransform;

        var inputBox = Image(panel.Transform, "Input_Name", 20, 140, 240, 40, Color.White, plain);
        var inputText = Label(inputBox.Transform, "Text", 8, 0, 224, 40, "", 24);
        inputText.Alignment = TextAnchor.MiddleLeft;
        Field = inputBox.SceneObject.AddComponent<InputField>();
        Field.TextComponent = inputText;
        Field.Text = "Name 名字";
        Boxes["input"] = [48, 160, 200, 40];

        // A radial fill of a quarter, from the bottom clockwise: the lower left quadrant.
        var radial = Image(panel.Transform, "Img_Exp", 280, 120, 80, 80, Fill, plain);
        radial.Type = ImageType.Filled;
        radial.FillMethod = FillMethod.Radial360;
        radial.FillOrigin = 0;
        radial.FillAmount = 0.25f;
        Points["radialFilled"] = [300 + 15, 140 + 15];
        Points["radialEmpty"] = [300 + 65, 140 + 65];

        var preview = Rect(root.Transform, "RawImg_Preview", 500, 20, 60, 60).SceneObject.AddComponent<RawImage>();
        preview.RenderTexture = previewCam.TargetTexture;
        Points["renderTexture"] = [530, 50];
        var depthPreview = Rect(root.Transform, "RawImg_Depth", 570, 20, 60, 60).SceneObject.AddComponent<RawImage>();
        depthPreview.RenderTexture = depthCam.TargetTexture;
        Points["depthTexture"] = [600, 50];

        // A stencil-masked scroll view: the content's rows reach beyond the view and are cut at its edge.
        var view = Image(panel.Transform, "ScrlRect_List", 20, 20, 240, 100, new Color(0.3f, 0.3f, 0.3f), plain);
        view.SceneObject.AddComponent<Mask>();
        var content = Rect(view.Transform, "Content", 0, 0, 0, 0);
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0f, 1f);
        content.SizeDelta = new Vector2(0f, 400f);
        content.AnchoredPosition = Vector2.Zero;
        for (int i = 0; i < 8; i++)
        {
            var row = Image(content, "Row" + i, 10, 400 - (i + 1) * 50 + 5, 300, 40, Row, plain);
            _ = row;
        }
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.VerticalScrollbar = bar;
        // Row 0 lies 5..45 below the view's top, starting 10 in: inside the view, and cut at its right edge (x = 260 + 20).
        Points["rowInside"] = [60, 40 + 100 - 25];
        Points["rowBeyondView"] = [300, 40 + 100 - 25];
        Points["rowBelowView"] = [60, 33];
    }

    /// <summary>
    /// Makes a child whose x and y are its lower left corner, measured from the parent's lower
    /// left. Anchors and pivot go to zero before size and position, which are both read relative to
    /// them. Although the method shares its name with the Rect struct, new Rect(...) in this class
    /// still means the struct.
    /// </summary>
    private static RectTransform Rect(Transform parent, string name, float x, float y, float w, float h)
    {
        var obj = new SceneObject(name) { Layer = 5 };
        var rt = obj.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    private static Image Image(Transform parent, string name, float x, float y, float w, float h, Color color, Sprite sprite)
    {
        var image = Rect(parent, name, x, y, w, h).SceneObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    private static Text Label(Transform parent, string name, float x, float y, float w, float h, string text, int size)
    {
        var label = Rect(parent, name, x, y, w, h).SceneObject.AddComponent<Text>();
        label.Content = text;
        label.FontSize = size;
        label.Color = Ink;
        return label;
    }
}
