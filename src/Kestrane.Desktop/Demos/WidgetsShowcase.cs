using System.Globalization;
using System.Text;
using Kestrane.Game.Engine;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Ui;

namespace Kestrane.Desktop;

/// <summary>
/// Drives the interface widgets of the developer scene "dev-ui": every 45 engine steps the split bar fills one more
/// slot (then empties), the swapper shows its next frame and the socket its next sprite (the third one empty), the
/// skinned figure takes its next tint and the text slide flies off again; the other curve animations loop by themselves. After 125 steps it logs once what each
/// widget shows ("Widgets ready: …"), when the input field takes or leaves the focus, and its entry each time the
/// keyboard is done. The socket's sprites come from the framework atlas, loaded together at set-up; the skinned figure
/// is fetched by the name of the object that carries it.
/// </summary>
internal sealed class WidgetsShowcase : EngineObject
{
    private static readonly Color[] Tints = [new(0.95f, 0.55f, 0.3f), new(0.4f, 0.75f, 0.95f), new(0.6f, 0.9f, 0.45f)];

    public UiBump? bump;
    public UiMovement? movement;
    public UiSlide? slide;
    public UiTextScale? textScale;
    public UiTextSlide? textSlide;
    public UiTextStrombo? strombo;
    public UiProgressBarSplit? splitBar;
    public UiImageSwapper? swapper;
    public UiSocketSelection? socket;
    public UiInputField? input;
    public KstGenericCanvasController? genericCanvas;
    public RenderTextureCanvasController? textureCanvas;
    public KstRenderTexCanvasScaler? scaler;
    public ObjectFetch figureCarrier = new();
    /// <summary>The socket's sprites, loaded at set-up; an empty socket follows them.</summary>
    public AtlasedSpritesAsync socketSprites = new();

    private WidgetSkinnedFigure? figure => figureCarrier.getComponentOnce<WidgetSkinnedFigure>();

    private int _steps;
    private bool _focused;
    private int _beat;
    private int _flips;
    private Color _strombo;
    private float _bumpMax;
    private int _fontMax;

    public override void setup()
    {
        base.setup();
        input?.onKeyboardDone.AddListener(onKeyboardDone);
        EngineManager.manager!.subscribe(this);
        if (socketSprites.spritesRefs.Count > 0) socketSprites.loadSpritesAsync("dev-ui socket", onSocketSprites, DestroyCancellationToken).Forget(this);
    }

    private void onSocketSprites()
    {
        if (socket is null || socketSprites.Sprites is not { } sprites) return;
        socket.sprites = [.. sprites, null];
        Log.Info("Widgets: socket sprites " + string.Join(", ", sprites.Select(s => s.Name)) + " loaded at frame " + FrameTime.FrameCount);
    }

    private void onKeyboardDone()
    {
        if (input is null) return;
        Log.Info("Widgets: input done \"" + input.Text + "\" at frame " + FrameTime.FrameCount);
    }

    public override void updateEngine()
    {
        base.updateEngine();
        _steps++;
        if (input is not null && input.IsFocused != _focused)
        {
            _focused = input.IsFocused;
            Log.Info("Widgets: input " + (_focused ? "focused" : "left") + " at frame " + FrameTime.FrameCount);
        }
        if (strombo?.txt is { } flicker)
        {
            if (flicker.Color != _strombo) _flips++;
            _strombo = flicker.Color;
        }
        if (bump is not null) _bumpMax = MathF.Max(_bumpMax, bump.Transform.LocalScale.X);
        if (textScale?.txt is { } scaled) _fontMax = Math.Max(_fontMax, (int)scaled.FontSize);
        if (_steps % 45 == 0) nextBeat();
        if (_steps == 125) Log.Info(describe());
    }

    private void nextBeat()
    {
        _beat++;
        splitBar?.setProgressBySlotCount(_beat % 5);
        if (swapper is { frames.Length: > 0 }) swapper.swap(_beat % swapper.frames.Length);
        if (socket is { sprites.Length: > 0 }) socket.setupSocket(_beat % socket.sprites.Length);
        figure?.Skinned?.setColor(Tints[_beat % Tints.Length]);
        // The text slide flies off from its place in the layout each time, with one of its texts.
        if (textSlide is not null)
        {
            textSlide.setupText(Array.Empty<string>());
            textSlide.callSlide(_textSlideStart ??= new System.Numerics.Vector2(textSlide.rec.WorldRect.Center.X, textSlide.rec.WorldRect.Center.Y));
        }
    }

    private System.Numerics.Vector2? _textSlideStart;

    private string describe()
    {
        var sb = new StringBuilder("Widgets ready:");
        sb.Append(" bump max ").Append(f(_bumpMax));
        if (movement is not null) sb.Append(", movement x ").Append(f(movement.rec.AnchoredPosition.X));
        if (slide is not null) sb.Append(", slide x ").Append(f(slide.Transform.LocalPosition.X));
        sb.Append(", font max ").Append(_fontMax);
        if (textSlide is not null) sb.Append(", slide text \"").Append(textSlide.getCurrentText()).Append('"');
        sb.Append(", strombo flips ").Append(_flips);
        if (splitBar is not null) sb.Append(", split slots ").Append(splitBar.slots.Length).Append(" at ").Append(f(splitBar.getProgress()));
        if (swapper?.visibility is HelperVisibleUi ui && ui.getImage()?.Sprite is Sprite frame) sb.Append(", swapper ").Append(frame.Name);
        if (socket is not null) sb.Append(", socket ").Append(socket.getCurrentSprite()?.Name ?? "none");
        sb.Append(", generic canvas camera ").Append(genericCanvas?.canvas?.WorldCamera?.Name ?? "none");
        sb.Append(", texture canvas camera ").Append(textureCanvas?.canvas?.WorldCamera?.Name ?? "none");
        if (scaler?.GetComponent<Canvas>() is { } scaled) sb.Append(", texture canvas scale ").Append(f(scaled.ScaleFactor));
        sb.Append(", demo canvas ").Append(Kestrane.Platform.Scenes.GameObject.Find("Demo Canvas") is null ? "gone" : "kept");
        if (figure?.Skinned is { } skinned) sb.Append(", figure tint ").Append(f(skinned.getColor().R)).Append(' ').Append(f(skinned.getColor().G)).Append(' ').Append(f(skinned.getColor().B));
        return sb.ToString();
    }

    private static string f(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);
}
