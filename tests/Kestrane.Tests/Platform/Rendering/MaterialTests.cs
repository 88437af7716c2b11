/*
 * Checks the property values of a Material, and that a renderer makes its own copy of a shared
 * material when its Material is read.
 */
using Kestrane.Platform;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Tests.Platform.Rendering;

public class MaterialTests
{
    [Fact]
    public void Material_StartsWithTheShaderDefaults_AndKeepsPropertiesTheShaderDoesNotRead()
    {
        var material = new Material(Shader.Fade);

        Assert.Equal(1f, material.GetFloat("_Alpha"));
        Assert.True(material.HasProperty("_Alpha"));
        Assert.False(material.HasProperty("_EmissionColor"));
        // A colour that is neither declared by the shader nor set reads as white; HasProperty
        // tells this apart from a stored white.
        Assert.Equal(Color.White, material.GetColor("_EmissionColor"));

        material.SetColor("_EmissionColor", Color.Black);
        Assert.True(material.HasProperty("_EmissionColor"));
        Assert.Equal(Color.Black, material.GetColor("_EmissionColor"));
        Assert.Throws<ArgumentException>(() => new Material("No/Such"));
    }

    [Fact]
    public void RendererMaterial_IsCopiedOnFirstRead_SoTheSharedOneStaysUntouched()
    {
        using var rt = Runtime.Start(new RuntimeOptions());
        var shared = new Material(Shader.Tint, "Shared");
        var a = new GameObject("A").AddComponent<SpriteRenderer>();
        var b = new GameObject("B").AddComponent<SpriteRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // This read makes the copy and also puts it into the renderer's SharedMaterial, so later
        // reads return the same object. The other renderer still holds the shared material, whose
        // tint stays white.
        var own = a.Material!;
        own.SetColor("_Tint", Color.Black);

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Color.White, shared.GetColor("_Tint"));
    }
}
