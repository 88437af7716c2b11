using System.Numerics;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Engine;

/// <summary>
/// The rotating indicator shown while slow asset loads run (<see cref="KstAddressables.LoadingInstances"/>). The last one
/// built is <see cref="Instance"/>; its picture is the image of its own object, turned clockwise while shown.
/// </summary>
public class KstLoadingSpinner : KstObject
{
    private static bool _isVisible;

    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 100f;

    /// <summary>Always draw opaque white.</summary>
    public bool forceWhite;

    public Image image = null!;

    public static KstLoadingSpinner? Instance { get; private set; }

    public static bool isVisible => _isVisible;

    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain()
    {
        Instance = null;
        _isVisible = false;
    }

    public override void build()
    {
        base.build();
        Instance = this;
        image = GetComponent<Image>() ?? throw new InvalidOperationException($"The loading spinner {GameObject.Name} needs an image on its own object.");
        hideSpinner();
    }

    public override void setup()
    {
        base.setup();
        EngineManager.manager!.subscribe(this);
    }

    public override void updateEngine()
    {
        base.updateEngine();
        if (!_isVisible) return;
        var degrees = -(FrameTime.DeltaTime * rotationSpeed);
        _eoTransform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));
    }

    public void showSpinner()
    {
        if (!_isVisible) Kestrane.Platform.Logging.Log.Info(getStamp() + " Loading spinner shown", this);
        solveColor();
        image.Enabled = true;
        _isVisible = true;
    }

    public void hideSpinner()
    {
        image.Enabled = false;
        _isVisible = false;
    }

    /// <summary>Opaque white when forced; otherwise at alpha 0.9, black in a Thesee chapter, white in an Asterion chapter or with no chapter open.</summary>
    public void solveColor()
    {
        if (forceWhite)
        {
            image.Color = Color.White;
            return;
        }
        var dark = ChapterController.isChapterOpened && KstQueries.getCurrentPerso() == eMainPerso.thesee;
        image.Color = (dark ? Color.Black : Color.White).WithAlpha(0.9f);
    }
}
