namespace Kestrane.Platform.Ui;

/// <summary>A component that sets rectangle sizes: its own (a fitter) or its children's (a layout group).</summary>
public interface ILayoutController
{
    /// <summary>Sets widths, top-down.</summary>
    void SetLayoutHorizontal();

    /// <summary>Sets heights, top-down, after every width is set.</summary>
    void SetLayoutVertical();
}
