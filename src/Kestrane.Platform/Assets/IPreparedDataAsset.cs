namespace Kestrane.Platform.Assets;

/// <summary>A data asset with work derived from its fields (triangles, tables) that it does once read, on the loading
/// worker, so that the frame that first uses it does not.</summary>
public interface IPreparedDataAsset
{
    /// <summary>Does the derived work; called on the loading thread once the fields are read, before anyone sees the asset.</summary>
    void Prepare();
}
