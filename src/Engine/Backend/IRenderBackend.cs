namespace Corvanta.Engine;

/// <summary>
/// Draws a frame of textured quads. The host calls <see cref="BeginFrame"/> before the draw stage and
/// <see cref="EndFrame"/> after the end-of-frame routines (so a screen read-back sees the finished image
/// before it is presented). Pixel data is RGBA, 4 bytes per pixel, rows from the top of the image down.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Starts a frame and clears it to the colour.</summary>
    void BeginFrame(Color clearColor);

    /// <summary>Queues one quad; quads are drawn in submission order.</summary>
    void DrawQuad(in QuadDraw quad);

    /// <summary>Finishes and presents the frame.</summary>
    void EndFrame();

    /// <summary>Creates a texture from RGBA pixels (width * height * 4 bytes); <see cref="TextureHandle.None"/> on failure.</summary>
    TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, TextureWrap wrap = TextureWrap.Clamp, TextureFilter filter = TextureFilter.Bilinear);

    /// <summary>Replaces the pixels of a whole texture of the same size (used by glyph atlases as they grow).</summary>
    void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba);

    /// <summary>Changes the sampling of a texture.</summary>
    void SetTextureSampling(TextureHandle texture, TextureWrap wrap, TextureFilter filter);

    /// <summary>Frees a texture; unknown handles are ignored.</summary>
    void DestroyTexture(TextureHandle texture);
}
