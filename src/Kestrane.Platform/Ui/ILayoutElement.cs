namespace Kestrane.Platform.Ui;

/// <summary>A component that tells layout groups how big its object wants to be. Negative values mean "no opinion".</summary>
public interface ILayoutElement
{
    /// <summary>Smallest width.</summary>
    float MinWidth { get; }

    /// <summary>Width wanted when there is room.</summary>
    float PreferredWidth { get; }

    /// <summary>Share of spare width taken.</summary>
    float FlexibleWidth { get; }

    /// <summary>Smallest height.</summary>
    float MinHeight { get; }

    /// <summary>Height wanted when there is room.</summary>
    float PreferredHeight { get; }

    /// <summary>Share of spare height taken.</summary>
    float FlexibleHeight { get; }

    /// <summary>When several elements on one object answer, the highest priority wins.</summary>
    int LayoutPriority { get; }

    /// <summary>Called bottom-up before widths are read.</summary>
    void CalculateLayoutInputHorizontal() { }

    /// <summary>Called bottom-up before heights are read (after widths were set).</summary>
    void CalculateLayoutInputVertical() { }
}
