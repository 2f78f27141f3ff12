namespace Corvanta.Engine;

/// <summary>The set of device backends a host runs on. <see cref="CreateHeadless"/> gives the test/headless set.</summary>
public sealed class EngineBackends
{
    /// <summary>Drawing.</summary>
    public required IRenderBackend Render { get; init; }

    /// <summary>Mouse, touch, keys and window size.</summary>
    public required IInputBackend Input { get; init; }

    /// <summary>Sound.</summary>
    public required IAudioBackend Audio { get; init; }

    /// <summary>PNG/JPEG decoding.</summary>
    public required ITextureDecoder TextureDecoder { get; init; }

    /// <summary>Screen read-back and PNG encoding.</summary>
    public required IScreenCapture ScreenCapture { get; init; }

    /// <summary>
    /// Recording renderer, injectable input, silent audio, a fixed screen image; the decoder is the one
    /// given (the default reports every image as undecodable, with a logged reason).
    /// </summary>
    public static EngineBackends CreateHeadless(ITextureDecoder? decoder = null) => new()
    {
        Render = new RecordingRenderBackend(),
        Input = new HeadlessInputBackend(),
        Audio = new SilentAudioBackend(),
        TextureDecoder = decoder ?? ManagedImageDecoder.Instance,
        ScreenCapture = new FixedScreenCapture(),
    };
}

/// <summary>A decoder that decodes nothing: every call fails with a clear reason.</summary>
public sealed class UnavailableTextureDecoder : ITextureDecoder
{
    /// <inheritdoc />
    public DecodedImage Decode(ReadOnlySpan<byte> fileBytes) => DecodedImage.Fail("no image decoder is installed in this backend set");
}
