using Kestrane.Game.Menu;

namespace Kestrane.Game.Light.Calibration;

/// <summary>A plain notice panel beside the calibration, with its own menu settings.</summary>
public class MenuCalibrationNoticePanel : MenuPanel
{
    public MenuMainSettings? mainSettings;

    public override void build()
    {
        if (mainSettings is not null) settings = mainSettings;
        base.build();
    }
}
