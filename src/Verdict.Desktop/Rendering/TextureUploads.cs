/*
 * Turns engine pictures into raylib textures and caches them by texture object. Get returns the
 * cached copy while its version matches; otherwise it converts the pixels to bytes in a shared
 * scratch buffer, then updates the existing GPU texture or creates one through Load. Dispose
 * unloads what Get cached, while a texture from a direct Load call belongs to its caller.
 */
using Raylib_cs;
using EngineColor = Verdict.Engine.Color;
using EngineTexture = Verdict.Engine.Texture;

namespace Verdict.Desktop.Rendering;

/// <summary>The GPU copies of the game's generated pictures: uploaded on first use and again when their pixels change.</summary>
internal sealed unsafe class TextureUploads : IDisposable
{
    private readonly Dictionary<EngineTexture, UploadedTexture> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Grows but never shrinks: after a 64x64 picture (16384 bytes), a 32x32 one fills only the
    /// first 4096, and the upload reads no further than its width and height require.
    /// </summary>
    private byte[] _pixelScratch = [];

    /// <summary>A texture from raw RGBA bytes (top row first), filtered bilinearly.</summary>
    public static Texture2D Load(byte[] rgba, int width, int height)
    {
        uint id;
        fixed (byte* p = rgba)
        {
            id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        }

        var texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    /// <summary>The GPU copy of <paramref name="texture"/>, current with its pixels.</summary>
    public Texture2D Get(EngineTexture texture)
    {
        if (_textures.TryGetValue(texture, out UploadedTexture uploaded) && uploaded.Version == texture.Version)
        {
            return uploaded.Texture;
        }

        int bytes = texture.Width * texture.Height * 4;
        if (_pixelScratch.Length < bytes)
        {
            _pixelScratch = new byte[bytes];
        }

        EngineColor[] pixels = texture.Pixels;
        for (int i = 0; i < pixels.Length; i++)
        {
            EngineColor c = pixels[i];
            _pixelScratch[(i * 4) + 0] = RaylibConvert.ToByte(c.R);
            _pixelScratch[(i * 4) + 1] = RaylibConvert.ToByte(c.G);
            _pixelScratch[(i * 4) + 2] = RaylibConvert.ToByte(c.B);
            _pixelScratch[(i * 4) + 3] = RaylibConvert.ToByte(c.A);
        }

        Texture2D gpu;
        // A failed lookup leaves the default entry with Id 0, so a nonzero Id means a cached copy
        // with an outdated version; updating it in place keeps its id.
        if (uploaded.Texture.Id != 0)
        {
            gpu = uploaded.Texture;
            fixed (byte* p = _pixelScratch)
            {
                Raylib.UpdateTexture(gpu, p);
            }
        }
        else
        {
            gpu = Load(_pixelScratch, texture.Width, texture.Height);
        }

        _textures[texture] = new UploadedTexture(gpu, texture.Version);
        return gpu;
    }

    public void Dispose()
    {
        foreach (UploadedTexture t in _textures.Values)
        {
            // Needs the graphics context still open.
            Raylib.UnloadTexture(t.Texture);
        }

        _textures.Clear();
    }

    private readonly record struct UploadedTexture(Texture2D Texture, int Version);
}
