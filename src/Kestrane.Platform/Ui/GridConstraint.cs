namespace Kestrane.Platform.Ui;

/// <summary>What fixes a grid's column or row count.</summary>
public enum GridConstraint
{
    /// <summary>As many cells per line as fit.</summary>
    Flexible,
    /// <summary>A fixed number of columns.</summary>
    FixedColumnCount,
    /// <summary>A fixed number of rows.</summary>
    FixedRowCount,
}
