namespace Featherfall.Platform;

/// <summary>Stands in for a skinned model: a procedural model whose material has a main texture swapped at run time (coats).</summary>
public sealed class SkinnedRenderer : ModelRenderer
{
    /// <summary>The main texture of the material; a coat change sets it.</summary>
    public string mainTexture = "";
}
