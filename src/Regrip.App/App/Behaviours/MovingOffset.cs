using System.Numerics;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App;

/// <summary>Scrolls the main texture of its view's picture vertically, <see cref="scrollSpeed"/> texture units a second.</summary>
public sealed class MovingOffset : Component
{
    public float scrollSpeed = 1f;
    private Graphic? spriteRenderer;
    private Material? material;

    protected override void OnStarted()
    {
        spriteRenderer = View.GetComponent<Graphic>();
        if (spriteRenderer == null) return;
        // The renderer's own copy: a material shared with other views must not scroll them too.
        var shared = spriteRenderer.Material;
        material = new Material(shared?.Name ?? View.Name)
        {
            Tint = shared?.Tint ?? Color.White,
            TextureOffset = shared?.TextureOffset ?? Vector2.Zero,
            TextureScale = shared?.TextureScale ?? Vector2.One,
            PixelFunction = shared?.PixelFunction,
        };
        spriteRenderer.Material = material;
    }

    protected override void OnTick()
    {
        if (material == null) return;
        material.TextureOffset = new Vector2(0, (float)(Clock.Time * scrollSpeed));
    }
}
